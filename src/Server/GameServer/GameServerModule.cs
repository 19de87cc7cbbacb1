/*
 * Serves the calls on a player's hints, achievements and words. Handlers validate the form, then
 * read over an open connection or change data inside r.WriteAsync, where a change and the counts
 * reported with it share one transaction. Hint balances go through HintLedger, while achievement
 * claims are split: move-checked ids need a row that is already there, and other ids are inserted
 * by the claim itself. TakeWord records nothing and only looks up what refereed moves left behind.
 */
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Rules.Words;
using Tallowick.Server.Api;
using Tallowick.Server.Hosting;
using Tallowick.Server.Storage;

namespace Tallowick.Server.GameServer;

/// <summary>The game server's user records: hints, achievements, best words and the words taken.</summary>
public sealed class GameServerModule : IEndpointModule
{
    /// <summary>consume_hint.php: no hint was left.</summary>
    public const int NoHintsLeft = 1;
    /// <summary>add_rewarded_hints.php: today's advert grants are used up.</summary>
    public const int DailyCapReached = 3;
    /// <summary>add_user_achievement.php: already earned, nothing changed.</summary>
    public const int AlreadyEarned = 1;

    /// <summary>A word's letters plus its length bonus stay far below this (the score sent is checked, not used).</summary>
    const int MaxWordScore = 500;

    public string Name => "gameserver";

    public IEnumerable<Migration> Migrations => GameServerSchema.Steps;

    public void ConfigureServices(IServiceCollection services, ResolvedOptions options)
    {
        services.AddSingleton(sp => GameServerSettings.From(sp.GetRequiredService<IConfiguration>()));
        // The factory runs when the catalog is first resolved, so a broken table throws there and
        // not at registration.
        services.AddSingleton(_ => AchievementCatalog.LoadBuiltIn());
        services.AddSingleton<HintLedger>();
        services.AddSingleton<ServerCheckedAchievements>();
        services.AddSingleton<RefereedFacts>();
    }

    public void MapEndpoints(EndpointTable table)
    {
        // With these options user_id names the record to read, which may belong to someone other
        // than the session's user; GetUserData compares the two itself.
        var anyUser = new EndpointOptions { ActingUserFields = [] };
        table.GameServer("get_userdata.php", GetUserData, anyUser);
        table.GameServer("consume_hint.php", ConsumeHint);
        table.GameServer("add_rewarded_hints.php", AddRewardedHints);
        // The session is optional because it only helps to choose the language; without one the
        // list is still served.
        table.GameServer("get_achievements.php", GetAchievements, new EndpointOptions { Session = SessionRule.Optional, ActingUserFields = [] });
        table.GameServer("get_user_achievements.php", GetUserAchievements, anyUser);
        table.GameServer("add_user_achievement.php", AddUserAchievement);
        table.GameServer("check_achievements.php", CheckAchievements);
        table.GameServer("take_word.php", TakeWord, new EndpointOptions { UserRateLimitPolicy = RateLimitPolicies.TakeWord });
    }

    static async Task<Reply> GetUserData(ApiRequest r)
    {
        var userId = r.Form.RequireId("user_id");
        var hints = r.Services.GetRequiredService<HintLedger>();
        await using var c = await r.Db.OpenAsync(r.Aborted);
        if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE id = @userId", new { userId }) == 0)
            throw ApiException.NotFound("no such user");
        // Best score first, and on equal scores the one updated earliest, so the first row of each
        // kind below is that kind's best.
        var best = (await c.QueryAsync<(long Kind, string Word, long Score)>(
            "SELECT kind, word, score FROM gs_best_words WHERE user_id = @userId ORDER BY score DESC, updated_at", new { userId })).ToList();
        // The rows are value tuples, so a user with no word of this kind gets a null Word and
        // score 0, sent as an empty string and 0.
        var game = best.FirstOrDefault(b => b.Kind == 0);
        var puzzle = best.FirstOrDefault(b => b.Kind == 1);
        var reply = Reply.Ok()
            .With("user_id", userId.ToString(CultureInfo.InvariantCulture))
            .With("hints", await hints.CountAsync(c, null, userId))
            .With("best_word", game.Word ?? "")
            .With("best_word_b", puzzle.Word ?? "")
            .With("best_word_score", game.Score)
            .With("best_word_b_score", puzzle.Score)
            .With("achievements", await EarnedAsync(c, userId));
        // Only the user's own record says how many advert hints today still has, so that the
        // advert offer is not made once it can bring nothing.
        if (r.Session?.UserId == userId) reply = reply.With("advert_hints_left", await hints.RewardHintsLeftAsync(c, null, userId, r.Now));
        return reply;
    }

