namespace Tallowick.Server.Leagues;

/// <summary>
/// A league's weeks end on a fixed weekday and hour (UTC); a league may also run weeks of another
/// length in days, counted from its start.
/// </summary>
public static class LeagueCalendar
{
    /// <summary>The first week end strictly after <paramref name="after"/>.</summary>
    public static DateTime NextJudgement(DateTime after, int weekday, int hour, int weekLengthDays, DateTime start)
    {
        after = DateTime.SpecifyKind(after, DateTimeKind.Utc);
        if (weekLengthDays == 7)
        {
            var day = after.Date;
            var candidate = day.AddDays(((weekday - (int)day.DayOfWeek) % 7 + 7) % 7).AddHours(hour);
            while (candidate <= after) candidate = candidate.AddDays(7);
            return candidate;
        }
        var length = TimeSpan.FromDays(Math.Max(1, weekLengthDays));
        var anchor = DateTime.SpecifyKind(start.Date.AddHours(hour), DateTimeKind.Utc);
        if (anchor > after) return anchor;
        var periods = (after - anchor).Ticks / length.Ticks + 1;
        return anchor + TimeSpan.FromTicks(length.Ticks * periods);
    }
}
