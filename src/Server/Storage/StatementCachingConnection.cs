using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tallowick.Server.Storage;

/// <summary>An SQLite connection that keeps the statements it has prepared. Microsoft.Data.Sqlite
/// prepares a command's SQL again for every new command object, and Dapper makes one per call, so
/// on a connection that runs the same few statements all day much of the time went to parsing and
/// planning them. Commands made through <see cref="DbConnection.CreateCommand"/> (as Dapper makes
/// them) lend a prepared command for their text and give it back when disposed.
/// Statements that return no rows, or only one value (inserts, updates, upserts, counts: nearly
/// all of a write), take a quicker path: one statement kept prepared per text with its
/// parameters' positions worked out once, bound and stepped directly. Microsoft.Data.Sqlite looks
/// every parameter up by name on every run and builds a reader for every call, which took about a
/// third of the writer's time. Anything that path does not know (several statements in one text,
/// positional parameters, a value of another type) goes the usual way. Not for two threads at
/// once, like any connection.</summary>
sealed class StatementCachingConnection(string connectionString) : SqliteConnection(connectionString)
{
    // Prepared statements hold memory of SQLite's own; the server has far fewer texts than this.
    const int MaxStatements = 256;

    readonly Dictionary<string, SqliteCommand> _idle = new(StringComparer.Ordinal);

    // The quick path's statements by text; null for a text that cannot take it.
    readonly Dictionary<string, QuickStatement?> _quick = new(StringComparer.Ordinal);

    /// <summary>Where a read connection goes back to when its user disposes it, open and with its
    /// statements, instead of closing; null for a connection that closes.</summary>
    internal Func<StatementCachingConnection, bool>? Home { get; set; }

    /// <summary>No transaction is open on it (so it can serve the next reader as it stands).</summary>
    internal bool Idle => State == ConnectionState.Open && SQLitePCL.raw.sqlite3_get_autocommit(Handle) != 0;

    protected override DbCommand CreateDbCommand() => new LentCommand(this);

    public override void Open()
    {
        base.Open();
        // SQLite's own wait for a file another connection holds retries within a millisecond or
        // two; Microsoft.Data.Sqlite's (what remains without this) waits 150 ms between tries, and
        // the writer's BEGIN met that now and then beside the checkpoints.
        raw.sqlite3_busy_timeout(Handle, DefaultTimeout * 1000);
    }

    /// <summary>Runs a statement without results through the cache (savepoints, pragmas), inside
    /// <paramref name="tx"/> when one is open (SQLite refuses a command outside the open transaction).</summary>
    public void Run(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = CreateDbCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    SqliteCommand Lend(string sql)
    {
        if (_idle.Remove(sql, out var idle)) return idle;
        var made = CreateCommand();
        made.CommandText = sql;
        return made;
    }

    void TakeBack(SqliteCommand command)
    {
        command.Parameters.Clear();
        command.Transaction = null;
        if (_idle.Count >= MaxStatements || !_idle.TryAdd(command.CommandText, command)) command.Dispose();
    }

    /// <summary>The quick statement for <paramref name="sql"/>, prepared on first use; null when
    /// the text is not one statement with named parameters.</summary>
    QuickStatement? Quick(string sql)
    {
        if (_quick.TryGetValue(sql, out var known)) return known;
        var made = QuickStatement.Prepare(Handle!, sql);
        if (_quick.Count < MaxStatements) _quick[sql] = made;
        return made;
    }

    void DropQuick(string sql)
    {
        if (_quick.Remove(sql, out var q)) q?.Dispose();
    }

    void ClearQuick()
    {
        foreach (var q in _quick.Values) q?.Dispose();
        _quick.Clear();
    }

    // Statements belong to the open database handle: they go before it closes.
    public override void Close()
    {
        ClearQuick();
        base.Close();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && Home is { } home && home(this)) return;
        if (disposing)
        {
            foreach (var c in _idle.Values) c.Dispose();
            _idle.Clear();
            ClearQuick();
        }
        base.Dispose(disposing);
    }

    /// <summary>One prepared statement with the position of each of its named parameters.</summary>
    sealed class QuickStatement : IDisposable
    {
        const int Busy = 5, Locked = 6; // SQLITE_BUSY, SQLITE_LOCKED

        readonly sqlite3 _db;
        readonly sqlite3_stmt _stmt;
        readonly Dictionary<string, int> _positions;
        readonly string[] _names;
        readonly bool[] _bound;
        // A query: no count of changed rows (savepoints and the like count theirs).
        readonly bool _readOnly;

