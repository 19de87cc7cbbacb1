using Tallowick.Engine.Core;
using Tallowick.Game.Backend;
using Tallowick.Game.Solver;
using Tallowick.Game.Tests.Backend;
using Tallowick.Game.Tests.Match;
using Tallowick.Game.Words;
using BotState = Tallowick.Game.Solver.BotManager.BotState;

namespace Tallowick.Game.Tests.Bots;

/// <summary>
/// The driver's steps against a backend answered by hand; the driver is stepped directly, once
/// after each frame of the client's host, whose game time its pauses are counted in.
/// </summary>
public sealed class BotManagerTests
{
    private const string Me = "7";
    private const string Other = "8";

    private static (ClientHarness Client, FakeHttp Http, BotManager Driver) SignedInDriver(double draw) => SignedInDriver(() => draw);

    private static (ClientHarness Client, FakeHttp Http, BotManager Driver) SignedInDriver(Func<double> draw)
    {
        var client = ClientHarness.WithFake(out var http);
        LeagueCenterReplyTests.SignIn(client, http, Me, ",\"bot\":1");
        http.Sent.Clear();
        var driver = new BotManager(client.Center, "driver-key", draw) { state = BotState.readyForNextAction, delay = 0 };
        return (client, http, driver);
    }

    private static void Step(ClientHarness client, BotManager driver, int frames, float frame = HeadlessHost.DefaultFrame)
    {
        for (var i = 0; i < frames; i++)
        {
            client.Host.Frame(frame);
            driver.StepFrame();
        }
    }

    [Fact]
    public void With_nothing_to_do_it_signs_out_pauses_three_seconds_and_asks_for_the_next_bot_with_its_credential()
    {
        var (client, http, driver) = SignedInDriver(0.5);
        using var _ = client;
        Step(client, driver, 1);
        Assert.Equal(BotState.loggingOut, driver.state);
        Assert.Equal("", client.Center.me.user_id);
        Assert.Equal("", client.Center.sessionToken);

        Step(client, driver, 30 + 179);
        Assert.DoesNotContain(http.Sent, r => r.Endpoint == "find_bots_turn.php");
        Step(client, driver, 1);
        var ask = http.Take("find_bots_turn.php");
        Assert.EndsWith("/lc/bots/find_bots_turn.php", ask.Url);
        Assert.Equal(("-1", "-1"), (ask.Field("user_id"), ask.Field("league_id")));
        Assert.Equal("driver-key", ask.Headers[LeagueCenter.BotDriverHeader]);
        Assert.Equal(BotState.waitTurns, driver.state);

        // No bot has a turn: the same question again 2.5 s (150 frames) later.
        http.Reply(ask, "{\"error\":1,\"message\":\"no bot has a turn\"}");
        client.Frames(1);
        Assert.Equal(BotState.findTurns, driver.state);
        Step(client, driver, 149);
        Assert.DoesNotContain(http.Pending, r => r.Endpoint == "find_bots_turn.php");
        Step(client, driver, 1);

        // A bot has a turn: it signs in as that bot with the session handed out.
        http.Reply("find_bots_turn.php", "{\"error\":0,\"user_id\":\"3\",\"session_token\":\"bot-session\"}");
        client.Frames(1);
        var login = http.Take("login.php");
        Assert.Equal("3", login.Field("user_id"));
        Assert.Equal("bot-session", login.Headers["Qxsession"]);
        Assert.Equal(BotState.waitLogin, driver.state);

        // The sign-in is refused (the session ran out in between): back to asking, not waiting for good.
        http.Reply(login, "{\"error\":1}");
        client.Frames(1);
        Assert.Equal(BotState.findTurns, driver.state);
    }

