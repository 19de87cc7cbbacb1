using Dapper;
using Tallowick.Server.Games;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Bots;

/// <summary>
/// A random search that found no human in time is played by a bot account: the one with the fewest
/// open games that does not already play the searcher and is not blocked either way. Without a
/// configured bot driver no bot could ever move, so nothing is paired then.
/// </summary>
public sealed class BotPairing(Database db, IPushHub hub, TimeProvider time, BotSettings settings) : ILoneSearchHandler
{
    public async Task<bool> HandleAsync(LoneSearch search, CancellationToken ct)
    {
        if (search.Kind != SearchKind.Random || settings.DriverKey.Length == 0) return false;
        var bot = await db.QuerySingleOrDefaultAsync<long?>(
            """
            SELECT u.id FROM users u
            WHERE u.is_bot = 1 AND u.id <> @user
              AND NOT EXISTS (SELECT 1 FROM blocks b WHERE (b.user_id = u.id AND b.blocked_id = @user) OR (b.user_id = @user AND b.blocked_id = u.id))
              AND NOT EXISTS (SELECT 1 FROM games g WHERE g.status IN (0, 1, 2)
                              AND ((g.player1_id = u.id AND g.player2_id = @user) OR (g.player1_id = @user AND g.player2_id = u.id)))
            ORDER BY (SELECT COUNT(*) FROM games g WHERE g.status IN (0, 1, 2) AND (g.player1_id = u.id OR g.player2_id = u.id)), u.id
            LIMIT 1
            """, new { user = search.UserId });
        if (bot is null) return false;
        return await GameStore.JoinSearchAsync(db, hub, search.GameId, bot.Value, time.GetUtcNow().ToUnixTimeSeconds());
    }
}
