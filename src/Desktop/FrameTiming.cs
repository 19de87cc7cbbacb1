using System.Globalization;

namespace Tallowick.Desktop;

/// <summary>
/// The frame times of a --fps run: the whole frame (game logic, draw submission, rasterising the
/// canvas when it changed, presenting it, the buffer swap), the game's own part of it, and the
/// frames that only presented the canvas, which show what the renderer's fill alone costs.
/// </summary>
internal sealed class FrameTiming
{
    private readonly List<(double Whole, double Logic, bool Redrawn, bool Tracing)> _recent = [];
    private readonly List<(double Whole, double Logic, bool Redrawn, bool Tracing)> _all = [];

    /// <param name="tracing">a pointer was held down (a word being traced)</param>
    public void Add(double wholeSeconds, double logicSeconds, bool redrawn, bool tracing)
    {
        _recent.Add((wholeSeconds, logicSeconds, redrawn, tracing));
        _all.Add((wholeSeconds, logicSeconds, redrawn, tracing));
    }

    /// <summary>Figures since the last report (or of the whole run), then starts a new period.</summary>
    public string Report(bool all = false)
    {
        var list = all ? _all : _recent;
        if (list.Count == 0) return "no frames measured";
        var redrawn = list.Where(f => f.Redrawn).Select(f => f.Whole).ToList();
        var presentOnly = list.Where(f => !f.Redrawn).Select(f => f.Whole).ToList();
        var tracing = list.Where(f => f.Tracing).Select(f => f.Whole).ToList();
        var text = string.Format(CultureInfo.InvariantCulture,
            "{0} frames: whole frame median {1:F2} ms, p95 {2:F2} ms; game logic and draw submission median {3:F2} ms; while tracing {4}; canvas redrawn in {5} ({6}), only presented in {7} ({8})",
            list.Count, Ms(Median(list.Select(f => f.Whole))), Ms(Percentile(list.Select(f => f.Whole), 0.95)), Ms(Median(list.Select(f => f.Logic))),
            Describe(tracing), redrawn.Count, Describe(redrawn), presentOnly.Count, Describe(presentOnly));
        if (!all) _recent.Clear();
        return text;
    }

    private static double Ms(double seconds) => seconds * 1000;

    private static string Describe(List<double> frames) => frames.Count == 0
        ? "no frames"
        : string.Format(CultureInfo.InvariantCulture, "{0} frames, median {1:F2} ms, p95 {2:F2} ms", frames.Count, Ms(Median(frames)), Ms(Percentile(frames, 0.95)));

    private static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    private static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return double.NaN;
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
