namespace Tallowick.Server.Hosting;

/// <summary>Settings for one server instance. Anything left null falls back to configuration
/// (appsettings.json beside the program, then environment variables "Tallowick__...").</summary>
public sealed class ServerOptions
{
    /// <summary>Folder for the SQLite file and uploaded photos. Default: configuration, else
    /// "server" in the user data folder the game uses too (see <c>DataPaths.UserDataDirectory</c>).</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Listen address, e.g. "http://127.0.0.1:47800". Ignored when <see cref="Port"/> is set.
    /// Null: --urls or ASPNETCORE_URLS, else the setting Tallowick:Urls, else 47800 on loopback.</summary>
    public string? Urls { get; set; }

    /// <summary>The folder of the shipped content (word-list packages, "config.json") that moves are
    /// judged by. Default: configuration (Tallowick:AssetsDirectory), else "assets" beside the program
    /// or in a folder above it.</summary>
    public string? AssetsDirectory { get; set; }

    /// <summary>Loopback port; 0 picks any free port. Null: use <see cref="Urls"/> / configuration.</summary>
    public int? Port { get; set; }

    /// <summary>PostgreSQL connection string. Empty: SQLite in <see cref="DataDirectory"/>.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Request checksum salt shared with the clients.</summary>
    public string? ChecksumSalt { get; set; }

    /// <summary>Clock for game timing; tests pass a controllable one.</summary>
    public TimeProvider? Time { get; set; }

    /// <summary>Seconds without a move before the waiting player may claim victory (status 2).</summary>
    public int? ClaimAfterSeconds { get; set; }

    /// <summary>Seconds without a move before the game ends as a walkover.</summary>
    public int? MoveTimeSeconds { get; set; }

    /// <summary>How often the clock sweep runs; 0 turns the background sweeps off (tests call them directly).</summary>
    public int? ClockSweepSeconds { get; set; }

    /// <summary>Seconds a lone search waits before the lone-search handlers are asked to pair it.</summary>
    public int? BotPairAfterSeconds { get; set; }

    /// <summary>Request limits; null = configuration (Tallowick:RateLimits), else the defaults.</summary>
    public RateLimitOptions? RateLimits { get; set; }

    /// <summary>Mail server for password resets; null = configuration (Tallowick:Smtp).</summary>
    public SmtpSettings? Smtp { get; set; }

    /// <summary>Extra endpoint modules beyond those found in this assembly (tests, other programs).</summary>
    public List<Api.IEndpointModule> Modules { get; } = [];

    /// <summary>An extra log destination that receives every level (tests read it).</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LogSink { get; set; }

    /// <summary>Keeps ASP.NET Core's own log output quiet (tests, load runs).</summary>
    public bool QuietLogging { get; set; }

    /// <summary>Stop once no client has asked for /health for this long; null serves until stopped.</summary>
    public TimeSpan? IdleExit { get; set; }

    /// <summary>Ignore SIGINT and SIGHUP, which reach every process of a terminal, and stop on
    /// SIGTERM only: for a server started in the background by a window.</summary>
    public bool Detached { get; set; }
}

/// <summary>Requests per minute; each endpoint group has a bucket of its own.</summary>
public sealed class RateLimitOptions
{
    /// <summary>Password and service sign-in attempts, per address.</summary>
    public int SignInPerMinute { get; set; } = 20;
    /// <summary>login.php, the routine sign-in at every start, per address: apart from password
    /// attempts, so mistyped passwords do not lock anybody out of the game.</summary>
    public int SessionSignInPerMinute { get; set; } = 60;
    public int RegisterPerMinute { get; set; } = 10;
    public int PasswordResetPerMinute { get; set; } = 5;
    /// <summary>Look-ups by id or service id (get_user_info.php), per address.</summary>
    public int LookupPerMinute { get; set; } = 120;
    /// <summary>take_word.php, per signed-in user.</summary>
    public int TakeWordPerMinute { get; set; } = 30;
    /// <summary>Reverse proxies (addresses, or networks as "10.0.0.0/8") whose X-Forwarded-For and
    /// X-Forwarded-Proto are believed; from anybody else they are ignored. Empty: none.</summary>
    public List<string> TrustedProxies { get; set; } = [];
}
