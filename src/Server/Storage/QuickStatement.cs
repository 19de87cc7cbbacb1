using System.Collections;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tallowick.Server.Storage;

/// <summary>One prepared SQLite statement with the position of each of its named parameters,
/// run without Microsoft.Data.Sqlite's per-call work (see <see cref="StatementCachingConnection"/>).
/// What it answers is what Microsoft.Data.Sqlite answers for the same statement: the same counts,
/// values, field types and errors.</summary>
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
    string[]? _columns;
    Type[]? _declaredTypes;

    /// <summary>A reader of it is open: a second use of the same text goes the usual way meanwhile.</summary>
    public bool InUse { get; private set; }

    /// <summary>A run failed: the statement is made afresh, whatever state the failure left it in.</summary>
    public bool Failed { get; private set; }

    QuickStatement(sqlite3 db, sqlite3_stmt stmt, string[] names)
    {
        _db = db;
        _stmt = stmt;
        _names = names;
        _bound = new bool[names.Length];
        _readOnly = raw.sqlite3_stmt_readonly(stmt) != 0 && raw.sqlite3_column_count(stmt) > 0;
        _positions = new Dictionary<string, int>(names.Length, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < names.Length; i++) _positions.TryAdd(names[i][1..], i + 1);
    }

    /// <summary>Null when <paramref name="sql"/> is not one statement with named parameters.</summary>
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
            if (!TryBindOne(name, p.Value)) return false;
        }
        return AllBound();
    }

    /// <summary>As <see cref="TryBind(SqliteParameterCollection)"/>, for values given by name (without "@").</summary>
    bool TryBind(ReadOnlySpan<(string Name, object? Value)> values)
    {
        Array.Clear(_bound);
        foreach (var (name, value) in values)
            if (!TryBindOne(name, value)) return false;
        return AllBound();
    }

    bool TryBindOne(string name, object? value)
    {
        // A value the statement does not use is left out, as the usual path does.
        if (!_positions.TryGetValue(name, out int at)) return true;
        int rc = value switch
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
        return true;
    }

    bool AllBound()
    {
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
        result = RunBound(scalar, timeoutSeconds);
        return true;
    }

    /// <summary>As <see cref="TryRun(SqliteParameterCollection, bool, int, out object?)"/>, for values given by name (without "@").</summary>
    public bool TryRun(ReadOnlySpan<(string Name, object? Value)> values, bool scalar, int timeoutSeconds, out object? result)
    {
        result = null;
        if (InUse || !TryBind(values)) return false;
        result = RunBound(scalar, timeoutSeconds);
        return true;
    }

    object? RunBound(bool scalar, int timeoutSeconds)
    {
        object? result = null;
        try
        {
            int rc = Step(timeoutSeconds);
            if (rc == raw.SQLITE_ROW && scalar) result = Value(0);
            // A query's further rows are not wanted; a change (with RETURNING) runs to its end,
            // where SQLite counts it.
            while (rc == raw.SQLITE_ROW && !_readOnly) rc = raw.sqlite3_step(_stmt);
            if (rc is not (raw.SQLITE_ROW or raw.SQLITE_DONE)) Throw(rc);
            // As Microsoft.Data.Sqlite counts: -1 for a query.
            if (!scalar) result = _readOnly ? -1 : raw.sqlite3_changes(_db);
            return result;
        }
        catch
        {
            Failed = true;
            throw;
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Runs the statement and hands its rows over; null when the values need the usual
    /// path or a reader of it is still open.</summary>
    public DbDataReader? TryOpen(SqliteParameterCollection parameters, int timeoutSeconds) =>
        InUse || !TryBind(parameters) ? null : OpenBound(timeoutSeconds);

    /// <summary>As <see cref="TryOpen(SqliteParameterCollection, int)"/>, for values given by name (without "@").</summary>
    public DbDataReader? TryOpen(ReadOnlySpan<(string Name, object? Value)> values, int timeoutSeconds) =>
        InUse || !TryBind(values) ? null : OpenBound(timeoutSeconds);

    DbDataReader OpenBound(int timeoutSeconds)
    {
        int rc;
        try
        {
            rc = Step(timeoutSeconds);
            if (rc is not (raw.SQLITE_ROW or raw.SQLITE_DONE)) Throw(rc);
        }
        catch
        {
            Failed = true;
            Reset();
            throw;
        }
        InUse = true;
        return new Reader(this, rc == raw.SQLITE_ROW);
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

    void Throw(int rc) => SqliteException.ThrowExceptionForRC(rc, _db);

    void Reset()
    {
        raw.sqlite3_reset(_stmt);
        raw.sqlite3_clear_bindings(_stmt);
    }

    object Value(int i) => raw.sqlite3_column_type(_stmt, i) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(_stmt, i),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(_stmt, i),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(_stmt, i).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(_stmt, i).ToArray(),
        _ => DBNull.Value,
    };

    string[] Columns()
    {
        if (_columns is not null) return _columns;
        int n = raw.sqlite3_column_count(_stmt);
        var names = new string[n];
        var types = new Type[n];
        for (int i = 0; i < n; i++)
        {
            names[i] = raw.sqlite3_column_name(_stmt, i).utf8_to_string();
            types[i] = AffinityType(raw.sqlite3_column_decltype(_stmt, i).utf8_to_string());
        }
        _declaredTypes = types;
        return _columns = names;
    }

    /// <summary>The type of a column's NULL, from its declared type by SQLite's affinity rules
    /// (what Microsoft.Data.Sqlite reports when no value of the column was seen).</summary>
    static Type AffinityType(string? declared)
    {
        if (declared is null) return typeof(byte[]);
        string t = declared.ToUpperInvariant();
        if (t.Contains("INT", StringComparison.Ordinal)) return typeof(long);
        if (t.Contains("CHAR", StringComparison.Ordinal) || t.Contains("CLOB", StringComparison.Ordinal) || t.Contains("TEXT", StringComparison.Ordinal)) return typeof(string);
        if (t.Contains("BLOB", StringComparison.Ordinal)) return typeof(byte[]);
        return typeof(double);
    }

    static Type StorageType(int type) => type switch
    {
        raw.SQLITE_INTEGER => typeof(long),
        raw.SQLITE_FLOAT => typeof(double),
        raw.SQLITE_TEXT => typeof(string),
        _ => typeof(byte[]),
    };

    public void Dispose() => _stmt.Dispose();

    /// <summary>The rows of one run; gives the statement back (reset) when closed.</summary>
    sealed class Reader(QuickStatement q, bool hasRows) : DbDataReader
    {
        readonly string[] _columns = q.Columns();
        // The storage type last seen in each column, for a NULL after it (as Microsoft.Data.Sqlite).
        Type?[]? _seen;
        bool _started, _onRow, _closed;

        public override bool Read()
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (!_started)
            {
                _started = true;
                return _onRow = hasRows;
            }
            if (!_onRow) return false;
            int rc;
            try
            {
                rc = raw.sqlite3_step(q._stmt);
                if (rc is not (raw.SQLITE_ROW or raw.SQLITE_DONE)) q.Throw(rc);
            }
            catch
            {
                q.Failed = true;
                throw;
            }
            return _onRow = rc == raw.SQLITE_ROW;
        }

        public override bool NextResult() => false;

        public override void Close()
        {
            if (_closed) return;
            _closed = true;
            _onRow = false;
            q.Reset();
            q.InUse = false;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) Close();
            base.Dispose(disposing);
        }

        void Row(int ordinal)
        {
            if (!_onRow) throw new InvalidOperationException("No data exists for the row/column.");
            if ((uint)ordinal >= (uint)_columns.Length) throw new ArgumentOutOfRangeException(nameof(ordinal), ordinal, null);
        }

        int Type(int ordinal)
        {
            Row(ordinal);
            return raw.sqlite3_column_type(q._stmt, ordinal);
        }

        public override int FieldCount => _columns.Length;
        public override int Depth => 0;
        public override bool HasRows => hasRows;
        public override bool IsClosed => _closed;
        public override int RecordsAffected => q._readOnly ? -1 : raw.sqlite3_changes(q._db);
        public override object this[int ordinal] => GetValue(ordinal);
        public override object this[string name] => GetValue(GetOrdinal(name));

        public override string GetName(int ordinal) => _columns[ordinal];

        public override int GetOrdinal(string name)
        {
            for (int i = 0; i < _columns.Length; i++)
                if (string.Equals(_columns[i], name, StringComparison.Ordinal)) return i;
            for (int i = 0; i < _columns.Length; i++)
                if (string.Equals(_columns[i], name, StringComparison.OrdinalIgnoreCase)) return i;
            throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }

        public override Type GetFieldType(int ordinal)
        {
            if ((uint)ordinal >= (uint)_columns.Length) throw new ArgumentOutOfRangeException(nameof(ordinal), ordinal, null);
            int type = _onRow ? raw.sqlite3_column_type(q._stmt, ordinal) : raw.SQLITE_NULL;
            if (type != raw.SQLITE_NULL)
            {
                _seen ??= new Type?[_columns.Length];
                return _seen[ordinal] = StorageType(type);
            }
            return _seen?[ordinal] ?? q._declaredTypes![ordinal];
        }

        public override string GetDataTypeName(int ordinal)
        {
            string? declared = raw.sqlite3_column_decltype(q._stmt, ordinal).utf8_to_string();
            if (declared is not null) return declared.IndexOf('(') is var i and >= 0 ? declared[..i] : declared;
            return (_onRow ? raw.sqlite3_column_type(q._stmt, ordinal) : raw.SQLITE_NULL) switch
            {
                raw.SQLITE_INTEGER => "INTEGER",
                raw.SQLITE_FLOAT => "REAL",
                raw.SQLITE_TEXT => "TEXT",
                _ => "BLOB",
            };
        }

        public override object GetValue(int ordinal)
        {
            Row(ordinal);
            return q.Value(ordinal);
        }

        public override int GetValues(object[] values)
        {
            int n = Math.Min(values.Length, _columns.Length);
            for (int i = 0; i < n; i++) values[i] = GetValue(i);
            return n;
        }

        public override bool IsDBNull(int ordinal) => Type(ordinal) == raw.SQLITE_NULL;

        // The check before a typed read; not a delegate per read, as each read would then make one.
        int NotNull(int ordinal) =>
            Type(ordinal) == raw.SQLITE_NULL ? throw new InvalidOperationException($"The data is NULL at ordinal {ordinal}. This method can't be called on NULL values. Check using IsDBNull before calling.") : ordinal;

        public override long GetInt64(int ordinal) => raw.sqlite3_column_int64(q._stmt, NotNull(ordinal));
        public override int GetInt32(int ordinal) => checked((int)GetInt64(ordinal));
        public override short GetInt16(int ordinal) => checked((short)GetInt64(ordinal));
        public override byte GetByte(int ordinal) => checked((byte)GetInt64(ordinal));
        public override bool GetBoolean(int ordinal) => GetInt64(ordinal) != 0;
        public override double GetDouble(int ordinal) => raw.sqlite3_column_double(q._stmt, NotNull(ordinal));
        public override float GetFloat(int ordinal) => (float)GetDouble(ordinal);
        public override string GetString(int ordinal) => raw.sqlite3_column_text(q._stmt, NotNull(ordinal)).utf8_to_string();
        public override char GetChar(int ordinal) => GetString(ordinal) is [var c, ..] ? c : throw new InvalidCastException("empty text is not a character");

        public override decimal GetDecimal(int ordinal) => Type(ordinal) switch
        {
            raw.SQLITE_INTEGER => GetInt64(ordinal),
            raw.SQLITE_FLOAT => (decimal)GetDouble(ordinal),
            _ => decimal.Parse(GetString(ordinal), NumberStyles.Number | NumberStyles.AllowExponent, CultureInfo.InvariantCulture),
        };

        public override DateTime GetDateTime(int ordinal) => Type(ordinal) switch
        {
            raw.SQLITE_INTEGER or raw.SQLITE_FLOAT => DateTime.FromOADate(GetDouble(ordinal) - 2415018.5),
            _ => DateTime.Parse(GetString(ordinal), CultureInfo.InvariantCulture),
        };

        public override Guid GetGuid(int ordinal) => Type(ordinal) == raw.SQLITE_BLOB
            ? new Guid(raw.sqlite3_column_blob(q._stmt, ordinal))
            : Guid.Parse(GetString(ordinal));

        public override long GetBytes(int ordinal, long dataOffset, byte[]? buffer, int bufferOffset, int length)
        {
            var bytes = raw.sqlite3_column_blob(q._stmt, NotNull(ordinal)).ToArray();
            if (buffer is null) return bytes.Length;
            int n = (int)Math.Max(0, Math.Min(length, bytes.Length - dataOffset));
            Array.Copy(bytes, dataOffset, buffer, bufferOffset, n);
            return n;
        }

        public override long GetChars(int ordinal, long dataOffset, char[]? buffer, int bufferOffset, int length)
        {
            string text = GetString(ordinal);
            if (buffer is null) return text.Length;
            int n = (int)Math.Max(0, Math.Min(length, text.Length - dataOffset));
            text.CopyTo((int)dataOffset, buffer, bufferOffset, n);
            return n;
        }

        public override IEnumerator GetEnumerator() => new DbEnumerator(this, closeReader: false);
    }
}
