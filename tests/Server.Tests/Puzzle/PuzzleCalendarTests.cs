/*
 * Pins down how PuzzleCalendar maps a language and a UTC time to the day's puzzle. One shared
 * calendar serves the tests, with days that start at 05:00 UTC and layouts from 0 to 999.
 */
using Tallowick.Server.Puzzle;

namespace Tallowick.Server.Tests.Puzzle;

public sealed class PuzzleCalendarTests
{
    private static readonly PuzzleCalendar Calendar = new(dayStartHourUtc: 5, layoutRange: 1000);

    [Fact]
    public void One_puzzle_per_language_and_day_changing_at_the_configured_hour()
    {
        var morning = Calendar.Today("en", new DateTime(2026, 12, 23, 5, 0, 0, DateTimeKind.Utc));
        // Taking a year off gives 2026-12-24 04:59:59, the last second before the change at 05:00,
        // so this must equal the morning's puzzle.
        var evening = Calendar.Today("en", new DateTime(2027, 12, 24, 4, 59, 59, DateTimeKind.Utc).AddYears(-1));
        var next = Calendar.Today("en", new DateTime(2026, 12, 24, 5, 0, 0, DateTimeKind.Utc));
        var german = Calendar.Today("de", new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));

        Assert.Equal(morning, evening);
        Assert.Equal(new DateTime(2026, 12, 24, 5, 0, 0, DateTimeKind.Utc), morning.EndUtc);
        Assert.Equal(morning.Level + 1, next.Level);
        Assert.NotEqual(morning.RandomSeed, next.RandomSeed);
        Assert.Equal(morning.Level, german.Level);
        Assert.NotEqual(morning.RandomSeed, german.RandomSeed);
        Assert.True(morning.Level > 0);
        Assert.InRange(morning.Layout, 0, 999);
        Assert.Equal("2026-12-24 05:00:00", PuzzleCalendar.FormatEnd(morning.EndUtc));
    }

    [Fact]
    public void Seeds_stay_non_negative_after_the_client_adds_13()
    {
        for (var day = 0; day < 2000; day++)
        {
            var p = Calendar.For("sv", day);
            // The sum is made in long, since an int would wrap to a negative number; a seed passes
            // only up to int.MaxValue - 13.
            Assert.InRange((long)p.RandomSeed + 13, 0, int.MaxValue);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    public void Level_ids_name_today_and_yesterday(int levelId, int offset)
    {
        var now = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(Calendar.DayOf(now) + offset, Calendar.DayForLevelId(levelId, now));
        // Ids 0 and -1 are relative to the given time; 5 names no day and gives null.
        Assert.Null(Calendar.DayForLevelId(5, now));
    }
}
