namespace Tallowick.Game.Modes;

/// <summary>One tutorial board (rows 4 to 0, six letters each) with its seed and its moves.</summary>
public sealed class TutorialLevel
{
    public int randomseed;
    public string board4 = "";
    public string board3 = "";
    public string board2 = "";
    public string board1 = "";
    public string board0 = "";
    public List<TutorialMove> moves = [];

    /// <summary>The first six letters of a board row, 0 being the bottom row.</summary>
    public string BoardRow(int row)
    {
        var text = row switch { 0 => board0, 1 => board1, 2 => board2, 3 => board3, 4 => board4, _ => "" } ?? "";
        return text.Length >= 6 ? text[..6] : text.PadRight(6, '-');
    }
}
