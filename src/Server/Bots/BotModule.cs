/*
 * Registers the bot services and answers the bot driver's two calls. A round starts with
 * FindBotsTurn, which checks the driver's header, finds a bot whose move it is and hands back a
 * session for it; BotChooseWord then picks a word for the user of the session. Both lean on the
 * bot_accounts row, which holds the difficulty and the device that sessions are issued to.
 */
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tallowick.Server.Api;
using Tallowick.Server.GameServer;
using Tallowick.Server.Hosting;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Bots;

/// <summary>The bot driver's calls: which bot acts next, and which candidate word a bot plays.</summary>
public sealed class BotModule : IEndpointModule
{
    /// <summary>bots/find_bots_turn.php: no bot has anything to do; ask again later.</summary>
    public const int NothingToDo = 1;

    public string Name => "bots";

    public IEnumerable<Migration> Migrations => BotSchema.Steps;

    public void ConfigureServices(IServiceCollection services, ResolvedOptions options)
    {
        services.AddSingleton(sp => BotSettings.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(_ => new BotWordChooser(Random.Shared));
        services.AddSingleton<IHostedService, BotAccounts>();
        services.AddSingleton<Games.ILoneSearchHandler, BotPairing>();
    }

    public void MapEndpoints(EndpointTable table)
    {
        // the driver is signed out when it asks; its credential is the "Qxbotdriver" header
        table.Backend("bots/find_bots_turn.php", FindBotsTurn, new EndpointOptions { Session = SessionRule.None, ActingUserFields = [] });
        table.GameServer("bot_choose_word.php", BotChooseWord);
    }

    static async Task<Reply> FindBotsTurn(ApiRequest r)
    {
        // With no DriverKey configured IsDriver is false for every request, so this refuses all
        // callers.
        if (!r.Services.GetRequiredService<BotSettings>().IsDriver(r.Http))
            throw ApiException.Forbidden("only the bot driver may ask for bot turns");
        var now = r.Now;
        // Runs as a write because issuing a session can add the bot_accounts row and store its
        // device. The game itself is not changed, so a repeated call finds the same bot until its
        // game moves on.
        return await r.WriteAsync(async (c, tx, _) =>
        {
            // the bot that has waited longest: a game on its move, an invitation to answer or a result to see
            var botId = await c.QueryFirstOrDefaultAsync<long?>(
                """
                SELECT u.id FROM users u JOIN games g ON g.players_turn = CAST(u.id AS TEXT)
                WHERE u.is_bot = 1 AND g.status IN (0, 1, 2, 3)
                ORDER BY g.last_move_at, g.id LIMIT 1
                """, transaction: tx);
            if (botId is null) return Reply.Fail(NothingToDo, "no bot has a turn");
            var token = await BotAccounts.IssueSessionAsync(c, tx, botId.Value, now, r.Options.SessionDays);
            return Reply.Ok().With("user_id", botId.Value.ToString(CultureInfo.InvariantCulture)).With("session_token", token);
        });
    }

    static async Task<Reply> BotChooseWord(ApiRequest r)
    {
        // One bad entry rejects the whole list. Success means 1 to 10 upper-case words, so Choose
        // never gets an empty list.
        if (!CandidateWords.TryParse(r.Form.Find("words"), out var words))
            throw ApiException.BadRequest("words must be a list like ('TREE','STAR')");
        var language = Languages.Require(r.Form);
        var userId = r.UserId;
        await using var c = await r.Db.OpenAsync(r.Aborted);
        // Read as nullable so that a missing row, or a user who is not a bot, is refused instead
        // of passing as difficulty 0.
        var difficulty = await c.QuerySingleOrDefaultAsync<long?>(
            "SELECT b.difficulty FROM bot_accounts b JOIN users u ON u.id = b.user_id WHERE b.user_id = @userId AND u.is_bot = 1", new { userId })
            ?? throw ApiException.Forbidden("only bot accounts choose words here");
        var counts = (await c.QueryAsync<(string Word, long Count)>(
            $"SELECT word, take_count FROM gs_words_taken WHERE language = @language AND {r.Db.In("word", "words")}",
            new { language, words = words.Distinct().ToArray() })).ToDictionary(x => x.Word, x => x.Count);
        // With difficulty 50 and four distinct words the target is 1.5, noise moves it between 1
        // and 2, and index 1 or 2 is played.
        var word = r.Services.GetRequiredService<BotWordChooser>().Choose(words, (int)difficulty, counts);
        return Reply.Ok().With("word", word);
    }
}
