/*
 * Runs the real server inside the test process so that a test can stop it and bring it back.
 * StartAsync builds the object and hands over to StartAgainAsync, which a test may call again
 * after StopAsync. Folder and port outlive a stop, so the restarted server has the same address
 * and data.
 */
using Tallowick.Server.Hosting;

namespace Tallowick.Game.Tests.Backend;

/// <summary>The real backend, in-process on a loopback port, with its own SQLite folder.</summary>
internal sealed class LiveServer : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tallowick-client-tests", Guid.NewGuid().ToString("N"));
    private ServerHandle? _handle;
    /// <summary>
    /// Zero for the first start, which leaves the choice of port to the system; the port really
    /// bound is read back from BaseUrl and reused on a restart.
    /// </summary>
    private int _port;

    public string BackendUrl { get; private set; } = "";

    public static async Task<LiveServer> StartAsync()
    {
        var server = new LiveServer();
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Starts (or restarts, on the same port and database) the server.</summary>
    public async Task StartAgainAsync()
    {
        _handle = await TallowickServer.StartAsync(new ServerOptions
        {
            DataDirectory = _dir,
            Port = _port,
            ChecksumSalt = ClientHarness.Salt,
            QuietLogging = true,
            ClockSweepSeconds = 0,
            RateLimits = new RateLimitOptions { SignInPerMinute = 10_000, RegisterPerMinute = 10_000, PasswordResetPerMinute = 10_000, SessionSignInPerMinute = 10_000, LookupPerMinute = 10_000, TakeWordPerMinute = 10_000 },
        });
        BackendUrl = _handle.BackendUrl;
        _port = new Uri(_handle.BaseUrl).Port;
    }

    public async Task StopAsync()
    {
        // Makes a second stop harmless, such as DisposeAsync after a test that stopped the server
        // itself.
        if (_handle is null) return;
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
