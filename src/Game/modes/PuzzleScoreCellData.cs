namespace Tallowick.Game.Modes;

/// <summary>One rank of a score table; players who share it are listed together.</summary>
public sealed class PuzzleScoreCellData
{
    public int rank;
    public int score;
    public List<PuzzleScoreCellUser> users = [];
}
