using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Tallowick.Server.Storage;

/// <summary>
/// Statements run with their values given by name (without "@"), for the ones the server runs on
/// every turn. On the server's own SQLite connections the values go straight to the statement
/// kept prepared: no command, parameter objects or Dapper per call, which took more of the
/// writer's time than SQLite's own work on those statements. On any other connection (PostgreSQL)
/// they go through Dapper as every other statement does. Counts and values come out as Dapper's.
/// </summary>
public static class NamedValues
{
    /// <summary>Runs a statement; the number of rows it changed.</summary>
    public static ValueTask<int> RunAsync(this DbConnection c, DbTransaction? tx, string sql, params ReadOnlySpan<(string Name, object? Value)> values)
    {
        if (c is StatementCachingConnection s && s.TryRun(sql, tx, values, scalar: false, out var changes)) return new((int)changes!);
        return new(c.ExecuteAsync(sql, Parameters(sql, values), tx));
    }

    /// <summary>The first column of the first row (default without a row or for NULL).</summary>
    public static ValueTask<T?> ScalarAsync<T>(this DbConnection c, DbTransaction? tx, string sql, params ReadOnlySpan<(string Name, object? Value)> values)
    {
        if (c is StatementCachingConnection s && s.TryRun(sql, tx, values, scalar: true, out var value)) return new(As<T>(value));
        return new(c.ExecuteScalarAsync<T>(sql, Parameters(sql, values), tx));
    }

    /// <summary>The first row of a query, read by <paramref name="read"/>; default without a row.</summary>
    public static ValueTask<T?> QueryRowAsync<T>(this DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, params ReadOnlySpan<(string Name, object? Value)> values)
    {
        if (c is StatementCachingConnection s && s.TryOpen(sql, tx, values) is { } rows)
            using (rows)
                return new(rows.Read() ? read(rows) : default);
        return new(ReadFirstAsync(c.ExecuteReaderAsync(sql, Parameters(sql, values), tx), read));
    }

    /// <summary>Every row of a query, each read by <paramref name="read"/>. Its values come as an
    /// array, not a span as above: the method awaits, and a span cannot live across an await.</summary>
    public static async ValueTask<List<T>> QueryAsync<T>(this DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] values)
    {
        var list = new List<T>();
        if (c is StatementCachingConnection s && s.TryOpen(sql, tx, values) is { } quick)
        {
            using (quick)
                while (quick.Read()) list.Add(read(quick));
            return list;
        }
        await using var rows = await c.ExecuteReaderAsync(sql, Parameters(sql, values), tx);
        while (await rows.ReadAsync()) list.Add(read(rows));
        return list;
    }

    static async Task<T?> ReadFirstAsync<T>(Task<DbDataReader> open, Func<DbDataReader, T> read)
    {
        await using var rows = await open;
        return await rows.ReadAsync() ? read(rows) : default;
    }

    static T? As<T>(object? value) => value switch
    {
        null or DBNull => default,
        T same => same,
        _ => (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture),
    };

    // Only the values the text names, as Dapper sends an object's properties.
    static DynamicParameters Parameters(string sql, ReadOnlySpan<(string Name, object? Value)> values)
    {
        var p = new DynamicParameters();
        foreach (var (name, value) in values)
            if (sql.Contains("@" + name, StringComparison.OrdinalIgnoreCase)) p.Add(name, value);
        return p;
    }
}
