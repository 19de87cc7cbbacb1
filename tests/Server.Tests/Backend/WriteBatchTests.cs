using Dapper;
using Microsoft.Data.Sqlite;
using Tallowick.Server.Storage;
using Tallowick.Server.Tests.Support;
using Tallowick.TestSupport;

namespace Tallowick.Server.Tests.Backend;

/// <summary>Writes that wait at the same moment share one transaction on SQLite. Each must still
/// stand or fall alone, and be answered only once it is committed.</summary>
public class WriteBatchTests
{
    static Database Open(string backend) => backend == TestServers.Postgres
        ? Database.Postgres(TestStorage.NewPostgresSchema())
        : Database.Sqlite(Path.Combine(TestStorage.NewDirectory(), "batch.db"));

    [BackendFact]
    public async Task A_write_that_fails_undoes_only_its_own_changes_and_each_answer_follows_its_commit(string backend)
    {
        await using var db = Open(backend);
        await db.WriteAsync((c, tx) => c.ExecuteAsync("CREATE TABLE rows (k TEXT PRIMARY KEY)", transaction: tx));

        // The first write holds the writer until the others are queued behind it, so they meet in one batch.
        var gate = new TaskCompletionSource();
        var first = db.WriteAsync(async (c, tx) =>
        {
            await gate.Task;
            return await c.ExecuteAsync("INSERT INTO rows (k) VALUES ('first')", transaction: tx);
        });
        var writes = Enumerable.Range(0, 90).Select(i => Task.Run(async () =>
        {
            try
            {
                await db.WriteAsync(async (c, tx) =>
                {
                    await c.ExecuteAsync("INSERT INTO rows (k) VALUES (@k)", new { k = "row" + i }, tx);
                    switch (i % 3)
                    {
                        case 1: throw new InvalidOperationException("refused after writing");
                        case 2: await c.ExecuteAsync("INSERT INTO rows (k) VALUES ('shared')", transaction: tx); break; // one wins, the rest meet the key
                    }
                    return i;
                });
            }
            catch (Exception e)
            {
                return (i, Seen: (bool?)null, Error: e);
            }
            // Answered means committed: another connection sees the row at once.
            long seen = await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM rows WHERE k = @k", new { k = "row" + i });
            return (i, Seen: (bool?)(seen == 1), Error: (Exception?)null);
        })).ToList();
        await Task.Delay(200);
        gate.SetResult();
        await first;
        var outcomes = await Task.WhenAll(writes);

        Assert.All(outcomes.Where(o => o.i % 3 == 0), o => Assert.True(o.Seen));
        Assert.All(outcomes.Where(o => o.i % 3 == 1), o => Assert.IsType<InvalidOperationException>(o.Error));
        var keyed = outcomes.Where(o => o.i % 3 == 2).ToList();
        Assert.Single(keyed, o => o.Seen == true);
        Assert.All(keyed.Where(o => o.Seen != true), o => Assert.True(Database.IsUniqueViolation(o.Error!), o.Error?.Message));

        var stored = (await db.QueryAsync<string>("SELECT k FROM rows")).ToHashSet();
        var expected = outcomes.Where(o => o.Seen == true).Select(o => "row" + o.i).Append("first").Append("shared").ToHashSet();
        Assert.Equal(expected.Order(), stored.Order());
    }

