using System.Security.Cryptography;
using System.Text;

namespace Tallowick.Server.Puzzle;

/// <summary>One language's puzzle of one day, the same for every player of that language.</summary>
public sealed record DailyPuzzle(string Language, int Day, int Level, int RandomSeed, int Layout, DateTime EndUtc);

/// <summary>
/// The puzzle day changes at a fixed hour (UTC) that the client shows as the time left. Level, seed
/// and layout follow from the language and the day alone, so two server instances that create the
/// same day's row at once create the same row.
/// </summary>
public sealed class PuzzleCalendar
{
    /// <summary>Level 1 is the first day of this epoch.</summary>
    public static readonly DateTime Epoch = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly int dayStartHourUtc;
    private readonly int layoutRange;

    public PuzzleCalendar(int dayStartHourUtc, int layoutRange)
    {
        if (dayStartHourUtc is < 0 or > 23) throw new ArgumentOutOfRangeException(nameof(dayStartHourUtc));
        if (layoutRange < 1) throw new ArgumentOutOfRangeException(nameof(layoutRange));
        this.dayStartHourUtc = dayStartHourUtc;
        this.layoutRange = layoutRange;
    }

    public int DayOf(DateTime utc) =>
        (int)Math.Floor((utc - Epoch - TimeSpan.FromHours(dayStartHourUtc)).TotalDays);

    public DateTime EndOf(int day) => Epoch.AddDays(day + 1).AddHours(dayStartHourUtc);

    public DailyPuzzle For(string language, int day)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("tallowick-puzzle:" + language + ":" + day));
        // non-negative, so the client's int parse and its "+13" never overflow into a negative seed
        var seed = (int)(BitConverter.ToUInt32(digest, 0) & 0x3FFFFFFF);
        var layout = (int)(BitConverter.ToUInt32(digest, 4) % (uint)layoutRange);
        return new DailyPuzzle(language, day, day + 1, seed, layout, EndOf(day));
    }

    public DailyPuzzle Today(string language, DateTime utcNow) => For(language, DayOf(utcNow));

    /// <summary>The client's level_id: 0 today, -1 yesterday; anything else is not offered.</summary>
    public int? DayForLevelId(int levelId, DateTime utcNow) => levelId switch
    {
        0 => DayOf(utcNow),
        -1 => DayOf(utcNow) - 1,
        _ => null,
    };

    /// <summary>The text form the client reads as UTC.</summary>
    public static string FormatEnd(DateTime endUtc) => endUtc.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
