namespace Tallowick.Game.Modes;

/// <summary>A player's solution of yesterday's puzzle: the words joined by ",".</summary>
public sealed class PuzzleSolutionCellUser
{
    public string username = "";
    public string solution = "";
}
