using System.Collections.Concurrent;
using Npgsql;
using Tallowick.Server.Hosting;

namespace Tallowick.Server.Tests.Support;

/// <summary>Real server instances on loopback. <see cref="Shared"/> is one long-lived instance per
/// backend for tests that only add their own users; <see cref="StartAsync"/> a private one (own
/// SQLite folder or own PostgreSQL schema).</summary>
public static class TestServers
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable("TALLOWICK_TEST_PG") is { Length: > 0 } cs ? cs : null;

    static readonly ConcurrentDictionary<string, Lazy<Task<ServerHandle>>> SharedServers = new();

    public static Task<ServerHandle> Shared(string backend) =>
        SharedServers.GetOrAdd(backend, b => new Lazy<Task<ServerHandle>>(() => StartAsync(b, o =>
        {
            o.RateLimits = new RateLimitOptions { SignInPerMinute = 100000, RegisterPerMinute = 100000, PasswordResetPerMinute = 100000, SessionSignInPerMinute = 100000, LookupPerMinute = 100000, TakeWordPerMinute = 100000 };
        }))).Value;

    /// <summary>A new instance with empty storage.</summary>
    public static async Task<ServerHandle> StartAsync(string backend, Action<ServerOptions>? configure = null)
    {
        var options = NewOptions(backend, null);
        configure?.Invoke(options);
        return await TallowickServer.StartAsync(options);
    }

    /// <summary>Options for an instance on the given storage (null: new empty storage).</summary>
    public static ServerOptions NewOptions(string backend, string? storage)
    {
        var options = new ServerOptions
        {
            Port = 0,
            QuietLogging = true,
            ClockSweepSeconds = 0,
            RateLimits = new RateLimitOptions { SignInPerMinute = 100000, RegisterPerMinute = 100000, PasswordResetPerMinute = 100000, SessionSignInPerMinute = 100000, LookupPerMinute = 100000, TakeWordPerMinute = 100000 },
        };
        if (backend == Postgres)
        {
            options.ConnectionString = storage ?? NewPostgresSchema();
            options.DataDirectory = NewDirectory();
        }
        else
        {
            options.DataDirectory = storage ?? NewDirectory();
            options.ConnectionString = "";
        }
        return options;
    }

    static int _swept;

    /// <summary>Leftovers of earlier runs (folders, schemas) older than a day are removed once per run.</summary>
    static void SweepOld()
    {
        if (Interlocked.Exchange(ref _swept, 1) == 1) return;
        var root = Path.Combine(Path.GetTempPath(), "tallowick-tests");
        if (Directory.Exists(root))
            foreach (var d in Directory.GetDirectories(root))
                try { if (Directory.GetLastWriteTimeUtc(d) < DateTime.UtcNow.AddDays(-1)) Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (PostgresConnectionString is not { } cs) return;
        try
        {
            using var c = new NpgsqlConnection(cs);
            c.Open();
            long cutoff = DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeSeconds();
            var old = new List<string>();
            using (var list = new NpgsqlCommand("SELECT nspname FROM pg_namespace WHERE nspname LIKE 't\\_%'", c))
            using (var r = list.ExecuteReader())
                while (r.Read())
                {
                    var parts = r.GetString(0).Split('_');
                    if (parts.Length == 3 && long.TryParse(parts[1], out long t) && t < cutoff) old.Add(r.GetString(0));
                }
            foreach (var s in old)
                using (var drop = new NpgsqlCommand($"DROP SCHEMA {s} CASCADE", c)) drop.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }

    public static string NewDirectory()
    {
        SweepOld();
        var dir = Path.Combine(Path.GetTempPath(), "tallowick-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A connection string whose search path is a fresh schema.</summary>
    public static string NewPostgresSchema()
    {
        var cs = PostgresConnectionString ?? throw new InvalidOperationException("TALLOWICK_TEST_PG is not set");
        SweepOld();
        string schema = $"t_{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}_{Guid.NewGuid().ToString("N")[..12]}";
        using (var c = new NpgsqlConnection(cs))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
    }
}

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}
