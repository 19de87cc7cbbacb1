namespace Tallowick.Game.Modes;

/// <summary>The level-scores reply, decoded whole (its <c>level_id</c> is read separately).</summary>
public sealed class PuzzleScoreCellDataList
{
    public int error;
    public List<PuzzleScoreCellData> scores = [];
    public List<PuzzleSolutionCellUser> solutions = [];
    public int my_rank;
}