        QuickStatement(sqlite3 db, sqlite3_stmt stmt, string[] names)
        {
            _readOnly = raw.sqlite3_stmt_readonly(stmt) != 0 && raw.sqlite3_column_count(stmt) > 0;
            _db = db;
            _stmt = stmt;
            _names = names;
            _bound = new bool[names.Length];
            _positions = new Dictionary<string, int>(names.Length, StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < names.Length; i++) _positions.TryAdd(names[i][1..], i + 1);
        }

        public static QuickStatement? Prepare(sqlite3 db, string sql)
        {
            int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt, out string tail);
            if (rc != raw.SQLITE_OK)
            {
                stmt?.Dispose();
                SqliteException.ThrowExceptionForRC(rc, db);
            }
            if (stmt is null || stmt.IsInvalid || !string.IsNullOrWhiteSpace(tail))
            {
                stmt?.Dispose();
                return null;
            }
            int count = raw.sqlite3_bind_parameter_count(stmt);
            var names = new string[count];
            for (int i = 0; i < count; i++)
            {
                string? name = raw.sqlite3_bind_parameter_name(stmt, i + 1).utf8_to_string();
                // "?" and "?NNN" have no name to bind by.
                if (name is null || name.Length < 2 || name[0] == '?')
                {
                    stmt.Dispose();
                    return null;
                }
                names[i] = name;
            }
            return new QuickStatement(db, stmt, names);
        }

        /// <summary>Binds the values; false (nothing left bound) when one is of a type this path does
        /// not bind as Microsoft.Data.Sqlite would.</summary>
        bool TryBind(SqliteParameterCollection parameters)
        {
            Array.Clear(_bound);
            foreach (SqliteParameter p in parameters)
            {
                string name = p.ParameterName;
                if (name.Length > 0 && name[0] is '@' or ':' or '$') name = name[1..];
                // A value the statement does not use is left out, as the usual path does.
                if (!_positions.TryGetValue(name, out int at)) continue;
                int rc = p.Value switch
                {
                    null or DBNull => raw.sqlite3_bind_null(_stmt, at),
                    string s => raw.sqlite3_bind_text(_stmt, at, s),
                    long l => raw.sqlite3_bind_int64(_stmt, at, l),
                    int i => raw.sqlite3_bind_int64(_stmt, at, i),
                    short h => raw.sqlite3_bind_int64(_stmt, at, h),
                    byte b => raw.sqlite3_bind_int64(_stmt, at, b),
                    bool f => raw.sqlite3_bind_int64(_stmt, at, f ? 1 : 0),
                    double d => raw.sqlite3_bind_double(_stmt, at, d),
                    byte[] bytes => raw.sqlite3_bind_blob(_stmt, at, bytes),
                    _ => -1,
                };
                if (rc == -1)
                {
                    raw.sqlite3_clear_bindings(_stmt);
                    return false;
                }
                if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
                _bound[at - 1] = true;
            }
            for (int i = 0; i < _bound.Length; i++)
                if (!_bound[i])
                {
                    raw.sqlite3_clear_bindings(_stmt);
                    throw new InvalidOperationException("Must add values for the following parameters: " +
                        string.Join(", ", _names.Where((_, j) => !_bound[j])));
                }
            return true;
        }

        /// <summary>Runs the statement once with <paramref name="parameters"/>. False when the
        /// values need the usual path. <paramref name="scalar"/> asks for the first column of the
        /// first row (null without a row); otherwise <paramref name="result"/> is the number of
        /// rows the statement changed.</summary>
        public bool TryRun(SqliteParameterCollection parameters, bool scalar, int timeoutSeconds, out object? result)
        {
            result = null;
            if (!TryBind(parameters)) return false;
            try
            {
                int rc = Step(timeoutSeconds);
                if (rc == raw.SQLITE_ROW && scalar) result = Column0();
                // A query's further rows are not wanted; a change (with RETURNING) runs to its end,
                // where SQLite counts it.
                while (rc == raw.SQLITE_ROW && !_readOnly) rc = raw.sqlite3_step(_stmt);
                if (rc is not (raw.SQLITE_ROW or raw.SQLITE_DONE)) SqliteException.ThrowExceptionForRC(rc, _db);
                // As Microsoft.Data.Sqlite counts: -1 for a query.
                if (!scalar) result = _readOnly ? -1 : raw.sqlite3_changes(_db);
                return true;
            }
            finally
            {
                raw.sqlite3_reset(_stmt);
                raw.sqlite3_clear_bindings(_stmt);
            }
        }

