namespace Tallowick.Server.Leagues;

/// <summary>One member's record in a group over one league week.</summary>
public sealed record MemberStanding(long UserId, int Won, int Lost, int Tie, int ScoreDiff, bool LeftLeague, long JoinOrder = 0)
{
    /// <summary>Three points a win, one a tie: a perfect week in a group of n is 3(n-1).</summary>
    public int Score => Won * LeaguePoints.Win + Tie * LeaguePoints.Tie;
}
