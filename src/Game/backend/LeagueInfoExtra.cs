namespace Tallowick.Game.Backend;

/// <summary>The details of one league, shown by the league info popup.</summary>
public sealed class LeagueInfoExtra
{
    public int usercount;
    public int league_id;
    public int week;

    /// <summary>The week ends on this weekday (0 = Sunday) at this hour (UTC).</summary>
    public int weekday, hour;

    public string title = string.Empty;
    public string props = string.Empty;
    public string start_date = string.Empty;
    public int elo_rated;
    public int official;
    public string language = string.Empty;
    public int groupsize;

    /// <summary>Days in a league week.</summary>
    public int weeklength;

    public string last_winner_username = string.Empty;
    public string last_winner_id = string.Empty;

    public override string ToString() => RecordJson.Encode(this);
}
