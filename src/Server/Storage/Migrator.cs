using Dapper;
using Microsoft.Data.Sqlite;

namespace Tallowick.Server.Storage;

/// <summary>Applies schema steps that are not yet in the "schema_migrations" table, each in its own
/// transaction, so several instances starting at once apply every step exactly once.</summary>
public static class Migrator
{
    const long MigrationLock = 0x7A11_FFFF;

    public static async Task ApplyAsync(Database db, IEnumerable<Migration> steps, CancellationToken ct = default)
    {
        if (db.Kind == DbKind.Sqlite)
        {
            await using var c = await db.OpenAsync(ct);
            await c.ExecuteAsync("PRAGMA journal_mode=WAL;");
        }
        await db.WriteAsync(async (c, tx) =>
        {
            // Two instances creating the table at once would collide in PostgreSQL's catalogue.
            await db.LockKeyAsync(c, tx, MigrationLock);
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_migrations (id TEXT PRIMARY KEY, applied_at BIGINT NOT NULL)", transaction: tx);
            return 0;
        }, ct);

        foreach (var step in steps)
        {
            await db.WriteAsync(async (c, tx) =>
            {
                await db.LockKeyAsync(c, tx, MigrationLock);
                var done = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM schema_migrations WHERE id = @id", new { id = step.Id }, tx);
                if (done > 0) return 0;
                foreach (var stmt in db.ExpandTypes(step.Sql).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    await c.ExecuteAsync(stmt, transaction: tx);
                await c.ExecuteAsync("INSERT INTO schema_migrations (id, applied_at) VALUES (@id, @at)",
                    new { id = step.Id, at = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, tx);
                return 1;
            }, ct);
        }
    }
}