    /// <summary>
    /// The pause after signing out, from the draws that choose it (the first two draws are the look
    /// at the games), lasts the same seconds of game time at any frame length: half a second to sign
    /// out, then the pause, and only then the question for the next bot.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5, 0.5, 0.5, 0.5 }, 3.0, 1f / 60)]
    [InlineData(new[] { 0.5, 0.5, 0.5, 0.5 }, 3.0, 1f / 30)]
    [InlineData(new[] { 0.5, 0.5, 0.5, 0.5 }, 3.0, 0.25f)]
    [InlineData(new[] { 0.05, 0.5, 0.5, 0.5 }, 1.0, 1f / 144)]
    [InlineData(new[] { 0.5, 0.05, 0.5, 0.5 }, 15.0, 1f / 30)]
    [InlineData(new[] { 0.5, 0.5, 0.05, 0.5 }, 60.0, 0.25f)]
    [InlineData(new[] { 0.5, 0.5, 0.5, 0.001 }, 180.0, 1f / 60)]
    public void The_pause_after_signing_out_is_counted_in_seconds_whatever_the_frame_length(double[] pauseDraws, double pauseSeconds, float frame)
    {
        var draws = new Queue<double>([0.5, 0.5, .. pauseDraws]);
        var (client, http, driver) = SignedInDriver(() => draws.TryDequeue(out var d) ? d : 0.5);
        using var _ = client;
        Step(client, driver, 1, frame);
        Assert.Equal(BotState.loggingOut, driver.state);
        var wait = BotManager.StepSeconds + pauseSeconds;
        // The last frame before the pause is over, then the one that reaches it.
        var before = (int)Math.Floor((wait - 0.001) / frame);
        Step(client, driver, before, frame);
        Assert.Equal(BotState.findTurns, driver.state);
        Assert.DoesNotContain(http.Sent, r => r.Endpoint == "find_bots_turn.php");
        Step(client, driver, 1, frame);
        Assert.Single(http.Sent, r => r.Endpoint == "find_bots_turn.php");
        Assert.Empty(draws);
    }

    /// <summary>Games as "status/turn" (turn: me or them); the first game that asks for something decides.</summary>
    [Theory]
    [InlineData("0/them 1/me", 0.5, "", BotState.readyForNextAction)]                  // its own invitation: wait, look no further
    [InlineData("3/me 1/me", 0.5, "set_game_finished.php", BotState.readyForNextAction)] // a result is seen first
    [InlineData("3/them 1/me", 0.5, "", BotState.waitGame)]                            // a result the other must see: on to the move
    [InlineData("0/me", 0.5, "accept_game.php:1", BotState.readyForNextAction)]
    [InlineData("-1/me 0/me", 0.05, "accept_game.php:0", BotState.readyForNextAction)]
    [InlineData("1/them", 0.05, "get_random_opponent.php", BotState.waitRandomOpponent)]
    [InlineData("-1/me 1/them", 0.05, "", BotState.loggingOut)]                        // a search is open: no second one, nothing else to do
    public void Takes_the_first_action_its_games_ask_for(string games, double draw, string expected, BotState expectedState)
    {
        var (client, http, driver) = SignedInDriver(draw);
        using var _ = client;
        var id = 100;
        foreach (var g in games.Split(' '))
        {
            var parts = g.Split('/');
            client.Center.Games.gamesOutsideLeague.Add(new GameInfo((id++).ToString())
            {
                status = int.Parse(parts[0]), player1_id = Me, player2_id = Other, players_turn = parts[1] == "me" ? Me : Other, language = "en",
            });
        }
        Step(client, driver, 1);
        Assert.Equal(expectedState, driver.state);
        var sent = http.Sent.Where(r => r.Endpoint.EndsWith(".php") && r.Endpoint != "set_user_active.php").ToList();
        if (expected.Length == 0)
        {
            Assert.DoesNotContain(sent, r => r.Endpoint is "set_game_finished.php" or "accept_game.php" or "get_random_opponent.php" or "resign_game.php");
            return;
        }
        var (endpoint, accept) = expected.Contains(':') ? (expected.Split(':')[0], expected.Split(':')[1]) : (expected, "");
        var request = Assert.Single(sent, r => r.Endpoint == endpoint);
        if (endpoint == "get_random_opponent.php") return;
        // the game acted on is marked seen, so the next look goes past it
        Assert.Equal(-3, client.Center.Games.gamesOutsideLeague.Single(g => g.game_id == request.Field("game_id")).status);
        if (accept.Length > 0)
        {
            Assert.Equal(accept, request.Field("accept"));
            Assert.Equal("Me " + (accept == "1" ? "accepted" : "declined") + " your invitation", request.Field("message"));
        }
    }

