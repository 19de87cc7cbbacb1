namespace Tallowick.Server.Leagues;

/// <summary>Where one member ends up after a week, and what the history shows for them.</summary>
public sealed record WeekOutcome(long UserId, int OldGroup, int Place, int NewGroup, int ResultCode, MemberStanding Standing)
{
    /// <summary>Members who left the league during the week are dropped at its end.</summary>
    public bool Removed => NewGroup < 0;
}