        // A file another connection holds is retried until the command's time is up, as the usual
        // path does.
        int Step(int timeoutSeconds)
        {
            int rc = raw.sqlite3_step(_stmt);
            if (rc is not (Busy or Locked)) return rc;
            long start = Stopwatch.GetTimestamp();
            int pause = 1;
            while (rc is Busy or Locked && (timeoutSeconds == 0 || Stopwatch.GetElapsedTime(start).TotalSeconds < timeoutSeconds))
            {
                raw.sqlite3_reset(_stmt);
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 50);
                rc = raw.sqlite3_step(_stmt);
            }
            return rc;
        }

        object Column0() => raw.sqlite3_column_type(_stmt, 0) switch
        {
            raw.SQLITE_INTEGER => raw.sqlite3_column_int64(_stmt, 0),
            raw.SQLITE_FLOAT => raw.sqlite3_column_double(_stmt, 0),
            raw.SQLITE_TEXT => raw.sqlite3_column_text(_stmt, 0).utf8_to_string(),
            raw.SQLITE_BLOB => raw.sqlite3_column_blob(_stmt, 0).ToArray(),
            _ => DBNull.Value,
        };

        public void Dispose() => _stmt.Dispose();
    }

    /// <summary>What callers hold: it passes everything to the lent command and returns it on
    /// dispose. A command that failed is not returned (its statement is dropped, whatever state
    /// the failure left it in).</summary>
    sealed class LentCommand(StatementCachingConnection owner) : DbCommand
    {
        SqliteCommand? _lent;
        bool _failed;
        string _text = "";
        DbTransaction? _transaction;

        [AllowNull]
        public override string CommandText
        {
            get => _text;
            set
            {
                value ??= "";
                if (value == _text) return;
                GiveBack();
                _text = value;
            }
        }

        public override int CommandTimeout { get; set; } = owner.DefaultTimeout;

        public override CommandType CommandType
        {
            get => CommandType.Text;
            set { if (value != CommandType.Text) throw new ArgumentException("SQLite runs text commands only", nameof(value)); }
        }

        public override bool DesignTimeVisible { get; set; }

        public override UpdateRowSource UpdatedRowSource { get; set; }

        protected override DbConnection? DbConnection
        {
            get => owner;
            set { if (value is not null && !ReferenceEquals(value, owner)) throw new InvalidOperationException("a cached command belongs to its connection"); }
        }

        // Parameters gather here until the command runs: Dapper may still rewrite the text after
        // adding them (it expands a list parameter, "IN @ids", in the text).
        readonly SqliteCommand _parameters = new();

        protected override DbParameterCollection DbParameterCollection => _parameters.Parameters;

        protected override DbTransaction? DbTransaction
        {
            get => _transaction;
            set => _transaction = value;
        }

        public override void Cancel() => _lent?.Cancel();

        protected override DbParameter CreateDbParameter() => new SqliteParameter();

        public override void Prepare() => Ready().Prepare();

        public override int ExecuteNonQuery() => TryQuick(scalar: false, out var changes) ? (int)changes! : Guard(c => c.ExecuteNonQuery());

        public override object? ExecuteScalar() => TryQuick(scalar: true, out var value) ? value : Guard(c => c.ExecuteScalar());

        bool TryQuick(bool scalar, out object? result)
        {
            result = null;
            if (_text.Length == 0) throw new InvalidOperationException("the command has no text yet");
            // The checks the usual path makes before it runs anything.
            if (owner.State != ConnectionState.Open) throw new InvalidOperationException("the connection is not open");
            if (_transaction is SqliteTransaction { Connection: null }) throw new InvalidOperationException("the transaction has already ended");
            if (_transaction is null && raw.sqlite3_get_autocommit(owner.Handle) == 0)
                throw new InvalidOperationException("Execute requires the command to have a transaction object when the connection assigned to the command is in a pending local transaction.");
            if (owner.Quick(_text) is not { } quick) return false;
            try
            {
                return quick.TryRun(_parameters.Parameters, scalar, CommandTimeout, out result);
            }
            catch
            {
                // Whatever state the failure left it in, the statement is made afresh next time.
                owner.DropQuick(_text);
                throw;
            }
        }

        protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior) => Guard(c => c.ExecuteReader(behavior));

        SqliteCommand Ready()
        {
            if (_text.Length == 0) throw new InvalidOperationException("the command has no text yet");
            var c = _lent ??= owner.Lend(_text);
            c.Parameters.Clear();
            foreach (SqliteParameter p in _parameters.Parameters) c.Parameters.Add(p);
            c.Transaction = (SqliteTransaction?)_transaction;
            c.CommandTimeout = CommandTimeout;
            return c;
        }

        T Guard<T>(Func<SqliteCommand, T> run)
        {
            try
            {
                return run(Ready());
            }
            catch
            {
                _failed = true;
                throw;
            }
        }

        void GiveBack()
        {
            if (_lent is null) return;
            if (_failed) _lent.Dispose();
            else owner.TakeBack(_lent);
            _lent = null;
            _failed = false;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                GiveBack();
                _parameters.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