    /// <summary>
    /// A turn from the game's record to the move sent, with no match screen: the candidates go to the
    /// game server, the named word goes to end_turn as a record the referee accepts, and the bot
    /// stays with the game until end_turn (end_game for the last word) has answered.
    /// </summary>
    [Theory]
    [InlineData(false, "end_turn.php", "Your turn against Me")]
    [InlineData(true, "end_game.php", "Game with Me ended")]
    public void A_turn_is_played_on_the_rules_and_left_only_once_the_move_is_answered(bool lastWord, string endpoint, string message)
    {
        var (client, http, driver) = SignedInDriver(0.5);
        using var _ = client;
        var words = MatchWordLists.Make(["CAT", "DOG"]);
        client.Host.Root.AddChild(new WordListManager()).wordLists["xx"] = words;
        client.Center.Games.gamesOutsideLeague.Add(new GameInfo("100") { status = 1, player1_id = Other, player2_id = Me, players_turn = Me, language = "xx" });
        driver.botRandom = new Random(5);

        Step(client, driver, 1);
        Assert.Equal(BotState.waitGame, driver.state);
        var record = BotMoveTests.Record(BotMoveTests.Board(lastWord));
        http.Reply("get_game_info.php", "{\"error\":0,\"game_id\":\"100\",\"status\":1,\"player1_id\":\"" + Other + "\",\"player2_id\":\"" + Me +
            "\",\"players_turn\":\"" + Me + "\",\"start_player_id\":\"" + Other + "\",\"move_number\":6,\"language\":\"xx\",\"random\":\"1234\",\"json_data\":" + record + "}");
        client.Frames(1);
        Step(client, driver, 30);
        Assert.Equal(BotState.makeMove, driver.state);
        Step(client, driver, 30);
        var ask = http.Take("bot_choose_word.php");
        Assert.EndsWith("/gs/bot_choose_word.php", ask.Url);
        // Only CAT has gold, and gold is asked for in every draw before the 100th.
        Assert.Equal((Me, "('CAT','CAT','CAT')", "xx"), (ask.Field("user_id"), ask.Field("words"), ask.Field("language")));

        http.Reply(ask, "{\"word\":\"CAT\"}");
        client.Frames(1);
        var sent = http.Take(endpoint);
        Assert.Equal(("100", Other, message), (sent.Field("game_id"), sent.Field("next_user_id"), sent.Field("message")));
        // The bot's 12 and CAT are ahead of 10.
        if (lastWord) Assert.Equal(Me, sent.Field("winner_id"));
        var (p1, p2) = (int.Parse(sent.Field("player1_score")), int.Parse(sent.Field("player2_score")));
        var game = new StoredGame("100", 1234, Other, Me, 6, record);
        var verdict = new MoveReferee(words, new LevelGenerator()).Judge(game, Me, GameData.FromJson(sent.Field("json_data"))!, p1, p2, lastMoveOfGame: lastWord);
        Assert.True(verdict.Accepted, verdict.refusal);
        Assert.Equal(BotState.moveDone, driver.state);

        // Until the move is answered, the game list would still say the bot is to move.
        Step(client, driver, 90);
        Assert.Equal(BotState.moveDone, driver.state);
        http.Reply(sent, "{\"error\":0}");
        client.Frames(1);
        Step(client, driver, 30);
        Assert.Equal(BotState.leaveGame, driver.state);
    }
}
