using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;

namespace Tallowick.Desktop;

/// <summary>
/// When the "config" resource names a server on this machine (http://127.0.0.1:PORT/lc/ and
/// .../gs/), the windows on the machine share one game server that runs in a background process
/// of its own: the first window that finds nobody answering starts it, every window checks in at
/// its /health while it runs, and the server ends a while after the last window has gone. So
/// closing any window leaves the others playing. Any other address is used as it stands.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    /// <summary>How often a window checks in; the server waits several of these before it ends.</summary>
    public static readonly TimeSpan CheckInInterval = TimeSpan.FromSeconds(15);

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(3) };
    private readonly CancellationTokenSource _stop = new();

    private EmbeddedServer(string baseUrl)
    {
        BaseUrl = baseUrl;
        Ready = Task.Run(() => EnsureRunningAsync(_stop.Token));
        _ = Task.Run(() => CheckInLoopAsync(_stop.Token));
    }

    /// <summary>e.g. "http://127.0.0.1:47800/".</summary>
    public string BaseUrl { get; }

    /// <summary>Completes once the address has been probed and, where needed, the server started
    /// (or found to be another program); the game's requests wait for it.</summary>
    public Task Ready { get; }

    /// <summary>Starts looking after the local server the configuration names; null when it names another one.</summary>
    public static EmbeddedServer? ForConfig(JsonObject config)
    {
        var baseUrl = LocalBase(config);
        if (baseUrl is null)
        {
            Log.Info("EmbeddedServer: using the server at " + (config["league center url"]?.GetValue<string>() ?? "(none configured)"));
            return null;
        }
        return new EmbeddedServer(baseUrl);
    }

    /// <summary>"http://127.0.0.1:PORT/" when both server addresses of the configuration are that base's /lc/ and /gs/.</summary>
    internal static string? LocalBase(JsonObject config)
    {
        string? Text(string key) => config[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (!Uri.TryCreate(Text("league center url"), UriKind.Absolute, out var lc) || lc.Scheme != Uri.UriSchemeHttp
            || lc.Host is not ("127.0.0.1" or "localhost") || lc.AbsolutePath != "/lc/")
            return null;
        var baseUrl = $"http://127.0.0.1:{lc.Port}/";
        var gs = Text("game server");
        return gs == baseUrl + "gs/" || gs == $"http://{lc.Host}:{lc.Port}/gs/" ? baseUrl : null;
    }

    /// <summary>Who the probe found: nobody (the connection was refused), a Tallowick server, another
    /// program, or a program that took the connection but gave no answer in time (busy, or not one that
    /// speaks HTTP): the port is taken either way, so no server is started over it.</summary>
    public enum Answer { Nobody, Tallowick, SomethingElse, NoAnswerInTime }

    /// <summary>Asks the address's /health who is there.</summary>
    public async Task<(Answer Answer, string Detail)> ProbeAsync(CancellationToken ct)
    {
        try
        {
            // A connection of its own each time: one kept from the last check-in may have been closed
            // by the other side meanwhile, and would fail as if nobody were there.
            using var request = new HttpRequestMessage(HttpMethod.Get, BaseUrl + "health");
            request.Headers.ConnectionClose = true;
            using var reply = await _http.SendAsync(request, ct);
            var text = await reply.Content.ReadAsStringAsync(ct);
            JsonObject? body = null;
            try { body = JsonNode.Parse(text) as JsonObject; }
            catch (JsonException) { }
            if (body?["service"] is JsonValue s && s.TryGetValue<string>(out var service) && service == "tallowick")
                return (Answer.Tallowick, body["status"]?.ToString() ?? "");
            var type = reply.Content.Headers.ContentType?.MediaType;
            return (Answer.SomethingElse, "HTTP " + (int)reply.StatusCode + (type is null ? "" : ", " + type));
        }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested)
        {
            return (Answer.NoAnswerInTime, e.Message);
        }
        catch (HttpRequestException e) when (e.HttpRequestError != HttpRequestError.ConnectionError && !ct.IsCancellationRequested)
        {
            // The connection was taken and the exchange failed: a program holds the port but answers no HTTP.
            return (Answer.SomethingElse, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or SocketException && !ct.IsCancellationRequested)
        {
            return (Answer.Nobody, e.Message);
        }
    }

    private async Task EnsureRunningAsync(CancellationToken ct)
    {
        var (answer, detail) = await ProbeAsync(ct);
        switch (answer)
        {
            case Answer.Tallowick:
                Log.Info("EmbeddedServer: a Tallowick server already answers at " + BaseUrl + (detail == "ok" ? "" : " (health: " + detail + ")"));
                return;
            case Answer.SomethingElse:
                Log.Error("EmbeddedServer: " + BaseUrl + " answers, but it is not a Tallowick server (" + detail +
                          " at /health); stop that program or name another address in config.json");
                return;
            case Answer.NoAnswerInTime:
                Log.Warning("EmbeddedServer: " + BaseUrl + " took the connection but did not answer at /health within " +
                            _http.Timeout.TotalSeconds + " s; using it as it is");
                return;
        }
        await StartBackgroundServerAsync(ct);
    }

    private async Task StartBackgroundServerAsync(CancellationToken ct)
    {
        Process child;
        try
        {
            child = BackgroundServer.Spawn();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("EmbeddedServer: could not start the game's server: " + e.Message);
            return;
        }
        Log.Info("EmbeddedServer: started the game's server for " + BaseUrl + " in the background (process " + child.Id + ", log in " + BackgroundServer.LogFile + ")");
        var watch = Stopwatch.StartNew();
        var exitedChecks = 0;
        while (watch.Elapsed < StartTimeout && !ct.IsCancellationRequested)
        {
            var (answer, detail) = await ProbeAsync(ct);
            if (answer == Answer.Tallowick)
            {
                Log.Info("EmbeddedServer: the server answers after " + watch.ElapsedMilliseconds + " ms");
                return;
            }
            if (answer == Answer.SomethingElse)
            {
                Log.Error("EmbeddedServer: " + BaseUrl + " answers, but it is not a Tallowick server (" + detail + " at /health)");
                return;
            }
            // Another window's server may have taken the port a moment earlier; it serves this window too.
            if (child.HasExited && ++exitedChecks > 5)
            {
                Log.Error("EmbeddedServer: the game's server ended with exit code " + child.ExitCode + " before it answered; see " + BackgroundServer.LogFile);
                return;
            }
            await Task.Delay(100, ct);
        }
        Log.Error("EmbeddedServer: the game's server did not answer at " + BaseUrl + " within " + StartTimeout.TotalSeconds + " s; see " + BackgroundServer.LogFile);
    }

    /// <summary>Checks in while the window runs; a server that went away (killed, or ended while the
    /// machine slept) is started again.</summary>
    private async Task CheckInLoopAsync(CancellationToken ct)
    {
        try
        {
            await Ready.WaitAsync(ct);
            using var timer = new PeriodicTimer(CheckInInterval);
            while (await timer.WaitForNextTickAsync(ct))
            {
                var (answer, detail) = await ProbeAsync(ct);
                if (answer != Answer.Nobody) continue;
                Log.Warning("EmbeddedServer: nothing answers at " + BaseUrl + " any more (" + detail + "); starting the game's server again");
                await StartBackgroundServerAsync(ct);
            }
        }
        catch (Exception e) when (ct.IsCancellationRequested && e is OperationCanceledException or ObjectDisposedException)
        {
            // The window closed.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _http.Dispose();
    }
}
