using Tallowick.TestSupport;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Xunit.Abstractions;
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
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        await using var server = await InProcessServer.StartAsync(o =>
        {
            o.ChecksumSalt = OnlineClient.ShippedSalt;
            o.ClockSweepSeconds = 1;
            o.BotPairAfterSeconds = 2;
        }, ["--Tallowick:Bots:DriverKey=" + key]);
        Play(server, key);
    }

    private void Play(InProcessServer server, string key)
    {
        using var ann = new OnlineClient("ann", server.BackendUrl);
        // The driver as the desktop program and the headless runner use it: its own scene on this thread.
        using var run = new BotDriverRun(server.BackendUrl, server.GameServerUrl, key);
        IHeadlessScene[] scenes = [SceneRun.Of(() => ann.Frame(), () => ann.Host.MainLoop.Pending > 0), SceneRun.Of(() => run.Frame(), () => false)];
        void Until(Func<bool> condition, string what) => SceneRun.Until(condition, what, scenes);

        // Without the credential, or with a wrong one, nobody learns a bot's session.
        foreach (var wrong in new[] { "", "not-the-key" })
        {
            var refused = Ask(run, wrong, Until);
            Assert.Equal(13, (int)refused["error"]!);
            Assert.Null(refused["session_token"]);
        }
        Assert.Equal(BotModule.NothingToDo, (int)Ask(run, key, Until)["error"]!);

        WholeMatchTests.SignInWithDeviceProfile(ann, "Ann", ann);
        var online = ann.Scene.Online;
        ann.Tap(ann.MainView.newGameButton);
        Until(() => ann.Showing(online.StartGameView), "the start-game screen");
        ann.Tap(online.StartGameView.randomButton);
        Until(() => ann.Showing(ann.MainView) && ann.Center.gamesOutsideLeague.Any(g => g.status == -1), "Ann's search");
        var gameId = ann.Center.gamesOutsideLeague.First(g => g.status == -1).game_id;
        var searching = System.Diagnostics.Stopwatch.StartNew();
        // No bot has anything to do yet: the driver keeps asking.
        Assert.Contains(run.Driver.state, new[] { BotManager.BotState.findTurns, BotManager.BotState.waitTurns });

        // The bot joins, moves first, and Ann's list shows her turn.
        Until(() => ann.CellOf(gameId) is { gameInfo: { status: 1 } g } && g.players_turn == ann.Center.me.user_id && !ann.MainView.refreshing,
            "the bot's first move in Ann's list");
        // Paired no sooner than the search had waited its two seconds (counted in whole seconds).
        Assert.True(searching.Elapsed >= TimeSpan.FromSeconds(1), "paired after " + searching.Elapsed);
        ann.Use();
        var game = ann.CellOf(gameId)!.gameInfo;
        Assert.Contains(game.GetOpponentName(), new[] { "Wren", "Finch", "Linnet" });
        ann.Tap(ann.CellOf(gameId)!);

        var botBoard = run.Scene.Online.MatchScreen.gameBoard;
        const int botMoves = 3;
        for (var move = 1; move <= botMoves; move++)
        {
            Until(() => ann.Showing(online.MatchScreen) && ann.Board.state == State.GAME_MYTURN && WholeMatchTests.Settled(ann)
                        && ann.Board.gameInfo.move_number == 2 * move - 1, "the replay of the bot's move " + move);
            var botWord = ann.Board.lastWord;
            Assert.Contains(botWord, botBoard.candidates.Select(c => c.word));
            Assert.Equal(WholeMatchTests.Snapshot(botBoard), WholeMatchTests.Snapshot(ann.Board));
            output.WriteLine("the bot plays " + botWord + " from " + string.Join(",", botBoard.candidates.Select(c => c.word)));
            if (move == botMoves) break;

            var (word, ended) = WholeMatchTests.PlayShortestWord(ann, ann);
            output.WriteLine("Ann plays " + word);
            Assert.False(ended, "the match ended early");
        }
        Assert.Equal(gameId, ann.Board.gameInfo.game_id);
        Assert.Equal(1, run.SceneCount);
    }

    /// <summary>One bots/find_bots_turn.php call with the given credential, through the driver's own transport.</summary>
    private static JsonObject Ask(BotDriverRun run, string key, Action<Func<bool>, string> until)
    {
        JsonObject? reply = null;
        var failed = false;
        run.Scene.LeagueCenter.FindBotsTurn(key, r => reply = r, () => failed = true);
        until(() => reply is not null || failed, "the bot turn answer");
        Assert.False(failed, "find_bots_turn.php did not answer");
        return reply!;
    }
}
