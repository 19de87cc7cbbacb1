namespace Tallowick.Server.Leagues;

public static class LeaguePoints
{
    public const int Win = 3;
    public const int Tie = 1;

    /// <summary>
    /// Orders a group's table: points, then score difference, then wins; members who left go last;
    /// the earlier joiner wins a full tie so the order never depends on the database's row order.
    /// </summary>
    public static List<MemberStanding> Rank(IEnumerable<MemberStanding> members) =>
        members
            .OrderBy(m => m.LeftLeague)
            .ThenByDescending(m => m.Score)
            .ThenByDescending(m => m.ScoreDiff)
            .ThenByDescending(m => m.Won)
            .ThenBy(m => m.JoinOrder)
            .ThenBy(m => m.UserId)
            .ToList();
}
