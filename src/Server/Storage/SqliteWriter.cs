using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Tallowick.Server.Storage;

/// <summary>The one writer of an SQLite file in this process (group commit). Every write waiting
/// when the loop comes round goes into one transaction, each inside a savepoint of its own, so a
/// write that throws undoes only its own changes; one commit (one fsync) then makes the whole
/// batch durable, and only after it are the writers answered. The connection is opened and set
/// up once and kept.</summary>
sealed class SqliteWriter
{
    // Shared by every Database on the same file in this process, so they queue behind one loop
    // instead of meeting the file lock.
    static readonly ConcurrentDictionary<string, SqliteWriter> Open = new();
    static readonly Lock OpenLock = new();

    // A guard against one transaction growing without bound under a flood of writes.
    const int MaxBatch = 512;
    const string SavepointSql = "SAVEPOINT one_write", RollbackToSavepointSql = "ROLLBACK TO SAVEPOINT one_write", ReleaseSavepointSql = "RELEASE SAVEPOINT one_write";
    const int SqliteConfigMemStatus = 9; // SQLITE_CONFIG_MEMSTATUS

    readonly string _key;
    readonly string _connectionString;
    readonly BlockingCollection<PendingWrite> _queue = new();
    readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _users;
    StatementCachingConnection? _conn;

    static SqliteWriter()
    {
        // Without this, every allocation inside SQLite, on every connection of the process, takes
        // one global lock to keep memory statistics nobody reads; under load the readers and the
        // writer queue on it. It only takes effect before SQLite's first connection in the process
        // (otherwise SQLite refuses it and the statistics stay on).
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
    }

    SqliteWriter(string key, string connectionString)
    {
        _key = key;
        _connectionString = connectionString;
        // A thread of its own: on the thread pool the loop would wait behind every queued request
        // each time it comes round, and the commit would wait with it.
        new Thread(Run) { IsBackground = true, Name = "SQLite writer" }.Start();
    }

    /// <summary>The writer of <paramref name="file"/>, started on first use; every call needs a
    /// matching <see cref="ReleaseAsync"/>.</summary>
    public static SqliteWriter Acquire(string file, string connectionString)
    {
        string key = Path.GetFullPath(file);
        lock (OpenLock)
        {
            var w = Open.GetOrAdd(key, k => new SqliteWriter(k, connectionString));
            w._users++;
            return w;
        }
    }

    /// <summary>Drops one use; the last one lets the queued writes finish, then closes the connection.</summary>
    public async Task ReleaseAsync()
    {
        lock (OpenLock)
        {
            if (--_users > 0) return;
            Open.TryRemove(_key, out _);
            _queue.CompleteAdding();
        }
        await _stopped.Task;
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var pending = new PendingWrite<T>(work, ct);
        try { _queue.Add(pending, CancellationToken.None); }
        catch (InvalidOperationException) { throw new ObjectDisposedException(nameof(Database), "the database is closed"); }
        return pending.Result;
    }

    void Run()
    {
        var batch = new List<PendingWrite>();
        try
        {
            while (_queue.TryTake(out var first, Timeout.Infinite))
            {
                batch.Clear();
                if (first.TryStart()) batch.Add(first);
                while (batch.Count < MaxBatch && _queue.TryTake(out var w))
                    if (w.TryStart()) batch.Add(w);
                if (batch.Count == 0) continue;
                try
                {
                    // The work is SQLite calls, which complete before they return; waiting here
                    // blocks nothing but this thread.
                    RunBatchAsync(batch).GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    // Not expected (every fault is handed to its writer above), but a writer left
                    // waiting would wait for ever.
                    foreach (var w in batch) w.Fail(e);
                    DropConnection();
                }
            }
        }
        finally
        {
            DropConnection();
            _stopped.TrySetResult();
        }
    }

    StatementCachingConnection Connection()
    {
        if (_conn is not null) return _conn;
        var c = new StatementCachingConnection(_connectionString);
        try
        {
            c.Open();
            // synchronous=FULL: a commit is on disk before any writer of the batch is answered, so an
            // accepted turn survives a crash (even of the machine) right after it.
            c.Run("PRAGMA synchronous=FULL");
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return _conn = c;
    }

    async Task RunBatchAsync(List<PendingWrite> batch)
    {
        if (batch.Count == 1)
        {
            await RunAloneAsync(batch[0]);
            return;
        }
        try
        {
            var conn = Connection();
            using (var tx = conn.BeginTransaction(IsolationLevel.Serializable, deferred: false)) // BEGIN IMMEDIATE
            {
                foreach (var w in batch)
                {
                    conn.Run(SavepointSql, tx);
                    try
                    {
                        await w.RunAsync(conn, tx);
                    }
                    catch (Exception e)
                    {
                        // Throws when SQLite has already dropped the whole transaction (disk full,
                        // I/O error); the batch is then redone one write at a time below.
                        conn.Run(RollbackToSavepointSql, tx);
                        w.Fail(e);
                    }
                    conn.Run(ReleaseSavepointSql, tx);
                }
                tx.Commit();
            }
            foreach (var w in batch) w.Answer();
        }
        catch (Exception)
        {
            // Nothing of the batch was committed: each write not yet answered gets a transaction of
            // its own, so a fault of one reaches only its own caller.
            DropConnection();
            foreach (var w in batch)
                if (!w.Failed) await RunAloneAsync(w);
        }
    }

    async Task RunAloneAsync(PendingWrite w)
    {
        try
        {
            var conn = Connection();
            using (var tx = conn.BeginTransaction(IsolationLevel.Serializable, deferred: false))
            {
                await w.RunAsync(conn, tx);
                tx.Commit();
            }
            w.Answer();
        }
        catch (Exception e)
        {
            if (e is SqliteException { SqliteErrorCode: not 19 }) DropConnection();
            w.Fail(e);
        }
    }

    // After a fault below the level of one statement the connection may be left inside a
    // transaction; the next write starts on a fresh one.
    void DropConnection()
    {
        _conn?.Dispose();
        _conn = null;
    }

    abstract class PendingWrite
    {
        const int Queued = 0, Started = 1, Cancelled = 2;
        int _state;

        public bool Failed { get; private set; }

        /// <summary>False when the caller gave up while the write was still queued.</summary>
        public bool TryStart() => Interlocked.CompareExchange(ref _state, Started, Queued) == Queued;

        protected bool TryCancel() => Interlocked.CompareExchange(ref _state, Cancelled, Queued) == Queued;

        public abstract Task RunAsync(SqliteConnection c, SqliteTransaction tx);

        /// <summary>Hands the result over once the transaction has committed.</summary>
        public void Answer()
        {
            if (!Failed) Complete();
        }

        public void Fail(Exception e)
        {
            Failed = true;
            Reject(e);
        }

        protected abstract void Complete();
        protected abstract void Reject(Exception e);
    }

    sealed class PendingWrite<T> : PendingWrite
    {
        readonly Func<DbConnection, DbTransaction, Task<T>> _work;
        readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly CancellationTokenRegistration _cancel;
        T _result = default!;

        public PendingWrite(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
        {
            _work = work;
            if (ct.CanBeCanceled)
                _cancel = ct.Register(() => { if (TryCancel()) _done.TrySetCanceled(ct); });
        }

        public Task<T> Result => _done.Task;

        public override async Task RunAsync(SqliteConnection c, SqliteTransaction tx) => _result = await _work(c, tx);

        protected override void Complete()
        {
            _cancel.Dispose();
            _done.TrySetResult(_result);
        }

        protected override void Reject(Exception e)
        {
            _cancel.Dispose();
            _done.TrySetException(e);
        }
    }
}
