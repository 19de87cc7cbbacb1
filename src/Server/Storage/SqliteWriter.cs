using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Tallowick.Server.Storage;

/// <summary>The one writer of an SQLite file in this process (group commit). Every write waiting
/// when the loop comes round goes into one transaction, each inside a savepoint of its own, so a
/// write that throws undoes only its own changes; the commit then makes the whole batch durable,
/// and only after it are the writers answered. The connection is opened and set up once and kept,
/// with its statements prepared.
/// In WAL mode the disk wait is taken off the writer's thread: the batch commits into the WAL
/// without waiting for the disk, a second thread makes everything committed so far durable with
/// one flush of the WAL and only then answers those writers, while the writer goes on with the
/// next batch. Checkpoints run on a third thread, on a connection of their own.</summary>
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

    /// <summary>Off by default. When on, every writer adds up its batches, writes and the time
    /// they take (the load tool's breakdown of the write path); a few clock reads a batch.</summary>
    internal static bool Timing;

    /// <summary>Batches, writes, ticks running the writes, ticks committing, WAL flushes and their
    /// ticks, since the last <see cref="TakeTimes"/>.</summary>
    static long _batches, _writes, _workTicks, _commitTicks, _flushes, _flushTicks;

    internal static (long Batches, long Writes, TimeSpan Work, TimeSpan Commit, long Flushes, TimeSpan Flush) TakeTimes() =>
        (Interlocked.Exchange(ref _batches, 0), Interlocked.Exchange(ref _writes, 0),
         Stopwatch.GetElapsedTime(0, Interlocked.Exchange(ref _workTicks, 0)),
         Stopwatch.GetElapsedTime(0, Interlocked.Exchange(ref _commitTicks, 0)),
         Interlocked.Exchange(ref _flushes, 0),
         Stopwatch.GetElapsedTime(0, Interlocked.Exchange(ref _flushTicks, 0)));

    static long _restarts, _restartTicks, _restartsRefused;

    /// <summary>WAL restarts (and their ticks), and the ones that could not be made, since the last call.</summary>
    internal static (long Restarts, TimeSpan Time, long Refused) TakeRestartTimes() =>
        (Interlocked.Exchange(ref _restarts, 0), Stopwatch.GetElapsedTime(0, Interlocked.Exchange(ref _restartTicks, 0)), Interlocked.Exchange(ref _restartsRefused, 0));

    static void Count(int writes, long start, long ran, long committed)
    {
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _writes, writes);
        Interlocked.Add(ref _workTicks, ran - start);
        Interlocked.Add(ref _commitTicks, committed - ran);
    }

    // How often the WAL is copied back into the database while writes come in: a small WAL keeps
    // reads quick and each checkpoint short.
    static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);
    // 256 MB of 4 KB pages: at most one stall every few seconds under the heaviest steady load.
    internal static long RestartFrames = 65_536; // tests lower it
    const int RestartWaitMilliseconds = 10;
    // The WAL's length in frames at the last passive checkpoint.
    long _walFrames;

    readonly string _key;
    readonly string _connectionString;
    readonly BlockingCollection<PendingWrite> _queue = new();
    readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _users;
    StatementCachingConnection? _conn;

    // WAL mode only: the writer's WAL file, the batches committed but not yet flushed, the thread
    // that flushes and answers them, and the checkpoint thread's wake-up.
    WalFile? _wal;
    readonly BlockingCollection<(List<PendingWrite> Writes, WalFile Wal)> _committed = new();
    readonly Thread _syncer;
    readonly AutoResetEvent _checkpointWanted = new(false);
    readonly Thread _checkpointer;
    volatile bool _stopping;

    static SqliteWriter()
    {
        // Without this, every allocation inside SQLite, on every connection of the process, takes
        // one global lock to keep memory statistics nobody reads; under load the readers and the
        // writer queue on it. It only takes effect before SQLite's first connection in the process
        // (otherwise SQLite refuses it and the statistics stay on).
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SqliteConfigMemStatus, 0);
        // SQLite's per-connection locks stay (serialised mode), though they cost the writer about a
        // fifth of its time: without them the load tool's process crashed twice at 256 clients, so
        // something (a pool, a finalizer) touches a connection or statement from a second thread.
    }

    SqliteWriter(string key, string connectionString)
    {
        _key = key;
        _connectionString = connectionString;
        // A thread of its own: on the thread pool the loop would wait behind every queued request
        // each time it comes round, and the commit would wait with it.
        new Thread(Run) { IsBackground = true, Name = "SQLite writer" }.Start();
        _syncer = new Thread(Sync) { IsBackground = true, Name = "SQLite WAL flush" };
        _syncer.Start();
        _checkpointer = new Thread(Checkpoint) { IsBackground = true, Name = "SQLite checkpoint" };
        _checkpointer.Start();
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
                    RestartWalWhenDue();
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
            _committed.CompleteAdding();
            _syncer.Join();
            _stopping = true;
            _checkpointWanted.Set();
            _checkpointer.Join();
            _checkpointWanted.Dispose();
            _stopped.TrySetResult();
        }
    }

    /// <summary>Answers writes whose transaction has committed: at once when the commit waited for
    /// the disk, else once the WAL is flushed.</summary>
    void Acknowledge(List<PendingWrite> writes)
    {
        if (_wal is null)
            foreach (var w in writes) w.Answer();
        else
            _committed.Add((writes, _wal));
    }

    void Sync()
    {
        var done = new List<(List<PendingWrite> Writes, WalFile Wal)>();
        WalFile? last = null;
        long lastCheckpoint = Stopwatch.GetTimestamp();
        while (_committed.TryTake(out var first, Timeout.Infinite))
        {
            done.Clear();
            done.Add(first);
            while (_committed.TryTake(out var more)) done.Add(more);
            Exception? fault = null;
            long start = Timing ? Stopwatch.GetTimestamp() : 0;
            foreach (var wal in done.Select(d => d.Wal).Distinct())
            {
                try { wal.Flush(); }
                catch (Exception e) { fault ??= e; }
            }
            if (Timing)
            {
                Interlocked.Increment(ref _flushes);
                Interlocked.Add(ref _flushTicks, Stopwatch.GetTimestamp() - start);
            }
            // A write whose commit did not reach the disk is not reported as done.
            foreach (var (writes, _) in done)
                foreach (var w in writes)
                    if (fault is null) w.Answer(); else w.Fail(fault);
            if (last is not null && last != done[^1].Wal)
            {
                try { last.Dispose(); }
                catch (IOException) { }
            }
            last = done[^1].Wal;
            if (Stopwatch.GetElapsedTime(lastCheckpoint) >= CheckpointEvery)
            {
                lastCheckpoint = Stopwatch.GetTimestamp();
                _checkpointWanted.Set();
            }
        }
        last?.Dispose();
    }

    void Checkpoint()
    {
        SqliteConnection? c = null;
        FileStream? database = null;
        while (true)
        {
            _checkpointWanted.WaitOne();
            if (_stopping) break;
            try
            {
                if (c is null)
                {
                    c = new SqliteConnection(_connectionString);
                    c.Open();
                }
                // Passive: copies what no reader still needs, never waits for readers or the writer.
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                using var result = cmd.ExecuteReader();
                // (busy, frames in the WAL, frames copied): the writer starts the WAL again when it is long.
                if (result.Read())
                {
                    long frames = result.GetInt64(1);
                    // The writer's restart makes the database file durable before the WAL may be
                    // written over, and what the passive checkpoints copied into it was still only in
                    // memory: that flush was two thirds of its stall (15 ms under the load tool, 4–6
                    // ms after this). Here it holds up nobody.
                    if (frames >= RestartFrames)
                        SyncToDisk(database ??= new FileStream(_key, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0));
                    Volatile.Write(ref _walFrames, frames);
                }
            }
            catch (Exception)
            {
                // The next flush after the interval asks again; a busy or failed checkpoint loses nothing.
                c?.Dispose();
                c = null;
                database?.Dispose();
                database = null;
            }
        }
        c?.Dispose();
        database?.Dispose();
    }

    /// <summary>When the WAL has grown past <see cref="RestartFrames"/>, between two batches, a
    /// checkpoint that also starts the WAL again from its beginning. The checkpoint thread's
    /// passive checkpoints run beside the writes, so under steady writes they never catch up with
    /// the last batch, and SQLite starts the WAL again only once every frame of it is copied: it
    /// grew without end (800 MB in a 20 s load run), and every page a reader looked for was
    /// searched for through all of it. With pauses in the writes (most of the time) the passive
    /// checkpoints catch up and this never runs. It holds the writer for the copy of what is left
    /// (4–6 ms at the load tool's rate, the database file flushed beforehand by the checkpoint
    /// thread), waiting at most a few milliseconds for readers still on the old frames; if they
    /// take longer it tries again after the next batch.</summary>
    void RestartWalWhenDue()
    {
        if (_wal is null || _conn is not { } c || Volatile.Read(ref _walFrames) < RestartFrames) return;
        long start = Stopwatch.GetTimestamp();
        try
        {
            SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, RestartWaitMilliseconds);
            bool done;
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA wal_checkpoint(RESTART)";
                using var result = cmd.ExecuteReader();
                // (busy, frames in the WAL, frames copied); busy when readers held on past the wait.
                done = result.Read() && result.GetInt64(0) == 0;
            }
            if (done) Volatile.Write(ref _walFrames, 0);
            if (Timing)
            {
                Interlocked.Increment(ref done ? ref _restarts : ref _restartsRefused);
                if (done) Interlocked.Add(ref _restartTicks, Stopwatch.GetTimestamp() - start);
            }
        }
        catch (SqliteException)
        {
            // Busy or failed: nothing is lost, the WAL only stays longer.
            if (Timing) Interlocked.Increment(ref _restartsRefused);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_busy_timeout(c.Handle, c.DefaultTimeout * 1000);
        }
    }

    StatementCachingConnection Connection()
    {
        if (_conn is not null) return _conn;
        var c = new StatementCachingConnection(_connectionString);
        try
        {
            c.Open();
            // A write is answered only once its commit is on disk, so an accepted turn survives a
            // crash (even of the machine) right after it: synchronous=FULL makes the commit wait for
            // the disk; in WAL mode the flush thread does that instead (synchronous=NORMAL keeps the
            // file whole through a crash, the flush keeps the commits). Automatic checkpoints are off
            // there: the checkpoint thread runs them.
            c.Run("PRAGMA synchronous=FULL");
            // Each write's savepoint keeps the pages it changes that an earlier write of the batch
            // had changed already; past 64 KB SQLite moves that record into a temporary file, which
            // it created, wrote and deleted on every batch (more writes than to the WAL itself).
            // In memory it is a copy; it lasts one batch.
            c.Run("PRAGMA temp_store=MEMORY");
            if (WalFile.Open(c, _key) is { } wal)
            {
                c.Run("PRAGMA synchronous=NORMAL");
                c.Run("PRAGMA wal_autocheckpoint=0");
                _wal = wal;
            }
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
            long start = Timing ? Stopwatch.GetTimestamp() : 0;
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
                long ran = Timing ? Stopwatch.GetTimestamp() : 0;
                tx.Commit();
                if (Timing) Count(batch.Count, start, ran, Stopwatch.GetTimestamp());
            }
            Acknowledge([.. batch]);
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
            long start = Timing ? Stopwatch.GetTimestamp() : 0;
            using (var tx = conn.BeginTransaction(IsolationLevel.Serializable, deferred: false))
            {
                await w.RunAsync(conn, tx);
                long ran = Timing ? Stopwatch.GetTimestamp() : 0;
                tx.Commit();
                if (Timing) Count(1, start, ran, Stopwatch.GetTimestamp());
            }
            Acknowledge([w]);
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
        // The flush thread closes the file once it has flushed what was committed through it.
        _wal = null;
    }

    /// <summary>The WAL file of a connection in WAL mode, opened beside SQLite to flush it to disk.</summary>
    sealed class WalFile : IDisposable
    {
        readonly FileStream _file;

        WalFile(FileStream file) => _file = file;

        /// <summary>Null when the connection is not in WAL mode or its WAL file is not there.</summary>
        public static WalFile? Open(StatementCachingConnection c, string dbFile)
        {
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode";
                if (!string.Equals(cmd.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase)) return null;
            }
            try
            {
                // SQLite keeps the WAL (same file) while any connection of the database is open, and
                // this writer's stays open as long as this handle is in use.
                return new WalFile(new FileStream(dbFile + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0));
            }
            catch (IOException)
            {
                return null;
            }
        }

        /// <summary>Everything written to the WAL so far, on disk.</summary>
        public void Flush() => SyncToDisk(_file);

        public void Dispose() => _file.Dispose();
    }

    /// <summary>What was written to <paramref name="file"/>, on disk. On Linux fdatasync, as SQLite
    /// itself syncs: the WAL and the database are mostly rewritten in place, so their size and block
    /// map stay as they are and the file system's journal need not be committed for them.</summary>
    static void SyncToDisk(FileStream file)
    {
        if (!OperatingSystem.IsLinux())
        {
            file.Flush(flushToDisk: true);
            return;
        }
        bool added = false;
        var handle = file.SafeFileHandle;
        try
        {
            handle.DangerousAddRef(ref added);
            if (fdatasync((int)handle.DangerousGetHandle()) != 0)
                throw new IOException($"{file.Name} could not be flushed to disk: errno {Marshal.GetLastPInvokeError()}");
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int fdatasync(int fd);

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
