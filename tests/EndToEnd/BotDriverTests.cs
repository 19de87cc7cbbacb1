using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Xunit.Abstractions;
using Tallowick.Engine.Content;
using Tallowick.Game.Solver;
using Tallowick.Server.Bots;
using Tallowick.Server.Hosting;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.EndToEnd;

/// <summary>
/// A lone player gets a game: their random search is paired with a bot account once it has waited
/// long enough, and the unattended driver, a headless client of its own, signs in as that bot and
/// plays its turns through the real backend and game server.
/// </summary>
public sealed class BotDriverTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_lone_search_is_paired_with_a_bot_whose_moves_the_driver_plays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tallowick-e2e", Guid.NewGuid().ToString("N"));
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var server = await TallowickServer.StartAsync(new ServerOptions
        {
            DataDirectory = dir,
            Port = 0,
            ChecksumSalt = TestServer.Salt,
            QuietLogging = true,
            ClockSweepSeconds = 1,
            BotPairAfterSeconds = 2,
            RateLimits = new RateLimitOptions { SignInPerMinute = 10_000, RegisterPerMinute = 10_000, PasswordResetPerMinute = 10_000 },
        }, ["--Tallowick:Bots:DriverKey=" + key]);
        try
        {
            Play(server, key);
        }
        finally
        {
            await server.DisposeAsync();
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private void Play(ServerHandle server, string key)
    {
        using var ann = new OnlineClient("ann", server.BackendUrl);
        var driverPrefs = Prefs.InMemory();
        driverPrefs.SetInt("firstTime", 0);
        using var bots = new OnlineClient("bots", server.BackendUrl, driverPrefs);
        bots.Center.config["game server"] = server.GameServerUrl;

        // Without the credential, or with a wrong one, nobody learns a bot's session.
        foreach (var wrong in new[] { "", "not-the-key" })
        {
            var refused = Ask(bots, wrong, ann);
            Assert.Equal(13, (int)refused["error"]!);
            Assert.Null(refused["session_token"]);
        }
        Assert.Equal(BotModule.NothingToDo, (int)Ask(bots, key, ann)["error"]!);

        var driver = new BotManager(bots.Center, key, draw: () => 0.5);
        bots.Center.botManager = driver;
        driver.BeginUnattended();

        WholeMatchTests.SignInWithDeviceProfile(ann, "Ann", ann, bots);
        var online = ann.Scene.Online;
        ann.Tap(ann.MainView.newGameButton);
        Clients.RunUntil(() => ann.Showing(online.StartGameView), "the start-game screen", ann, bots);
        ann.Tap(online.StartGameView.randomButton);
        Clients.RunUntil(() => ann.Showing(ann.MainView) && ann.Center.gamesOutsideLeague.Any(g => g.status == -1), "Ann's search", ann, bots);
        var gameId = ann.Center.gamesOutsideLeague.First(g => g.status == -1).game_id;
        Assert.NotEqual(BotManager.BotState.waitLogin, driver.state);

        // The bot joins, moves first, and Ann's list shows her turn.
        Clients.RunUntil(() => ann.CellOf(gameId) is { gameInfo: { status: 1 } g } && g.players_turn == ann.Center.me.user_id && !ann.MainView.refreshing,
            "the bot's first move in Ann's list", ann, bots);
        ann.Use();
        var game = ann.CellOf(gameId)!.gameInfo;
        Assert.Contains(game.GetOpponentName(), new[] { "Wren", "Finch", "Linnet" });
        ann.Tap(ann.CellOf(gameId)!);

        const int botMoves = 3;
        for (var move = 1; move <= botMoves; move++)
        {
            Clients.RunUntil(() => ann.Showing(online.MatchScreen) && ann.Board.state == State.GAME_MYTURN && WholeMatchTests.Settled(ann)
                                   && ann.Board.gameInfo.move_number == 2 * move - 1, "the replay of the bot's move " + move, ann, bots);
            var botWord = ann.Board.lastWord;
            Assert.Contains(botWord, bots.Board.candidates.Select(c => c.word));
            Assert.Equal(WholeMatchTests.Snapshot(bots.Board), WholeMatchTests.Snapshot(ann.Board));
            output.WriteLine("the bot plays " + botWord + " from " + string.Join(",", bots.Board.candidates.Select(c => c.word)));
            if (move == botMoves) break;

            var (word, ended) = WholeMatchTests.PlayShortestWord(ann, bots);
            output.WriteLine("Ann plays " + word);
            Assert.False(ended, "the match ended early");
        }
        Assert.Equal(gameId, ann.Board.gameInfo.game_id);
    }

    /// <summary>One bots/find_bots_turn.php call with the given credential, through the client's transport.</summary>
    private static JsonObject Ask(OnlineClient c, string key, params OnlineClient[] others)
    {
        JsonObject? reply = null;
        var failed = false;
        c.Use();
        c.Center.FindBotsTurn(key, r => reply = r, () => failed = true);
        Clients.RunUntil(() => reply is not null || failed, "the bot turn answer", [c, .. others]);
        Assert.False(failed, "find_bots_turn.php did not answer");
        return reply!;
    }
}
