using System.Data.Common;
using Dapper;
using Microsoft.Extensions.Hosting;
using Tallowick.Server.Accounts;
using Tallowick.Server.Auth;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Bots;

/// <summary>Creates the configured number of bot accounts at start, so a lone player always finds
/// an opponent. Bots have no e-mail, password or service id: the only way to act as one is a
/// session that the bot driver gets from bots/find_bots_turn.php.</summary>
public sealed class BotAccounts(Database db, BotSettings settings, TimeProvider time) : IHostedService
{
    public static readonly string[] Names = ["Wren", "Finch", "Linnet", "Siskin", "Dunnock", "Twite", "Redpoll", "Brambling"];

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        foreach (var name in Names.Take(settings.Accounts))
        {
            await db.WriteAsync(async (c, tx) =>
            {
                // another instance starting at the same time, or a player, may hold the name already
                var id = await c.QuerySingleOrDefaultAsync<long?>(
                    """
                    INSERT INTO users (username, username_key, is_bot, join_date, created_at, last_active_at)
                    VALUES (@name, @key, 1, @joinDate, @now, @now)
                    ON CONFLICT (username_key) DO NOTHING RETURNING id
                    """, new { name, key = Users.UsernameKey(name), joinDate = Users.JoinDate(now), now }, tx);
                if (id is null) return 0;
                await c.ExecuteAsync("INSERT INTO bot_accounts (user_id, difficulty) VALUES (@id, @difficulty)", new { id, difficulty = settings.Difficulty }, tx);
                return 1;
            }, cancellationToken);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>A fresh session for a bot, on the one device kept for that bot.</summary>
    public static async Task<string> IssueSessionAsync(DbConnection c, DbTransaction tx, long botId, long now, int sessionDays)
    {
        await c.ExecuteAsync("INSERT INTO bot_accounts (user_id, difficulty) VALUES (@botId, 50) ON CONFLICT (user_id) DO NOTHING", new { botId }, tx);
        var deviceId = await c.QuerySingleOrDefaultAsync<long?>("SELECT device_id FROM bot_accounts WHERE user_id = @botId", new { botId }, tx);
        if (deviceId is { } d) return await Sessions.IssueSessionAsync(c, tx, botId, d, now, sessionDays);
        var issued = await Sessions.IssueNewDeviceAsync(c, tx, botId, now, sessionDays);
        await c.ExecuteAsync("UPDATE bot_accounts SET device_id = @id WHERE user_id = @botId", new { id = issued.DeviceId, botId }, tx);
        return issued.SessionToken;
    }
}
