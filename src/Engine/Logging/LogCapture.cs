namespace Tallowick.Engine.Logging;

/// <summary>Records every line logged while it is alive; dispose to stop.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = [];
    private readonly Action<LogLine> _sink;

    public LogCapture()
    {
        _sink = line => { lock (_lines) _lines.Add(line); };
        Log.AddSink(_sink);
    }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Dispose() => Log.RemoveSink(_sink);
}
