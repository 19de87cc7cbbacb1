/*
 * Receives push messages over one long-lived HTTP response and hands them to the main loop. Start
 * launches ReadLoop on a pool task; ReadLoop opens the stream, ReadEvents splits it into events,
 * and Parse turns an event's JSON into a body and fields. The task posts its callbacks and its
 * changes to Connected through MainLoop, so they run there and not on the pool thread. Cancelling
 * a run's token ends its loop, and Start does that to the previous run before beginning another.
 */
using System.Net;
using System.Text.Json;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;

namespace Tallowick.Game.Services;

/// <summary>
/// Reads the backend's server-sent-events stream ("push/stream" under the backend URL, with the
/// session header) on a background task and posts each "push" event to the main loop. A dropped
/// stream is opened again after a pause that grows up to 30 seconds; messages sent meanwhile are
/// not replayed, so a reconnection is reported and the lists are refreshed.
/// </summary>
public sealed class PushStreamClient : IPushService, IDisposable
{
    public const string SessionHeader = "Qxsession";

    private readonly MainLoop _mainLoop;
    /// <summary>
    /// No time limit on waiting for a response; a request ends by cancellation or by a connection
    /// failure.
    /// </summary>
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private CancellationTokenSource? _running;

    public PushStreamClient(MainLoop mainLoop) => _mainLoop = mainLoop;

    /// <summary>The stream is open (read from the main loop for status displays and tests).</summary>
    public bool Connected { get; private set; }

    public void Start(string backendUrl, string sessionToken, Action<string, Dictionary<string, string>> onMessage, Action? onReconnected)
    {
        Stop();
        var running = new CancellationTokenSource();
        _running = running;
        var url = backendUrl.TrimEnd('/') + "/push/stream";
        _ = Task.Run(() => ReadLoop(url, sessionToken, onMessage, onReconnected, running.Token));
    }

    /// <summary>
    /// Cancelling wakes a pending send, read or retry delay through the token. Clearing the field
    /// makes a repeated call harmless.
    /// </summary>
    public void Stop()
    {
        _running?.Cancel();
        _running?.Dispose();
        _running = null;
        Connected = false;
    }

    private async Task ReadLoop(string url, string token, Action<string, Dictionary<string, string>> onMessage, Action? onReconnected, CancellationToken ct)
    {
        var pause = TimeSpan.FromSeconds(1);
        // Counts successful opens, so the first one is not reported as a reconnection.
        var opened = 0;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                request.Headers.TryAddWithoutValidation(SessionHeader, token);
                request.Headers.TryAddWithoutValidation("Accept", "text/event-stream");
                // Returns once the headers are in. Waiting for the whole body would hold up the
                // events, as the body stays open while the stream lives.
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                // Tested before EnsureSuccessStatusCode, whose exception would lead to a retry
                // with the same refused token.
                if (response.StatusCode == HttpStatusCode.Unauthorized)
                {
                    _mainLoop.Post(() => Log.Warning("PushStreamClient: the session was refused; no push messages until the next sign-in"));
                    return;
                }
                response.EnsureSuccessStatusCode();
                pause = TimeSpan.FromSeconds(1);
                var again = opened++ > 0;
                _mainLoop.Post(() =>
                {
                    Connected = true;
                    if (again) onReconnected?.Invoke();
                });
                await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                using var reader = new StreamReader(stream);
                await ReadEvents(reader, onMessage, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException)
            {
                // The server is away; try again shortly.
            }
            // Reached after a caught failure and also when the server ends the stream normally.
            _mainLoop.Post(() => Connected = false);
            try { await Task.Delay(pause, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            // Repeated failures wait 1, 2, 4, 8, 16 and then 30 seconds; a successful open resets
            // the pause to 1.
            pause = TimeSpan.FromSeconds(Math.Min(30, pause.TotalSeconds * 2));
        }
    }

    /// <summary>
    /// Collects lines until a blank one closes the event. An event still open when the stream ends
    /// is dropped.
    /// </summary>
    private async Task ReadEvents(StreamReader reader, Action<string, Dictionary<string, string>> onMessage, CancellationToken ct)
    {
        var eventName = "";
        var data = new List<string>();
        while (!ct.IsCancellationRequested)
        {
            var line = await reader.ReadLineAsync(ct).ConfigureAwait(false);
            if (line is null) return;
            if (line.Length == 0)
            {
                // Several data lines form one text joined by newlines. Other event names, and data
                // Parse rejects, are skipped.
                if (eventName == "push" && data.Count > 0 && Parse(string.Join("\n", data)) is { } message)
                    _mainLoop.Post(() => onMessage(message.Body, message.Fields));
                eventName = "";
                data.Clear();
                continue;
            }
            // A leading colon marks a comment in this format, often sent as a keep-alive.
            if (line.StartsWith(':')) continue;
            var colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            // "event: push" gives field "event" and value "push"; a line without a colon is a
            // field name with an empty value.
            var value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
            if (field == "event") eventName = value;
            else if (field == "data") data.Add(value);
        }
    }

    /// <summary>One event's data: its "body" is the notification text, the other string values its data fields.</summary>
    public static (string Body, Dictionary<string, string> Fields)? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            var body = "";
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Non-string values keep their raw JSON text, so 12 becomes "12" and null becomes
                // "null".
                var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
                if (p.Name == "body") body = text;
                else fields[p.Name] = text;
            }
            return (body, fields);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        Stop();
        _client.Dispose();
    }
}
