using Microsoft.Extensions.Configuration;
using Tallowick.Shared;

namespace Tallowick.Server.Hosting;

public sealed class SmtpSettings
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 25;
    public string From { get; set; } = "";
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
    public bool EnableSsl { get; set; }
}

/// <summary>The settings an instance runs with, after <see cref="ServerOptions"/> and configuration are combined.</summary>
public sealed class ResolvedOptions
{
    public required string ChecksumSalt { get; init; }
    public required string DataDirectory { get; init; }
    public string? ConnectionString { get; init; }
    public required TimeProvider Time { get; init; }
    public int SessionDays { get; init; } = 30;
    /// <summary>A session not used for this long ends (0: never); the device secret signs in again.</summary>
    public int SessionIdleSeconds { get; init; } = 7 * 86400;
    public int ClaimAfterSeconds { get; init; } = 86400;
    public int MoveTimeSeconds { get; init; } = 172800;
    public int ClockSweepSeconds { get; init; } = 30;
    public int BotPairAfterSeconds { get; init; } = 120;
    public required RateLimitOptions RateLimits { get; init; }
    public required SmtpSettings Smtp { get; init; }
    /// <summary>Sent to the clients in the sign-in reply: "version", "min_version" and the
    /// {prop, val} list under "config".</summary>
    public required IReadOnlyDictionary<string, string> ClientConfig { get; init; }
    public string PhotoDirectory => Path.Combine(DataDirectory, "photos");
    /// <summary>The shipped content the referee reads: word-list packages and the clients' "config.json".</summary>
    public string AssetsDirectory { get; init; } = "";

    static int _formerReported;

    /// <summary>"server" in the user data folder of the game (TALLOWICK_DATA_DIR, else e.g.
    /// ~/.local/share/tallowick), so the window's own server and this program share their data.</summary>
    public static string DefaultDataDirectory()
    {
        var dir = Path.Combine(DataPaths.UserDataDirectory(), "server");
        // Earlier versions kept the server's data in ".../Tallowick/server"; a database there is
        // used until the operator moves it.
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        var former = baseDir.Length > 0 ? Path.Combine(baseDir, "Tallowick", "server") : "";
        if (Environment.GetEnvironmentVariable("TALLOWICK_DATA_DIR") is not { Length: > 0 } && former.Length > 0
            && !string.Equals(Path.GetFullPath(former), Path.GetFullPath(dir), StringComparison.Ordinal)
            && File.Exists(Path.Combine(former, "tallowick.db")) && !File.Exists(Path.Combine(dir, "tallowick.db")))
        {
            if (Interlocked.Exchange(ref _formerReported, 1) == 0)
                Console.Error.WriteLine($"Tallowick server: using the data in the former default folder {former}; move it to {dir}");
            return former;
        }
        return dir;
    }

    internal static ResolvedOptions Resolve(ServerOptions o, IConfiguration config)
    {
        var t = config.GetSection("Tallowick");
        string salt = o.ChecksumSalt ?? t["ChecksumSalt"] ?? "";
        if (salt.Length == 0)
            throw new InvalidOperationException("Tallowick:ChecksumSalt is not set (appsettings.json or the environment variable Tallowick__ChecksumSalt)");
        string dataDir = o.DataDirectory ?? t["DataDirectory"] ?? "";
        if (dataDir.Length == 0) dataDir = DefaultDataDirectory();
        var smtp = o.Smtp;
        if (smtp is null)
        {
            smtp = new SmtpSettings();
            t.GetSection("Smtp").Bind(smtp);
        }
        var clientConfig = t.GetSection("ClientConfig").GetChildren()
            .Where(c => c.Value is not null).ToDictionary(c => c.Key, c => c.Value!);
        string? cs = o.ConnectionString ?? t["ConnectionString"];
        return new ResolvedOptions
        {
            ChecksumSalt = salt,
            DataDirectory = Path.GetFullPath(dataDir),
            ConnectionString = string.IsNullOrWhiteSpace(cs) ? null : cs,
            Time = o.Time ?? TimeProvider.System,
            SessionDays = t.GetValue("SessionDays", 30),
            SessionIdleSeconds = Math.Max(0, t.GetValue("SessionIdleSeconds", 7 * 86400)),
            ClaimAfterSeconds = o.ClaimAfterSeconds ?? t.GetValue("ClaimAfterSeconds", 86400),
            MoveTimeSeconds = o.MoveTimeSeconds ?? t.GetValue("MoveTimeSeconds", 172800),
            ClockSweepSeconds = o.ClockSweepSeconds ?? t.GetValue("ClockSweepSeconds", 30),
            BotPairAfterSeconds = o.BotPairAfterSeconds ?? t.GetValue("BotPairAfterSeconds", 120),
            RateLimits = o.RateLimits ?? t.GetSection("RateLimits").Get<RateLimitOptions>() ?? new RateLimitOptions(),
            Smtp = smtp,
            ClientConfig = clientConfig,
            AssetsDirectory = FindAssets(o.AssetsDirectory ?? t["AssetsDirectory"]),
        };
    }

    /// <summary>The given folder, else the first "assets" folder holding "config.json" beside the program or above it.</summary>
    static string FindAssets(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "config.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
