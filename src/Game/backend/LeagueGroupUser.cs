namespace Tallowick.Game.Backend;

/// <summary>One member of a league group and the player's game against them.</summary>
public sealed class LeagueGroupUser
{
    public string user_id = string.Empty;
    public string username = string.Empty;
    public int won, lost, tie, score, score_diff;

    /// <summary>Seconds since the member was last active.</summary>
    public int last_active;

    /// <summary>1 when the member left the league this week.</summary>
    public int left_league;

    /// <summary>The player's game against this member; null when the group lists none (the player's own row).</summary>
    public GameInfo? gameInfo;

    public override string ToString() => RecordJson.Encode(this);
}