    static async Task<Reply> ConsumeHint(ApiRequest r)
    {
        var hints = r.Services.GetRequiredService<HintLedger>();
        var userId = r.UserId;
        // Taking the hint and counting the rest share a transaction, so the number sent belongs to
        // this attempt. It is also sent when nothing was taken, letting the client correct its
        // display.
        var (taken, count) = await r.WriteAsync(async (c, tx, _) =>
        {
            var ok = await hints.ConsumeAsync(c, tx, userId);
            return (ok, await hints.CountAsync(c, tx, userId));
        });
        return new Reply(taken ? ErrorCodes.Ok : NoHintsLeft).With("hints", count);
    }

    static async Task<Reply> AddRewardedHints(ApiRequest r)
    {
        var hints = r.Services.GetRequiredService<HintLedger>();
        var userId = r.UserId;
        // A missing amount becomes 0 and is left to GrantRewardedAsync to judge.
        var amount = r.Form.Int("amount", 0);
        var now = r.Now;
        var (grant, count, left) = await r.WriteAsync(async (c, tx, _) =>
        {
            var g = await hints.GrantRewardedAsync(c, tx, userId, amount, now);
            // Both numbers are read after the grant and in its transaction, so they include it.
            return (g, await hints.CountAsync(c, tx, userId), await hints.RewardHintsLeftAsync(c, tx, userId, now));
        });
        // Only DailyCapReached changes the code; any other grant result is answered as Ok.
        return new Reply(grant == HintGrant.DailyCapReached ? DailyCapReached : ErrorCodes.Ok).With("hints", count).With("advert_hints_left", left);
    }

    static async Task<Reply> GetAchievements(ApiRequest r)
    {
        var catalog = r.Services.GetRequiredService<AchievementCatalog>();
        var language = r.Form.Text("language");
        // The language sent wins if it is known, then the one stored for the session's user, then
        // "en". A null stored language becomes an empty string and so takes the last step. Title
        // and Description fall back to English again for a known language that has no text.
        if (!GameLanguages.IsKnown(language) && r.Session is { } s)
            language = await r.Db.QuerySingleOrDefaultAsync<string>("SELECT language FROM users WHERE id = @id", new { id = s.UserId }) ?? "";
        if (!GameLanguages.IsKnown(language)) language = "en";
        var list = catalog.All.Select(a => new Dictionary<string, object>
        {
            ["id"] = a.Id,
            ["googleplay_id"] = a.GoogleplayId,
            ["title"] = a.Title(language),
            ["description"] = a.Description(language),
            ["visible"] = a.Visible,
            ["hints"] = a.Hints,
        }).ToList();
        return Reply.Ok().With("achievements", list);
    }

    static async Task<Reply> GetUserAchievements(ApiRequest r)
    {
        var userId = r.Form.RequireId("user_id");
        await using var c = await r.Db.OpenAsync(r.Aborted);
        // No check that the user exists: an unknown id gives an empty list, where GetUserData
        // answers not found.
        return Reply.Ok().With("achievements", await EarnedAsync(c, userId));
    }

