using Microsoft.Extensions.Configuration;

namespace Tallowick.Server.Puzzle;

/// <summary>Settings under "Tallowick:Puzzle".</summary>
public sealed class PuzzleSettings
{
    /// <summary>The UTC hour at which a new puzzle day starts.</summary>
    public int DayStartHourUtc { get; init; }

    /// <summary>Layout numbers are drawn below this; the client takes them modulo its own layout count.</summary>
    public int LayoutRange { get; init; } = 1000;

    /// <summary>How long after the day's end a result for the previous puzzle is still taken.</summary>
    public int LateResultSeconds { get; init; } = 3600;

    public static PuzzleSettings From(IConfiguration config)
    {
        var s = config.GetSection("Tallowick:Puzzle");
        return new PuzzleSettings
        {
            DayStartHourUtc = Math.Clamp(s.GetValue("DayStartHourUtc", 0), 0, 23),
            LayoutRange = Math.Max(1, s.GetValue("LayoutRange", 1000)),
            LateResultSeconds = Math.Max(0, s.GetValue("LateResultSeconds", 3600)),
        };
    }
}