    [Fact]
    public async Task Two_databases_on_one_file_share_the_writer_and_either_may_close_first()
    {
        string file = Path.Combine(TestStorage.NewDirectory(), "shared.db");
        var one = Database.Sqlite(file);
        await using var two = Database.Sqlite(file);
        await one.WriteAsync((c, tx) => c.ExecuteAsync("CREATE TABLE n (v INTEGER)", transaction: tx));
        await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            (i % 2 == 0 ? one : two).WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO n (v) VALUES (@i)", new { i }, tx))));
        await one.DisposeAsync();
        await one.DisposeAsync();
        await two.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO n (v) VALUES (50)", transaction: tx));
        Assert.Equal(51, await two.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM n"));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => one.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO n (v) VALUES (0)", transaction: tx)));
    }

    [BackendFact]
    public async Task A_statement_run_again_takes_its_new_values_and_lists_and_a_failed_one_leaves_nothing_behind(string backend)
    {
        await using var db = Open(backend);
        await db.WriteAsync((c, tx) => c.ExecuteAsync("CREATE TABLE rows (k INTEGER PRIMARY KEY, v TEXT NOT NULL)", transaction: tx));
        for (int round = 1; round <= 3; round++)
        {
            var ids = Enumerable.Range(1, round).ToArray();
            var read = await db.WriteAsync(async (c, tx) =>
            {
                await c.ExecuteAsync("INSERT INTO rows (k, v) VALUES (@k, @v)", new { k = round, v = "r" + round }, tx);
                return (await c.QueryAsync<string>($"SELECT v FROM rows WHERE {db.In("k", "ids")} ORDER BY k", new { ids }, tx)).ToList();
            });
            Assert.Equal(ids.Select(i => "r" + i), read);
            // The same insert meeting the key fails alone and leaves no half-run statement to the next write.
            var e = await Assert.ThrowsAnyAsync<Exception>(() => db.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO rows (k, v) VALUES (@k, @v)", new { k = round, v = "again" }, tx)));
            Assert.True(Database.IsUniqueViolation(e), e.Message);
        }
        Assert.Equal(["r1", "r2", "r3"], await db.QueryAsync<string>("SELECT v FROM rows ORDER BY k"));
    }

    [Fact]
    public async Task In_WAL_mode_every_answered_write_is_there_after_closing_and_opening_again()
    {
        string file = Path.Combine(TestStorage.NewDirectory(), "wal.db");
        var db = Database.Sqlite(file);
        await db.ExecuteAsync("PRAGMA journal_mode=WAL");
        await db.WriteAsync((c, tx) => c.ExecuteAsync("CREATE TABLE n (v INTEGER)", transaction: tx));
        // Writers keep coming for longer than the WAL is left unchecked, so flushes and checkpoints
        // run beside the writes and the close meets them still going.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var answered = await Task.WhenAll(Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
        {
            int n = 0;
            while (clock.ElapsedMilliseconds < 700)
                await db.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO n (v) VALUES (@v)", new { v = w * 1_000_000 + n++ }, tx));
            return n;
        })));
        await db.DisposeAsync();

        await using var again = Database.Sqlite(file);
        Assert.Equal(answered.Sum(), await again.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM n"));
    }

    [Fact]
    public async Task Under_steady_writes_beside_readers_the_WAL_is_started_again_instead_of_growing()
    {
        string file = Path.Combine(TestStorage.NewDirectory(), "steady.db");
        await using var db = Database.Sqlite(file);
        await db.ExecuteAsync("PRAGMA journal_mode=WAL");
        await db.WriteAsync((c, tx) => c.ExecuteAsync("CREATE TABLE n (v INTEGER, pad TEXT)", transaction: tx));
        long limit = SqliteWriter.RestartFrames;
        SqliteWriter.RestartFrames = 256; // 1 MB
        try
        {
            // Writes without a pause and reads all the while: the passive checkpoints beside them
            // never copy the newest frames, so only a restart keeps the file short.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            string pad = new('x', 3000);
            // 2.5 s and at least 2,000 rows (on a busy machine it takes longer): with fewer, the WAL a
            // restart leaves (its limit and what comes before the next check) is no smaller than one
            // left to grow.
            long written = 0;
            bool Going() => clock.ElapsedMilliseconds < 2500 || (Interlocked.Read(ref written) < 2000 && clock.ElapsedMilliseconds < 15_000);
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                while (Going())
                {
                    await db.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO n (v, pad) VALUES (@w, @pad)", new { w, pad }, tx));
                    Interlocked.Increment(ref written);
                }
            }));
            var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                // Short reads, as the server's are (a row by its key).
                while (Going()) await db.ExecuteScalarAsync<long?>("SELECT v FROM n WHERE rowid = @r", new { r = Random.Shared.Next(1, 1000) });
            }));
            await Task.WhenAll(writers.Concat(readers));
        }
        finally
        {
            SqliteWriter.RestartFrames = limit;
        }
        long rows = await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM n");
        long wal = new FileInfo(file + "-wal").Length;
        // The rows alone are rows × 3 KB, and the WAL took in about twice that: left to grow, the file
        // ends well above the rows' size (about twice), started again it holds the last ~250 ms (a
        // quarter of it).
        Assert.True(wal < rows * 3000 * 6 / 10, $"{rows} rows, WAL {wal / 1024} KB");
    }

    [Fact]
    public async Task A_read_that_stops_before_its_last_row_leaves_the_next_reads_seeing_every_commit()
    {
        string file = Path.Combine(TestStorage.NewDirectory(), "reads.db");
        await using var db = Database.Sqlite(file);
        await db.ExecuteAsync("PRAGMA journal_mode=WAL");
        await db.WriteAsync((c, tx) => c.ExecuteAsync("CREATE TABLE n (v INTEGER)", transaction: tx));
        for (int round = 1; round <= 3; round++)
        {
            await db.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO n (v) VALUES (@round), (@round)", new { round }, tx));
            // Takes the first of several rows and stops there, on the connection the next read takes again.
            await using (var c = await db.OpenAsync())
                Assert.Equal(1, await c.QueryFirstOrDefaultAsync<long>("SELECT v FROM n ORDER BY v"));
            await using (var c = await db.OpenAsync())
                Assert.Equal(2 * round, await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM n"));
        }
        await db.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO n (v) VALUES (9)", transaction: tx));
        Assert.Equal(7, await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM n"));
    }

    /// <summary>Values given by name take the server's short path on SQLite and Dapper's elsewhere;
    /// either way counts, values and refusals come out as Dapper's own for the same statement.</summary>
    [BackendFact]
    public async Task Statements_given_their_values_by_name_answer_as_through_Dapper(string backend)
    {
        await using var db = Open(backend);
        await db.WriteAsync((c, tx) => c.ExecuteAsync("CREATE TABLE w (k TEXT PRIMARY KEY, n BIGINT NOT NULL, r DOUBLE PRECISION NULL)", transaction: tx));
        var (inserted, again, bumped, n, missing, nothing) = await db.WriteAsync(async (c, tx) =>
        {
            int inserted = await c.RunAsync(tx, "INSERT INTO w (k, n, r) VALUES (@k, @n, @r) ON CONFLICT (k) DO NOTHING", ("k", "ä€😀"), ("n", 7L), ("r", 2.5));
            // A value the text does not use is left out, as Dapper leaves out an unused property.
            int again = await c.RunAsync(tx, "INSERT INTO w (k, n) VALUES (@k, @n) ON CONFLICT (k) DO NOTHING", ("k", "ä€😀"), ("n", 1L), ("unused", null));
            int bumped = await c.RunAsync(tx, "UPDATE w SET n = n + @by WHERE k = @k", ("by", 3), ("k", "ä€😀"));
            long n = await c.ScalarAsync<long>(tx, "SELECT n FROM w WHERE k = @k", ("k", "ä€😀"));
            long? missing = await c.ScalarAsync<long?>(tx, "SELECT n FROM w WHERE k = @k", ("k", "nobody"));
            double? nothing = await c.ScalarAsync<double?>(tx, "SELECT r FROM w WHERE k = @k", ("k", "ä€😀"));
            return (inserted, again, bumped, n, missing, nothing);
        });
        Assert.Equal((1, 0, 1, 10L, (long?)null, (double?)2.5), (inserted, again, bumped, n, missing, nothing));
        Assert.Equal(10L, await db.ExecuteScalarAsync<long>("SELECT n FROM w WHERE k = 'ä€😀'"));

        // A broken key fails only its own write, and the statement serves the next one.
        var unique = await Assert.ThrowsAnyAsync<Exception>(() => db.WriteAsync((c, tx) => c.RunAsync(tx, "INSERT INTO w (k, n) VALUES (@k, @n)", ("k", "ä€😀"), ("n", 1L)).AsTask()));
        Assert.True(Database.IsUniqueViolation(unique), unique.Message);
        Assert.Equal(1, await db.WriteAsync((c, tx) => c.RunAsync(tx, "INSERT INTO w (k, n) VALUES (@k, @n)", ("k", "two"), ("n", 2L)).AsTask()));
        // A value the text needs and was not given is refused on SQLite, not bound as NULL
        // (PostgreSQL, through Dapper, reads the lone "@n" as its absolute value operator).
        if (backend == TestServers.Sqlite)
            await Assert.ThrowsAsync<InvalidOperationException>(() => db.WriteAsync((c, tx) => c.RunAsync(tx, "UPDATE w SET n = @n WHERE k = @k", ("k", "two")).AsTask()));
        Assert.Equal(2L, await db.ExecuteScalarAsync<long>("SELECT n FROM w WHERE k = 'two'"));
    }

    /// <summary>The same statements, one after the other, through the server's connections and
    /// through a plain Microsoft.Data.Sqlite connection on a second file: every count and value
    /// must come out the same.</summary>
    [Fact]
    public async Task Statements_on_the_servers_connections_answer_as_a_plain_connection_does()
    {
        (string Sql, object? Args, bool Scalar)[] steps =
        [
            ("CREATE TABLE t (id INTEGER PRIMARY KEY, k TEXT UNIQUE, n INTEGER, r REAL, b BLOB)", null, false),
            ("INSERT INTO t (k, n, r, b) VALUES (@k, @n, @r, @b)", new { k = "ä€😀", n = 7L, r = 2.5, b = new byte[] { 0, 255 } }, false),
            ("INSERT INTO t (k, n) VALUES (@k, @n) RETURNING id", new { k = "two", n = (int?)null }, true),
            ("INSERT INTO t (k, n) VALUES (@k, @n) ON CONFLICT (k) DO NOTHING", new { k = "two", n = 1 }, false),
            ("INSERT INTO t (k, n) VALUES (@k, 1) ON CONFLICT (k) DO UPDATE SET n = t.n + 1 RETURNING n", new { k = "ä€😀" }, true),
            ("INSERT INTO t (k, n) VALUES (@k, @n) ON CONFLICT (k) DO UPDATE SET n = excluded.n WHERE excluded.n > t.n", new { k = "ä€😀", n = 1 }, false),
            ("UPDATE t SET r = @r WHERE n IS NULL OR n > @n", new { r = 0.125f, n = (short)3 }, false),
            ("UPDATE t SET n = 0 WHERE k = @k", new { k = "nobody" }, false),
            ("SELECT k FROM t WHERE n IS NULL", null, true),
            ("SELECT k FROM t WHERE n IS NULL", null, false),
            ("PRAGMA user_version = 3", null, false),
            ("INSERT INTO t (k) VALUES (@k) RETURNING id", new { k = "three" }, false),
            ("CREATE INDEX t_n ON t (n)", null, false),
            ("SELECT r FROM t ORDER BY id", null, true),
            ("SELECT b FROM t WHERE id = @id", new { id = 1 }, true),
            ("SELECT n FROM t WHERE k = @k", new { k = "two" }, true),
            ("SELECT id FROM t WHERE k = @k", new { k = "nobody" }, true),
            ("SELECT COUNT(*) FROM t WHERE n = @yes", new { yes = true }, true),
            ("SELECT @when", new { when = new DateTime(2026, 12, 25, 8, 30, 0) }, true),
            ("INSERT INTO t (k) VALUES ('x'); INSERT INTO t (k) VALUES ('y')", null, false),
            ("DELETE FROM t WHERE k IN ('x', 'y', @k)", new { k = "two" }, false),
        ];
        string dir = TestStorage.NewDirectory();
        await using var db = Database.Sqlite(Path.Combine(dir, "server.db"));
        await using var plain = new SqliteConnection($"Data Source={Path.Combine(dir, "plain.db")}");
        await plain.OpenAsync();
        foreach (var (sql, args, scalar) in steps)
        {
            object? mine = await db.WriteAsync(async (c, tx) => scalar ? await c.ExecuteScalarAsync<object>(sql, args, tx) : await c.ExecuteAsync(sql, args, tx));
            object? theirs = scalar ? await plain.ExecuteScalarAsync<object>(sql, args) : await plain.ExecuteAsync(sql, args);
            Assert.True(Equals(mine, theirs) || (mine is byte[] x && theirs is byte[] y && x.SequenceEqual(y)), $"{sql}: {mine} against {theirs}");
            // A read connection, outside the writer, answers the same.
            if (scalar && sql.StartsWith("SELECT", StringComparison.Ordinal))
                Assert.Equal(Convert.ToString(theirs), Convert.ToString(await db.ExecuteScalarAsync<object>(sql, args)));
        }

        // Rows read into objects, tuples and columns of any type, NULLs first or later.
        const string Rows = "SELECT id, k, n, r, b, n * 2 AS twice, NULL AS empty FROM t ORDER BY n IS NOT NULL, id";
        string Show(IEnumerable<TRow> rows) => string.Join("; ", rows.Select(r => $"{r.id} {r.k} {r.n} {r.r} {Convert.ToHexString(r.b ?? [])} {r.twice} {r.empty}"));
        string expected = Show(await plain.QueryAsync<TRow>(Rows));
        Assert.Equal(expected, Show(await db.QueryAsync<TRow>(Rows)));
        Assert.Equal(expected, Show(await db.WriteAsync(async (c, tx) => (await c.QueryAsync<TRow>(Rows, transaction: tx)).ToList())));
        var pairs = await plain.QueryAsync<(long, string?)>("SELECT n, k FROM t ORDER BY id");
        Assert.Equal(pairs, await db.QueryAsync<(long, string?)>("SELECT n, k FROM t ORDER BY id"));
        Assert.Equal(await plain.QuerySingleOrDefaultAsync<TRow?>(Rows + " LIMIT 0"), await db.QuerySingleOrDefaultAsync<TRow?>(Rows + " LIMIT 0"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => db.QuerySingleOrDefaultAsync<TRow>(Rows));
        // The same text read again while its first reader is still open.
        await using (var c = await db.OpenAsync())
        {
            await using var outer = await c.ExecuteReaderAsync("SELECT k FROM t WHERE id >= @from ORDER BY id", new { from = 1 });
            var seen = new List<string>();
            while (await outer.ReadAsync())
                seen.Add(outer.GetString(0) + (await c.QueryAsync<string>("SELECT k FROM t WHERE id >= @from ORDER BY id", new { from = 2 })).Count());
            Assert.Equal(await plain.QueryAsync<string>("SELECT k || (SELECT COUNT(*) FROM t WHERE id >= 2) FROM t ORDER BY id"), seen);
        }

        // Refusals come as the plain connection's: a missing value, a broken key, a bad text.
        await Assert.ThrowsAsync<InvalidOperationException>(() => db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE t SET n = @n WHERE k = @k", new { n = 1 }, tx)));
        var unique = await Assert.ThrowsAsync<SqliteException>(() => db.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO t (k) VALUES (@k)", new { k = "ä€😀" }, tx)));
        Assert.True(Database.IsUniqueViolation(unique));
        await Assert.ThrowsAsync<SqliteException>(() => db.WriteAsync((c, tx) => c.ExecuteAsync("INSERT INTO nowhere (k) VALUES (1)", transaction: tx)));
        // A statement run outside the transaction its connection has open is refused, as before.
        await Assert.ThrowsAsync<InvalidOperationException>(() => db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE t SET n = 1")));
        // And after all that the same statements still run.
        Assert.Equal(1, await db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE t SET n = @n WHERE k = @k", new { n = 5, k = "ä€😀" }, tx)));
        Assert.Equal(30_000L, await db.ExecuteScalarAsync<long>("PRAGMA busy_timeout"));
    }

    sealed class TRow
    {
        public long id { get; set; }
        public string? k { get; set; }
        public long? n { get; set; }
        public double? r { get; set; }
        public byte[]? b { get; set; }
        public long? twice { get; set; }
        public string? empty { get; set; }
    }
}