    static async Task<Reply> AddUserAchievement(ApiRequest r)
    {
        var catalog = r.Services.GetRequiredService<AchievementCatalog>();
        var checks = r.Services.GetRequiredService<ServerCheckedAchievements>();
        var hints = r.Services.GetRequiredService<HintLedger>();
        var id = r.Form.RequireText("achievement_id", 8);
        var achievement = catalog.Find(id) ?? throw ApiException.NotFound("no such achievement");
        var userId = r.UserId;
        var now = r.Now;
        if (RefereedFacts.IsMoveChecked(id))
        {
            // Earned by refereed moves only: the claim shows a grant once, and proves nothing.
            var shown = await r.WriteAsync(async (c, tx, _) =>
            {
                // The condition shown = 0 makes the update count rows only for the first claim. A
                // row with shown = 0 answers Ok, a row already shown answers AlreadyEarned, and no
                // row at all is refused below. This branch credits no hints.
                if (await c.ExecuteAsync("UPDATE gs_user_achievements SET shown = 1 WHERE user_id = @userId AND achievement_id = @id AND shown = 0",
                        new { userId, id }, tx) == 1) return true;
                if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM gs_user_achievements WHERE user_id = @userId AND achievement_id = @id", new { userId, id }, tx) == 1)
                    return false;
                throw ApiException.Forbidden("achievement " + id + " is earned by refereed moves only, and they have not earned it");
            });
            return shown ? Reply.Ok() : Reply.Fail(AlreadyEarned, "already earned");
        }
        var added = await r.WriteAsync(async (c, tx, _) =>
        {
            // The condition is tested in the transaction that inserts the row, and before it, so a
            // claim that fails leaves no row to block a later one.
            if (ServerCheckedAchievements.IsServerChecked(id) && !await checks.HoldsAsync(c, tx, userId, id))
                throw ApiException.Forbidden("achievement " + id + " is not earned yet");
            var inserted = await c.ExecuteAsync(
                "INSERT INTO gs_user_achievements (user_id, achievement_id, earned_at) VALUES (@userId, @id, @now) ON CONFLICT (user_id, achievement_id) DO NOTHING",
                new { userId, id, now }, tx);
            // A repeated claim hits the conflict and inserts 0 rows, so the hints are credited
            // only along with a new row. Keep both in this transaction, or a failure between them
            // could leave the achievement without its reward.
            if (inserted == 1) await hints.AddAchievementRewardAsync(c, tx, userId, id, achievement.Hints, now);
            return inserted == 1;
        });
        return added ? Reply.Ok() : Reply.Fail(AlreadyEarned, "already earned");
    }

    static async Task<Reply> CheckAchievements(ApiRequest r)
    {
        var checks = r.Services.GetRequiredService<ServerCheckedAchievements>();
        var ids = AchievementIds.Parse(r.Form.Text("achievement_list"));
        var userId = r.UserId;
        var earned = new List<string>();
        await using var c = await r.Db.OpenAsync(r.Aborted);
        // Only asks and stores nothing: an id listed as earned still has to be claimed through
        // add_user_achievement.php. The reply keeps the order of the request, with duplicates
        // already dropped by Parse.
        foreach (var id in ids)
            if (await checks.HoldsAsync(c, null, userId, id)) earned.Add(id);
        return Reply.Ok().With("earned_achievements", earned);
    }

    static async Task<Reply> TakeWord(ApiRequest r)
    {
        if (!PlayedWord.TryNormalise(r.Form.Find("word"), out var word)) throw ApiException.BadRequest("word must be 3 to 12 letters");
        var language = Languages.Require(r.Form);
        var score = r.Form.RequireInt("score");
        // Only the range is checked; the value goes no further and does not affect the reply.
        if (score is < 0 or > MaxWordScore) throw ApiException.BadRequest("score is out of range");
        // The same 0 and 1 are the kinds in gs_best_words: 0 for a game, 1 for a puzzle.
        var kind = r.Form.RequireInt("is_puzzle") switch
        {
            0 => 0,
            1 => 1,
            _ => throw ApiException.BadRequest("is_puzzle must be 0 or 1"),
        };
        // The words, their counts and best words are recorded when the referee accepts the move; a
        // word is answered only when it is one of the user's refereed moves.
        await using var c = await r.Db.OpenAsync(r.Aborted);
        // Null means no matching refereed move and becomes IllegalMove; a number is passed on as
        // the word's count.
        var count = await RefereedFacts.TakenCountAsync(c, r.UserId, language, kind, word);
        if (count is null) return Reply.Fail(ErrorCodes.IllegalMove, "\"" + word + "\" is not a word of a refereed move of yours");
        return Reply.Ok().With("word_count", count);
    }

    /// <summary>
    /// Ids are stored as text but sorted as numbers, so "9" comes before "37". One that does not
    /// parse goes last instead of failing the call.
    /// </summary>
    static async Task<List<string>> EarnedAsync(System.Data.Common.DbConnection c, long userId) =>
        (await c.QueryAsync<string>("SELECT achievement_id FROM gs_user_achievements WHERE user_id = @userId", new { userId }))
        .OrderBy(id => int.TryParse(id, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue)
        .ToList();
}
