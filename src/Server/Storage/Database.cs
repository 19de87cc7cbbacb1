using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tallowick.Server.Storage;

public enum DbKind { Sqlite, Postgres }

/// <summary>The one way to the database. Reads take a pooled connection (on SQLite one kept open
/// with its statements prepared); writes run inside
/// <see cref="WriteAsync{T}"/>, which commits or rolls back as a whole.</summary>
public sealed class Database : IAsyncDisposable
{
    readonly string _connectionString;
    readonly SqliteWriter? _writer;
    int _disposed;
    readonly NpgsqlDataSource? _pg;

    // SQLite reads: connections kept open with their prepared statements, taken by one reader at a
    // time (the most recently returned first, its statements the likeliest to be warm).
    readonly ConcurrentStack<StatementCachingConnection> _readers = new();
    int _readerCount;
    static readonly int MaxReaders = Environment.ProcessorCount * 4;

    public DbKind Kind { get; }

    /// <summary>The row-lock suffix for "SELECT ... FROM games WHERE id = @id" (empty on SQLite,
    /// whose write transactions already hold the whole file).</summary>
    public string ForUpdate => Kind == DbKind.Postgres ? " FOR UPDATE" : "";

    /// <summary>As <see cref="ForUpdate"/>, skipping rows another transaction holds (queue-like picks).</summary>
    public string ForUpdateSkipLocked => Kind == DbKind.Postgres ? " FOR UPDATE SKIP LOCKED" : "";

    public string? SqliteFile { get; }

    /// <summary>Serialises transactions that share <paramref name="key"/> until they end (PostgreSQL
    /// advisory lock; SQLite write transactions are serial anyway).</summary>
    public async Task LockKeyAsync(DbConnection c, DbTransaction tx, long key)
    {
        if (Kind == DbKind.Postgres) await c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key }, tx);
    }

    /// <summary>A unique index refused a row (two requests raced to create the same thing).</summary>
    public static bool IsUniqueViolation(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState == "23505",
        SqliteException sq => sq.SqliteErrorCode == 19 && sq.SqliteExtendedErrorCode is 2067 or 1555,
        _ => false,
    };

    /// <summary>"column IN list" for a list parameter: Dapper expands it on SQLite and sends an
    /// array to PostgreSQL, which wants ANY there.</summary>
    public string In(string column, string param) => Kind == DbKind.Postgres ? $"{column} = ANY(@{param})" : $"{column} IN @{param}";

    public string NotIn(string column, string param) => Kind == DbKind.Postgres ? $"{column} <> ALL(@{param})" : $"{column} NOT IN @{param}";

    Database(DbKind kind, string connectionString, string? sqliteFile)
    {
        Kind = kind;
        _connectionString = connectionString;
        SqliteFile = sqliteFile;
        if (kind == DbKind.Sqlite)
            _writer = SqliteWriter.Acquire(sqliteFile!, connectionString);
        else
            _pg = NpgsqlDataSource.Create(connectionString);
    }

    public static Database Sqlite(string file)
    {
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30, // also how long a busy file is retried
            ForeignKeys = true,
        };
        return new Database(DbKind.Sqlite, csb.ToString(), file);
    }

    /// <summary>PostgreSQL; unless the connection string says otherwise, the statements a connection
    /// runs again and again are prepared on it (the server then neither parses nor plans them anew).</summary>
    public static Database Postgres(string connectionString)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        if (!csb.ContainsKey("Max Auto Prepare")) csb.MaxAutoPrepare = 100;
        return new(DbKind.Postgres, csb.ConnectionString, null);
    }

    public NpgsqlDataSource? PostgresSource => _pg;

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_pg is not null) return await _pg.OpenConnectionAsync(ct);
        if (_readers.TryPop(out var kept))
        {
            Interlocked.Decrement(ref _readerCount);
            return kept;
        }
        var c = new StatementCachingConnection(_connectionString);
        await c.OpenAsync(ct);
        c.Home = TakeBack;
        return c;
    }

    /// <summary>A reader's connection coming back: kept while there is room and it is as it was
    /// handed out (no transaction left open); otherwise it closes.</summary>
    bool TakeBack(StatementCachingConnection c)
    {
        if (Volatile.Read(ref _disposed) == 0 && c.Idle)
        {
            if (Interlocked.Increment(ref _readerCount) <= MaxReaders)
            {
                _readers.Push(c);
                // Closed meanwhile: nobody else will take it out again.
                if (Volatile.Read(ref _disposed) == 1) CloseReaders();
                return true;
            }
            Interlocked.Decrement(ref _readerCount);
        }
        c.Home = null;
        return false;
    }

    void CloseReaders()
    {
        while (_readers.TryPop(out var c))
        {
            Interlocked.Decrement(ref _readerCount);
            c.Home = null;
            c.Dispose();
        }
    }

    /// <summary>Runs <paramref name="work"/> in one transaction. A thrown exception rolls back
    /// everything it did. The task ends once the work is committed (on disk, on SQLite).
    /// On SQLite the work shares a transaction with the other writes waiting at the same moment,
    /// each behind a savepoint (see <see cref="SqliteWriter"/>), so it must not wait for another
    /// write. The work may run more than once (PostgreSQL retries a deadlock or serialisation
    /// failure; SQLite redoes a batch it could not commit one write at a time), so it must start
    /// from scratch each time.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) == 1, this);
        if (_writer is not null) return await _writer.WriteAsync(work, ct);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var conn = await OpenAsync(ct);
                await using var tx = await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
                var result = await work(conn, tx);
                await tx.CommitAsync(ct);
                return result;
            }
            catch (PostgresException e) when (attempt < 4 && e.SqlState is "40P01" or "40001")
            {
                await Task.Delay(5 * attempt, ct);
            }
        }
    }

    public async Task<IEnumerable<T>> QueryAsync<T>(string sql, object? args = null)
    {
        await using var c = await OpenAsync();
        return (await c.QueryAsync<T>(sql, args)).ToList();
    }

    public async Task<T?> QuerySingleOrDefaultAsync<T>(string sql, object? args = null)
    {
        await using var c = await OpenAsync();
        return await c.QuerySingleOrDefaultAsync<T>(sql, args);
    }

    public async Task<T> ExecuteScalarAsync<T>(string sql, object? args = null)
    {
        await using var c = await OpenAsync();
        return (await c.ExecuteScalarAsync<T>(sql, args))!;
    }

    public async Task<int> ExecuteAsync(string sql, object? args = null)
    {
        await using var c = await OpenAsync();
        return await c.ExecuteAsync(sql, args);
    }

    public string ExpandTypes(string sql) => Kind == DbKind.Postgres
        ? sql.Replace("{pk}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{int}", "BIGINT").Replace("{real}", "DOUBLE PRECISION")
        : sql.Replace("{pk}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{int}", "INTEGER").Replace("{real}", "REAL");

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        if (_pg is not null) await _pg.DisposeAsync();
        CloseReaders();
        if (_writer is not null)
        {
            await _writer.ReleaseAsync();
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        }
    }
}
