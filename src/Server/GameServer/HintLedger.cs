using System.Data.Common;
using Dapper;

namespace Tallowick.Server.GameServer;

/// <summary>
/// Each player's hint count. Every change is one conditional statement inside the caller's
/// transaction, so concurrent requests can neither lose an update nor take the count below zero.
/// </summary>
public sealed class HintLedger(GameServerSettings settings)
{
    public async Task EnsureAsync(DbConnection c, DbTransaction tx, long userId) =>
        await c.ExecuteAsync("INSERT INTO gs_hints (user_id, hints) VALUES (@userId, @start) ON CONFLICT (user_id) DO NOTHING",
            new { userId, start = settings.StartingHints }, tx);

    public async Task<int> CountAsync(DbConnection c, DbTransaction? tx, long userId) =>
        await c.ExecuteScalarAsync<int?>("SELECT hints FROM gs_hints WHERE user_id = @userId", new { userId }, tx)
        ?? settings.StartingHints;

    /// <summary>Takes one hint; false when none was left (nothing changes then).</summary>
    public async Task<bool> ConsumeAsync(DbConnection c, DbTransaction tx, long userId)
    {
        await EnsureAsync(c, tx, userId);
        return await c.ExecuteAsync("UPDATE gs_hints SET hints = hints - 1 WHERE user_id = @userId AND hints > 0", new { userId }, tx) == 1;
    }

    /// <summary>
    /// Grants what the server knows the player earned: a waiting achievement reward of the amount the
    /// client names if there is one, else one advert view. The amount itself is never added. Every
    /// reward, whether or not the server could check what earned it, shares one daily allowance, so no
    /// mix of claims can mint more hints a day than the setting allows; a reward larger than what is
    /// left of it gives what is left.
    /// </summary>
    public async Task<HintGrant> GrantRewardedAsync(DbConnection c, DbTransaction tx, long userId, int requestedAmount, long now)
    {
        await EnsureAsync(c, tx, userId);
        var reward = await c.QueryFirstOrDefaultAsync<(string AchievementId, int Hints)?>(
            """
            SELECT achievement_id, hints FROM gs_hint_rewards
            WHERE user_id = @userId AND claimed = 0 AND hints = @requestedAmount
            ORDER BY created_at, achievement_id LIMIT 1
            """, new { userId, requestedAmount }, tx);
        if (reward is { } r)
        {
            // without room left today the reward waits for a later day
            if (!await TakeFromAllowanceAsync(c, tx, userId, r.Hints, now)) return HintGrant.DailyCapReached;
            if (await c.ExecuteAsync("UPDATE gs_hint_rewards SET claimed = 1 WHERE user_id = @userId AND achievement_id = @id AND claimed = 0",
                    new { userId, id = r.AchievementId }, tx) == 1)
                return HintGrant.Achievement;
        }
        return await TakeFromAllowanceAsync(c, tx, userId, settings.AdvertHints, now) ? HintGrant.Advert : HintGrant.DailyCapReached;
    }

    /// <summary>Adds up to <paramref name="hints"/> within today's allowance, in one statement so that
    /// concurrent grants cannot pass it; false when nothing was left.</summary>
    async Task<bool> TakeFromAllowanceAsync(DbConnection c, DbTransaction tx, long userId, int hints, long now)
    {
        if (hints <= 0) return false;
        const string Used = "(CASE WHEN reward_day = @day THEN reward_hints ELSE 0 END)";
        const string Given = $"(CASE WHEN @cap - {Used} < @n THEN @cap - {Used} ELSE @n END)";
        return await c.ExecuteAsync(
            $"""
            UPDATE gs_hints SET hints = hints + {Given}, reward_hints = {Used} + {Given}, reward_day = @day
            WHERE user_id = @userId AND {Used} < @cap
            """, new { userId, n = hints, day = now / 86400, cap = settings.RewardHintsPerDay }, tx) == 1;
    }

    /// <summary>Reward hints (adverts among them) today still holds for the user: 0 once the day's allowance is used.</summary>
    public async Task<int> RewardHintsLeftAsync(DbConnection c, DbTransaction? tx, long userId, long now)
    {
        var used = await c.QueryFirstOrDefaultAsync<(long Day, long Hints)?>(
            "SELECT reward_day, reward_hints FROM gs_hints WHERE user_id = @userId", new { userId }, tx);
        var today = used is { } u && u.Day == now / 86400 ? (int)u.Hints : 0;
        return Math.Max(0, settings.RewardHintsPerDay - today);
    }

    /// <summary>Keeps an earned achievement's hints for the grant that the client asks for next.</summary>
    public async Task AddAchievementRewardAsync(DbConnection c, DbTransaction tx, long userId, string achievementId, int hints, long now)
    {
        if (hints <= 0) return;
        await c.ExecuteAsync(
            "INSERT INTO gs_hint_rewards (user_id, achievement_id, hints, created_at) VALUES (@userId, @achievementId, @hints, @now) ON CONFLICT (user_id, achievement_id) DO NOTHING",
            new { userId, achievementId, hints, now }, tx);
    }
}
