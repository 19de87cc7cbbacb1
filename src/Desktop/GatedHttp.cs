using Tallowick.Engine.Net;

namespace Tallowick.Desktop;

/// <summary>Holds the game's requests until the local server is known to answer (or known not
/// to), then sends them in order; from then on it passes every request straight through.</summary>
internal sealed class GatedHttp : IHttp, IDisposable
{
    private readonly IHttp _inner;
    private readonly object _lock = new();
    private List<Action>? _held;

    public GatedHttp(IHttp inner, Task? gate)
    {
        _inner = inner;
        if (gate is null || gate.IsCompleted) return;
        _held = [];
        gate.ContinueWith(_ => Open(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done) =>
        Send(() => _inner.Post(url, body, contentType, headers, done));

    public void PostMultipart(string url, IReadOnlyList<KeyValuePair<string, string>> fields, HttpFilePart? file,
        IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done) =>
        Send(() => _inner.PostMultipart(url, fields, file, headers, done));

    public void Get(string url, Action<HttpResponse> done) => Send(() => _inner.Get(url, done));

    private void Send(Action send)
    {
        lock (_lock)
        {
            if (_held is not null)
            {
                _held.Add(send);
                return;
            }
        }
        send();
    }

    private void Open()
    {
        // Under the lock, so that a request made meanwhile cannot overtake the held ones.
        lock (_lock)
        {
            foreach (var send in _held ?? []) send();
            _held = null;
        }
    }

    public void Dispose() => (_inner as IDisposable)?.Dispose();
}
