using Npgsql;

namespace Tallowick.TestSupport;

/// <summary>
/// Fresh, empty storage for one server instance: a temporary folder for SQLite, or a new schema in the
/// PostgreSQL test cluster named by TALLOWICK_TEST_PG. Leftovers of runs older than a day are swept.
/// </summary>
public static class TestStorage
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable("TALLOWICK_TEST_PG") is { Length: > 0 } cs ? cs : null;

    private static int _swept;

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
        var schema = $"t_{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}_{Guid.NewGuid().ToString("N")[..12]}";
        using (var c = new NpgsqlConnection(cs))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>Removes a folder this run made; a file still held open is left for the sweep.</summary>
    public static void DeleteDirectory(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void SweepOld()
    {
        if (Interlocked.Exchange(ref _swept, 1) == 1) return;
        var root = Path.Combine(Path.GetTempPath(), "tallowick-tests");
        if (Directory.Exists(root))
            foreach (var d in Directory.GetDirectories(root))
                try { if (Directory.GetLastWriteTimeUtc(d) < DateTime.UtcNow.AddDays(-1)) Directory.Delete(d, true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
        if (PostgresConnectionString is not { } cs) return;
        try
        {
            using var c = new NpgsqlConnection(cs);
            c.Open();
            var cutoff = DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeSeconds();
            var old = new List<string>();
            using (var list = new NpgsqlCommand("SELECT nspname FROM pg_namespace WHERE nspname LIKE 't\\_%'", c))
            using (var r = list.ExecuteReader())
                while (r.Read())
                {
                    var parts = r.GetString(0).Split('_');
                    if (parts.Length == 3 && long.TryParse(parts[1], out var t) && t < cutoff) old.Add(r.GetString(0));
                }
            foreach (var s in old)
                using (var drop = new NpgsqlCommand($"DROP SCHEMA {s} CASCADE", c)) drop.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }
}
