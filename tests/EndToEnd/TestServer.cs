using System.Text.Json.Nodes;
using Tallowick.Engine.Content;
using Tallowick.Server.Hosting;

namespace Tallowick.EndToEnd;

/// <summary>The real backend in-process on a free loopback port, with its own SQLite folder; it can be stopped and started again on the same port and data.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tallowick-e2e", Guid.NewGuid().ToString("N"));
    private ServerHandle? _handle;
    private int _port;

    public string BackendUrl { get; private set; } = "";
    public string GameServerUrl { get; private set; } = "";

    /// <summary>The salt the shipped "config" resource signs with.</summary>
    public static string Salt =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(DataPaths.AssetsDirectory(), "config.json")))!["secret"]!.GetValue<string>();

    public static async Task<TestServer> StartAsync()
    {
        var server = new TestServer();
        await server.StartAgainAsync();
        return server;
    }

    public async Task StartAgainAsync()
    {
        _handle = await TallowickServer.StartAsync(new ServerOptions
        {
            DataDirectory = _dir,
            Port = _port,
            ChecksumSalt = Salt,
            QuietLogging = true,
            ClockSweepSeconds = 0,
            RateLimits = new RateLimitOptions { SignInPerMinute = 10_000, RegisterPerMinute = 10_000, PasswordResetPerMinute = 10_000, SessionSignInPerMinute = 10_000, LookupPerMinute = 10_000, TakeWordPerMinute = 10_000 },
        });
        BackendUrl = _handle.BackendUrl;
        GameServerUrl = _handle.GameServerUrl;
        _port = new Uri(_handle.BaseUrl).Port;
    }

    /// <summary>Stops at once: requests in flight fail as a dropped connection would.</summary>
    public async Task StopAsync()
    {
        if (_handle is null) return;
        await _handle.AbortAsync();
        await _handle.DisposeAsync();
        _handle = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
