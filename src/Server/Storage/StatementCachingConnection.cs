using System.Data;
using System.Data.Common;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tallowick.Server.Storage;

/// <summary>An SQLite connection that keeps the statements it has prepared. Microsoft.Data.Sqlite
/// prepares a command's SQL again for every new command object, and Dapper makes one per call, so
/// on a connection that runs the same few statements all day much of the time went to parsing and
/// planning them. Commands made through <see cref="DbConnection.CreateCommand"/> (as Dapper makes
/// them) lend a prepared command for their text and give it back when disposed.
/// Statements also take a quicker path: each text kept prepared once as a
/// <see cref="QuickStatement"/> with its parameters' positions worked out, bound and stepped
/// directly. Microsoft.Data.Sqlite looks every parameter up by name on every run and builds its
/// reader machinery for every call, which took about a third of the writer's time. Anything that
/// path does not know (several statements in one text, positional parameters, a value of another
/// type, a second reader of the same text) goes the usual way. Not for two threads at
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
        if (TryRun(sql, tx, [], scalar: false, out _)) return;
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

    /// <summary>Runs <paramref name="sql"/> with values given by name, with no command object in
    /// between; false when the text or a value must go the usual way (nothing was run then).</summary>
    internal bool TryRun(string sql, DbTransaction? tx, ReadOnlySpan<(string Name, object? Value)> values, bool scalar, out object? result)
    {
        result = null;
        return QuickFor(sql, tx) is { } quick && quick.TryRun(values, scalar, DefaultTimeout, out result);
    }

    /// <summary>Runs the query <paramref name="sql"/> with values given by name and hands its rows
    /// over; null when the text or a value must go the usual way (nothing was run then).</summary>
    internal DbDataReader? TryOpen(string sql, DbTransaction? tx, ReadOnlySpan<(string Name, object? Value)> values) =>
        QuickFor(sql, tx)?.TryOpen(values, DefaultTimeout);

    /// <summary>The quick statement for a command's text, after the checks the usual path makes
    /// before it runs anything; null when the text must go the usual way.</summary>
    QuickStatement? QuickFor(string sql, DbTransaction? tx)
    {
        if (sql.Length == 0) throw new InvalidOperationException("the command has no text yet");
        if (State != ConnectionState.Open) throw new InvalidOperationException("the connection is not open");
        if (tx is SqliteTransaction { Connection: null }) throw new InvalidOperationException("the transaction has already ended");
        if (tx is null && raw.sqlite3_get_autocommit(Handle) == 0)
            throw new InvalidOperationException("Execute requires the command to have a transaction object when the connection assigned to the command is in a pending local transaction.");
        return Quick(sql);
    }

    /// <summary>The quick statement for <paramref name="sql"/>, prepared on first use; null when
    /// the text is not one statement with named parameters.</summary>
    QuickStatement? Quick(string sql)
    {
        if (_quick.TryGetValue(sql, out var known))
        {
            if (known is not { Failed: true }) return known;
            _quick.Remove(sql);
            known.Dispose();
        }
        // Past the limit a text goes the usual way: a statement kept nowhere would be finalised
        // by the garbage collector, on its thread, while this connection may be in use.
        if (_quick.Count >= MaxStatements) return null;
        return _quick[sql] = QuickStatement.Prepare(Handle!, sql);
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

    /// <summary>A command's parameters on their own; a whole command made to hold them (as before)
    /// cost every statement another object for the finalizer to track.</summary>
    sealed class Parameters : SqliteParameterCollection;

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
        readonly Parameters _parameters = new();

        protected override DbParameterCollection DbParameterCollection => _parameters;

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

        protected override DbDataReader ExecuteDbDataReader(CommandBehavior behavior)
        {
            if ((behavior & (CommandBehavior.CloseConnection | CommandBehavior.SchemaOnly | CommandBehavior.KeyInfo)) == 0 &&
                Quick() is { } quick && quick.TryOpen(_parameters, CommandTimeout) is { } reader)
                return reader;
            return Guard(c => c.ExecuteReader(behavior));
        }

        bool TryQuick(bool scalar, out object? result)
        {
            result = null;
            return Quick() is { } quick && quick.TryRun(_parameters, scalar, CommandTimeout, out result);
        }

        QuickStatement? Quick() => owner.QuickFor(_text, _transaction);

        SqliteCommand Ready()
        {
            if (_text.Length == 0) throw new InvalidOperationException("the command has no text yet");
            var c = _lent ??= owner.Lend(_text);
            c.Parameters.Clear();
            foreach (SqliteParameter p in _parameters) c.Parameters.Add(p);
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
            }
            base.Dispose(disposing);
        }
    }
}
