using Tallowick.Server.Hosting;

namespace Tallowick.TestSupport;

/// <summary>
/// The real server in this process on a free loopback port, over storage of its own (<see cref="TestStorage"/>).
/// It can be stopped as a dropped connection would see it and started again on the same port and data.
/// </summary>
public sealed class InProcessServer : IAsyncDisposable
{
    private readonly ServerOptions _options;
    private readonly string[] _args;
    private ServerHandle? _handle;

    private InProcessServer(ServerOptions options, string[] args, string backend)
    {
        _options = options;
        _args = args;
        Backend = backend;
        Storage = backend == TestStorage.Postgres ? options.ConnectionString! : options.DataDirectory!;
    }

    /// <summary><see cref="TestStorage.Sqlite"/> or <see cref="TestStorage.Postgres"/>.</summary>
    public string Backend { get; }

    /// <summary>The SQLite folder or the PostgreSQL connection string, for a second instance on the same data.</summary>
    public string Storage { get; }

    /// <summary>The running instance; null while stopped.</summary>
    public ServerHandle Handle => _handle ?? throw new InvalidOperationException("the server is stopped");

    public string BaseUrl { get; private set; } = "";
    public string BackendUrl => BaseUrl + "lc/";
    public string GameServerUrl => BaseUrl + "gs/";

    /// <summary>
    /// Options for an instance on the given storage (null: new, empty storage): quiet, no background
    /// clock sweep, request limits no test reaches.
    /// </summary>
    public static ServerOptions NewOptions(string backend = TestStorage.Sqlite, string? storage = null)
    {
        var options = new ServerOptions
        {
            Port = 0,
            QuietLogging = true,
            ClockSweepSeconds = 0,
            RateLimits = new RateLimitOptions { SignInPerMinute = 100_000, RegisterPerMinute = 100_000, PasswordResetPerMinute = 100_000, SessionSignInPerMinute = 100_000, LookupPerMinute = 100_000, TakeWordPerMinute = 100_000 },
        };
        if (backend == TestStorage.Postgres)
        {
            options.ConnectionString = storage ?? TestStorage.NewPostgresSchema();
            options.DataDirectory = TestStorage.NewDirectory();
        }
        else
        {
            options.DataDirectory = storage ?? TestStorage.NewDirectory();
            options.ConnectionString = "";
        }
        return options;
    }

    /// <param name="configure">changes to <see cref="NewOptions"/> (salt, clock, timings)</param>
    /// <param name="args">configuration given as command-line settings ("--Tallowick:Bots:DriverKey=…")</param>
    public static async Task<InProcessServer> StartAsync(Action<ServerOptions>? configure = null, string[]? args = null,
        string backend = TestStorage.Sqlite, string? storage = null)
    {
        var options = NewOptions(backend, storage);
        configure?.Invoke(options);
        var server = new InProcessServer(options, args ?? [], backend);
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Starts the stopped server again, on the same port and storage.</summary>
    public async Task StartAgainAsync()
    {
        _handle = await TallowickServer.StartAsync(_options, _args);
        BaseUrl = _handle.BaseUrl;
        _options.Port = new Uri(BaseUrl).Port;
    }

    /// <summary>Stops at once, so that requests in flight fail as a dropped connection would; or, with
    /// <paramref name="abort"/> false, lets them finish first.</summary>
    public async Task StopAsync(bool abort = true)
    {
        if (_handle is null) return;
        if (abort) await _handle.AbortAsync();
        await _handle.DisposeAsync();
        _handle = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_options.DataDirectory is { } dir) TestStorage.DeleteDirectory(dir);
    }
}
