/*
 * Carries a league's stored settings and running state to the league calls and tells when its week
 * ends. Dapper fills the properties by column name, so the properties, Columns and the table have
 * to agree; a column missing from Columns leaves its property at the default. NextJudgement
 * prefers the stored time and otherwise has LeagueCalendar compute it.
 */
namespace Tallowick.Server.Leagues;

/// <summary>One row of lg_leagues (column names as stored).</summary>
public sealed class LeagueRow
{
    public long id { get; set; }
    public string title { get; set; } = "";
    public string language { get; set; } = "";
    public string props { get; set; } = "";
    public string status { get; set; } = "";
    public long weekday { get; set; }
    public long hour { get; set; }
    public long weeklength { get; set; }
    public long groupsize { get; set; }
    public long promote_count { get; set; }
    public long elo_rated { get; set; }
    public long official { get; set; }
    public string start_date { get; set; } = "";
    public long week { get; set; }
    public long next_judgement_at { get; set; }
    public long last_group { get; set; }
    public long last_winner_id { get; set; }
    public long join_delay_seconds { get; set; }

    public const string Columns = "id, title, language, props, status, weekday, hour, weeklength, groupsize, promote_count, elo_rated, official, start_date, week, next_judgement_at, last_group, last_winner_id, join_delay_seconds";

    /// <summary>The end of the running week; a league that was never scheduled counts from now.</summary>
    public long NextJudgement(long now)
    {
        if (next_judgement_at > 0) return next_judgement_at;
        // Text without an offset is read as UTC, and unreadable text falls back to 1970-01-01. The
        // start matters just for week lengths other than 7, as LeagueCalendar ignores it for 7.
        var start = DateTime.TryParse(start_date, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var s) ? s : DateTime.UnixEpoch;
        var next = LeagueCalendar.NextJudgement(DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime, (int)weekday, (int)hour, (int)weeklength, start);
        return new DateTimeOffset(next).ToUnixTimeSeconds();
    }
}
