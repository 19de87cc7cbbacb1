namespace Tallowick.Engine.Logging;

/// <summary>
/// Records every line logged while it is alive by the flow of execution that made it (and the
/// routines, tasks and threads that flow starts afterwards); dispose to stop. Tests that run side by
/// side each see their own lines only.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture[]?> FlowCaptures = new();
    private readonly List<LogLine> _lines = [];

    public LogCapture() => FlowCaptures.Value = [.. FlowCaptures.Value ?? [], this];

    /// <summary>The captures open in the calling flow, innermost last.</summary>
    internal static LogCapture[]? Current => FlowCaptures.Value;

    internal bool Closed { get; private set; }

    internal void Add(LogLine line) { lock (_lines) _lines.Add(line); }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Dispose()
    {
        Closed = true;
        if (FlowCaptures.Value is { } open) FlowCaptures.Value = open.Where(c => c != this).ToArray();
    }
}
