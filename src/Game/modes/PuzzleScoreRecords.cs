namespace Tallowick.Game.Modes;

/// <summary>The level-scores reply, decoded whole (its <c>level_id</c> is read separately).</summary>
public sealed class PuzzleScoreCellDataList
{
    public int error;
    public List<PuzzleScoreCellData> scores = [];
    public List<PuzzleSolutionCellUser> solutions = [];
    public int my_rank;
}

/// <summary>One rank of a score table; players who share it are listed together.</summary>
public sealed class PuzzleScoreCellData
{
    public int rank;
    public int score;
    public List<PuzzleScoreCellUser> users = [];
}

public sealed class PuzzleScoreCellUser
{
    public string user_id = "";
    public string username = "";
}

/// <summary>A player's solution of yesterday's puzzle: the words joined by ",".</summary>
public sealed class PuzzleSolutionCellUser
{
    public string username = "";
    public string solution = "";
}
