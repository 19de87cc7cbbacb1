/*
 * Starts a server for each test and drives the bot endpoints over HTTP, checking when a lone
 * search is given a bot, who may act for that bot and which word lists it may choose from. The
 * usual path is a search, a clock sweep that pairs it, FindTurn with the driver key, and then
 * calls made with the session token FindTurn returned. Time is a manual clock, so a wait passes
 * only when a test advances it. Each database holds a single game, which is why the queries on
 * games carry no WHERE clause.
 */
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Server.Games;
using Tallowick.Server.Tests.GameServerSupport;
using Tallowick.Server.Tests.Support;

namespace Tallowick.Server.Tests.Bots;

public sealed class BotEndpointTests
{
    /// <summary>
    /// The driver identifies itself by a header and not by a session, so the session argument is
    /// null. A null key sends no header at all, while an empty string sends the header with nothing
    /// in it; the tests use both forms.
    /// </summary>
    static Task<JsonElement> FindTurn(GsServer s, string? key) =>
        s.PostAsync(s.Handle.BackendUrl + "bots/find_bots_turn.php", null, [("user_id", "-1"), ("league_id", "-1")],
            key is null ? null : new Dictionary<string, string> { ["Qxbotdriver"] = key });

    [BackendFact]
    public async Task A_lone_searcher_gets_a_bot_and_only_the_driver_may_act_for_it(string backend)
    {
        // Difficulty 100 makes the bot take its strongest candidate, so the word expected further
        // down is certain and not a matter of chance.
        await using var server = await GsServer.StartAsync(backend, null, "Tallowick:Bots:Difficulty=100");
        var ann = await server.NewPlayerAsync("Ann");

        // The key is accepted here, but no bot has a turn yet: that answers 1, as opposed to the
        // 13 of a refused caller.
        Assert.Equal(1, (await FindTurn(server, GsServer.BotDriverKey)).Error());
        var search = await server.LcAsync(ann, "get_random_opponent.php", ("user_id", ann.IdText), ("language", "en"), ("excludelist", ""), ("app_id", "1"), ("elo_rated", "1"));
        Assert.Equal(0, search.Error());

        // nobody came: after the waiting time the clock sweep hands the search to a bot
        var clock = server.Handle.Services.GetRequiredService<GameClock>();
        // A sweep before the waiting time is over must leave the search open, which is status -1.
        await clock.SweepAsync();
        Assert.Equal(-1L, await server.Handle.Database.ExecuteScalarAsync<long>("SELECT status FROM games"));
        // One second more than the wait, so the test does not depend on how the exact boundary is
        // treated.
        server.Clock.Advance(TimeSpan.FromSeconds(server.Handle.Options.BotPairAfterSeconds + 1));
        await clock.SweepAsync();
        // Single() also proves that the bot joined the waiting row: a second game beside it would
        // throw here.
        var game = (await server.Handle.Database.QueryAsync<(long Status, long Bot, string Turn)>("SELECT status, player2_id, players_turn FROM games")).Single();
        Assert.Equal(1, game.Status);
        Assert.Equal(1L, await server.Handle.Database.ExecuteScalarAsync<long>("SELECT is_bot FROM users WHERE id = @id", new { id = game.Bot }));

        // No key, a wrong key and a player's valid session without a key are all refused alike
        // with 13, even though a bot's turn is now waiting.
        Assert.Equal(13, (await FindTurn(server, null)).Error());
        Assert.Equal(13, (await FindTurn(server, "guess")).Error());
        Assert.Equal(13, (await server.PostAsync(server.Handle.BackendUrl + "bots/find_bots_turn.php", ann.Session, [("user_id", "-1"), ("league_id", "-1")])).Error());

        var turn = await FindTurn(server, GsServer.BotDriverKey);
        Assert.Equal((0, game.Bot.ToString()), (turn.Error(), turn.Text("user_id")));
        // The returned token is a session for the bot, so from here the test calls the server as
        // the bot in the same way as for any player.
        var bot = new GsPlayer(game.Bot, "bot", turn.Text("session_token"));
        var login = await server.LcAsync(bot, "login.php", ("user_id", bot.IdText), ("version", "1"), ("device_type", "2"), ("platform", "desktop"),
            ("os_version", "x"), ("locale", "en"), ("build_number", "1"), ("app_id", "1"));
        Assert.Equal((0, 1), (login.Error(), login.Num("bot")));

        var chosen = await server.GsAsync(bot, "bot_choose_word.php", ("user_id", bot.IdText), ("words", "('TREE','STARLING','ROAD')"), ("language", "en"));
        // STARLING has eight letters against four for the other two, so it wins at full
        // difficulty. Ann then sends her own id with her own session and still gets 13: the
        // endpoint serves bot accounts, not players.
        Assert.Equal((0, "STARLING"), (chosen.Error(), chosen.Text("word")));
        Assert.Equal(13, (await server.GsAsync(ann, "bot_choose_word.php", ("user_id", ann.IdText), ("words", "('TREE')"), ("language", "en"))).Error());
    }

