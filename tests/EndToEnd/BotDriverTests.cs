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
        Until(() => ann.Showing(ann.MainView) && ann.Center.Games.gamesOutsideLeague.Any(g => g.status == -1), "Ann's search");
        var gameId = ann.Center.Games.gamesOutsideLeague.First(g => g.status == -1).game_id;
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
        Assert.Contains(game.GetOpponentName(ann.Context), new[] { "Wren", "Finch", "Linnet" });
        ann.Tap(ann.CellOf(gameId)!);

        const int botMoves = 3;
        for (var move = 1; move <= botMoves; move++)
        {
            Until(() => ann.Showing(online.MatchScreen) && ann.Board.state == State.GAME_MYTURN && WholeMatchTests.Settled(ann)
                        && ann.Board.gameInfo.move_number == 2 * move - 1, "the replay of the bot's move " + move);
            var botWord = ann.Board.lastWord;
            var candidates = run.Driver.turn!.Candidates.Select(c => c.word).ToList();
            Assert.Contains(botWord, candidates);
            // The driver's match screen never opens: the bot moves on the rules alone.
            Assert.Equal("", run.Scene.Online.MatchScreen.gameBoard.gameInfo.game_id);
            // Ann's replay ends where the rules left the board after the record the bot sent.
            Assert.Equal(AfterMove(ann.Board, run.Driver.lastMove!.record), WholeMatchTests.Snapshot(ann.Board));
            output.WriteLine("the bot plays " + botWord + " from " + string.Join(",", candidates));
            if (move == botMoves) break;

            var (word, ended) = WholeMatchTests.PlayShortestWord(ann, ann);
            output.WriteLine("Ann plays " + word);
            Assert.False(ended, "the match ended early");
        }
        Assert.Equal(gameId, ann.Board.gameInfo.game_id);
        Assert.Equal(1, run.SceneCount);
    }

    /// <summary>The board, birds and scores once the move in <paramref name="record"/> is played, in the form of <see cref="WholeMatchTests.Snapshot"/>.</summary>
    private static string AfterMove(Tallowick.Game.Match.GameBoard board, GameData record)
    {
        var info = board.gameInfo;
        var game = new StoredGame(info.game_id, int.Parse(info.random), info.player1_id, info.player2_id, record.moveNumber, record);
        var rules = new MoveReferee(board.wordList!, new LevelGenerator()).StartOfTurn(game, out _);
        var sb = new System.Text.StringBuilder();
        for (var r = LevelGenerator.MAX_ROWS - 1; r >= 0; r--)
        {
            for (var c = 0; c < LevelGenerator.MAX_COLUMNS; c++)
                sb.Append(rules.matrix[r][c] is { } tile ? tile.letter + (tile.multiple > 1 ? "*" : " ") : "--");
            sb.Append('\n');
        }
        foreach (var bird in rules.birdList) sb.Append("bird ").Append(bird.owner).Append(" at ").Append(bird.col).Append(',').Append(bird.row).Append('\n');
        return sb.Append("scores ").Append(rules.player1score).Append(':').Append(rules.player2score).ToString();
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
