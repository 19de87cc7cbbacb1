namespace Tallowick.Game.Backend;

/// <summary>One league as the player sees it in the league list; one record per league id.</summary>
public sealed class LeagueInfo
{
    public string league_id = string.Empty;
    public string title = string.Empty;

    /// <summary>A language code.</summary>
    public string language = string.Empty;

    /// <summary>Minutes until the league's judgement day.</summary>
    public int minutes_left;

    public string props = string.Empty;
    public int week;
    public string judgement_day = string.Empty;
    public string groupsize = string.Empty;

    /// <summary>The player's group; -1 when the player has not joined.</summary>
    public int group_id = -1;

    /// <summary>League games waiting for the player.</summary>
    public int moves;

    /// <summary>Unread chat messages in this league's games.</summary>
    public int unread;

    public string status = string.Empty;

    public LeagueInfo()
    {
    }

    public LeagueInfo(string league_id) => this.league_id = league_id ?? string.Empty;

    public override string ToString() => RecordJson.Encode(this);
}