    /// <summary>The running clock sweep, not a test's call, hands the search on: with a short wait
    /// it comes soon after that wait, not a whole sweep period (30 s here) later.</summary>
    [Fact]
    public async Task A_short_bot_wait_is_kept_by_the_running_sweep()
    {
        // The waiting time is measured on this clock, which stands still until Advance is called.
        // The polling below runs in real time, because it waits for work done in the background.
        var clock = new ManualTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        var options = TestServers.NewOptions(TestServers.Sqlite, null);
        options.Time = clock;
        options.ClockSweepSeconds = 30;
        options.BotPairAfterSeconds = 3;
        await using var handle = await Tallowick.Server.Hosting.TallowickServer.StartAsync(options, ["--Tallowick:Bots:DriverKey=" + GsServer.BotDriverKey, "--Tallowick:Leagues:SweepSeconds=0"]);
        var ann = await LcClient.NewUser(handle);
        var search = await ann.Post("get_random_opponent.php", ("user_id", ann.UserId), ("language", "en"), ("excludelist", ""), ("app_id", "1"), ("elo_rated", "1"));
        Assert.Equal(0, search.Int("error"));
        // Four seconds is just past the three-second wait, so the search is due from this moment.
        clock.Advance(TimeSpan.FromSeconds(4));

        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Polls until the status leaves -1. The limit of 60 real seconds turns a sweep that never
        // comes into a failed assertion instead of a test that hangs.
        while (await handle.Database.ExecuteScalarAsync<long>("SELECT status FROM games") == -1 && waited.Elapsed < TimeSpan.FromSeconds(60))
            await Task.Delay(100);
        Assert.Equal(1L, await handle.Database.ExecuteScalarAsync<long>("SELECT status FROM games"));
    }

    /// <summary>
    /// The cases are words without quotes or brackets, text after the closing bracket, two lists in
    /// a row, and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("TREE,STAR")]
    [InlineData("('TREE','STAR') UNION SELECT password_hash FROM users")]
    [InlineData("('TREE'),('x')")]
    [InlineData("")]
    public async Task Candidate_lists_that_are_not_quoted_words_are_refused(string words)
    {
        await using var server = await GsServer.StartAsync("sqlite");
        var turnHolder = await server.NewPlayerAsync("Ann");
        var botId = await server.Handle.Database.ExecuteScalarAsync<long>("SELECT id FROM users WHERE is_bot = 1 ORDER BY id LIMIT 1");
        // The game is written straight to the table as running (status 1) with the bot to move, so
        // FindTurn finds a turn without any search or wait. players_turn holds the id as text,
        // hence ToString.
        await server.Handle.Database.ExecuteAsync(
            "INSERT INTO games (status, language, player1_id, player2_id, players_turn, random_seed, created_at, last_move_at) VALUES (1, 'en', @a, @b, @turn, '7', 0, 0)",
            new { a = turnHolder.Id, b = botId, turn = botId.ToString() });
        var turn = await FindTurn(server, GsServer.BotDriverKey);
        var bot = new GsPlayer(botId, "bot", turn.Text("session_token"));

        // Both calls use the same bot, session and turn. The second one succeeding shows that the
        // list alone caused the refusal, and that a refused list does not use up the turn.
        Assert.Equal(10, (await server.GsAsync(bot, "bot_choose_word.php", ("user_id", bot.IdText), ("words", words), ("language", "en"))).Error());
        Assert.Equal(0, (await server.GsAsync(bot, "bot_choose_word.php", ("user_id", bot.IdText), ("words", "('TREE')"), ("language", "en"))).Error());
    }

    [Fact]
    public async Task Without_a_configured_driver_credential_nobody_gets_a_bot()
    {
        await using var server = await GsServer.StartAsync("sqlite", null, "Tallowick:Bots:DriverKey=");
        // With no credential configured there is nothing a caller can match, so the key that works
        // in the other tests is refused as well.
        Assert.Equal(13, (await FindTurn(server, "")).Error());
        Assert.Equal(13, (await FindTurn(server, GsServer.BotDriverKey)).Error());

        // and a lone search keeps waiting for a human: no bot could ever move in it
        var ann = await server.NewPlayerAsync("Ann");
        await server.LcAsync(ann, "get_random_opponent.php", ("user_id", ann.IdText), ("language", "en"), ("excludelist", ""), ("app_id", "1"), ("elo_rated", "1"));
        // The same wait and sweep that pair a search in the first test must here leave the status
        // at -1.
        server.Clock.Advance(TimeSpan.FromSeconds(server.Handle.Options.BotPairAfterSeconds + 1));
        await server.Handle.Services.GetRequiredService<GameClock>().SweepAsync();
        Assert.Equal(-1L, await server.Handle.Database.ExecuteScalarAsync<long>("SELECT status FROM games"));
    }
}
