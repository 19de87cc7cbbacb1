/*
 * Plays the daily puzzle end to end with two clients signed up on one in-process server. Join
 * builds a client with its managers and match screen, and OpenPuzzle loads the day's puzzle and
 * waits for a playable board. The test compares both boards, lets Ann play to the end, waits for
 * her result in the day's scores, then clears her manager and loads the stored result again. Both
 * clients run in one process, so each must be made current before it is driven.
 */
using Tallowick.TestSupport;
using System.Globalization;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Backend;
using Tallowick.Game.Tests.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Puzzle;

/// <summary>The daily puzzle against the real game server on loopback.</summary>
public sealed class PuzzleLiveTests
{
    private sealed record Player(ClientHarness Client, ServerCom Com, PuzzleManager Manager, MatchScreen Screen)
    {
        public GameBoard Board => Screen.gameBoard;
    }

    /// <summary>
    /// Read and fully loaded once, on first use, then shared by both players. A package that cannot
    /// be read stops the test with the reader's own error text.
    /// </summary>
    private static readonly Lazy<WordList> English = new(() =>
    {
        var list = WordListPackage.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", WordListPackage.FileName("English"))), out var error)
            ?? throw new InvalidOperationException(error);
        Assert.True(list.LoadAllParts());
        return list;
    });

    private static Player Join(InProcessServer server, string name)
    {
        var client = new ClientHarness(server.BackendUrl);
        client.Host.MakeCurrent();
        var com = client.Host.Root.AddChild(new ServerCom());
        var store = client.Host.Root.AddChild(new WordListManager());
        // The shipped English list: the server replays the result's moves with it.
        store.wordLists["en"] = English.Value;
        store.selectedLanguageCode = "en";
        var manager = client.Host.Root.AddChild(new PuzzleManager());
        var screen = client.Menus.AddChild(new MatchScreen());
        client.Menus.views.Add(screen);
        client.Menus.gameView = screen;
        // One frame runs with the new managers and screen in place before the sign-up begins.
        client.Frames(1);
        client.SignUp(name.ToLowerInvariant() + "@example.org", name);
        return new Player(client, com, manager, screen);
    }

    private static void OpenPuzzle(Player p)
    {
        // Makes this player's client the current one, as the other player's may have been used
        // last.
        p.Client.Use();
        DailyPuzzleBGScript.OpenPuzzle(p.Client.Menus);
        // Waits for all three conditions: it is the player's turn, tiles exist and the loading
        // spinner is gone. Together they mean the puzzle has arrived and been dealt.
        p.Client.Until(() => p.Board.state == GameBoard.GameState.GAME_MYTURN && p.Board.boxesLeft > 0 && !p.Board.spinnerShown, "the puzzle's board");
    }

    [Fact]
    public async Task The_day_s_puzzle_is_the_same_for_two_players_and_a_result_is_stored_and_read_back()
    {
        await using var server = await ClientHarness.StartServerAsync();
        var ann = Join(server, "Ann");
        var bo = Join(server, "Bo");
        // Player is not disposable itself, so the clients are held by their own using variables.
        // These are released in reverse order, which closes both clients before the server stops.
        using var annClient = ann.Client;
        using var boClient = bo.Client;

        OpenPuzzle(ann);
        OpenPuzzle(bo);
        Assert.True(ann.Manager.level > 0);
        Assert.Equal((ann.Manager.level, ann.Manager.randomSeed, ann.Manager.layout), (bo.Manager.level, bo.Manager.randomSeed, bo.Manager.layout));
        Assert.True(ann.Manager.endDate > DateTime.UtcNow);
        Assert.Equal("en", ann.Manager.languageCode);
        Assert.Equal(ann.Board.gameData.matrix, bo.Board.gameData.matrix);
        Assert.Equal(ann.Board.birdList.Select(b => (b.col, b.row)), bo.Board.birdList.Select(b => (b.col, b.row)));
        // A newly signed-up player has no stored result, which gives the later score checks a
        // known start.
        Assert.Equal(0, ann.Manager.myScore);

        // Ann plays the board until no word is left, taking the first word the search finds each time.
        ann.Client.Use();
        var words = 0;
        // The limit of 60 words only guards against an endless loop.
        while (ann.Board.state == GameBoard.GameState.GAME_MYTURN && words < 60)
        {
            ann.Board.FindPossibleWordsExtended();
            // Index 0 relies on the loop condition: while it is still the player's turn, the board
            // has at least one word left.
            var word = ann.Board.possibleWordListInfo![0];
            Assert.True(ann.Board.TraceTiles([.. word.boxList.Select(b => new List<int> { b.col, b.row })]));
            ann.Board.SubmitButtonTapped();
            words++;
        }
        // Also fails if the loop stopped at its word limit, because the state would then still be
        // GAME_MYTURN.
        Assert.Equal(GameBoard.GameState.GAME_OVER, ann.Board.state);
        var score = ann.Board.player1score;
        var solved = ann.Board.CountBoxes() == 0;
        // The solution is a comma-separated list of the played words, so "CAT,DOG" counts as two.
        // The count must match the number of submissions.
        Assert.Equal(words, ann.Board.gameData.puzzleSolution!.Split(',').Length);

        // The result goes to the server; its reply opens the scores, which list Ann's result.
        ann.Client.Until(() => ann.Manager.todaysUsers.Count > 0, "today's scores");
        // Bo has opened the puzzle but posted nothing, so there is a single score entry, at rank
        // 1, with Ann as its only user.
        var mine = Assert.Single(ann.Manager.todaysUsers);
        Assert.Equal((1, score), (mine.rank, mine.score));
        Assert.Equal(ann.Client.Center.me.user_id, Assert.Single(mine.users).user_id);
        // The stored preference is the puzzle's end date, not the time of play, written in a
        // culture-independent format.
        Assert.Equal(ann.Manager.endDate.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            ann.Client.Host.Prefs.GetString(PuzzleManager.DailyPuzzleDateKey));
        Assert.Equal(solved ? 1 : 0, ann.Manager.mySolvedPuzzles);

        // Loaded afresh (as after a restart), the stored result comes back from the server.
        var fresh = false;
        // Subscribed before the load starts, so the completion event cannot be missed.
        ann.Manager.OnDidLoadPuzzleInfo += () => fresh = true;
        // Clearing the local values means the later match can only come from the server's reply.
        ann.Manager.level = 0;
        ann.Manager.myScore = 0;
        ann.Manager.mySolved = false;
        ann.Manager.LoadPuzzleInfo();
        ann.Client.Until(() => fresh, "the puzzle information again");
        // A solved board worth 180 points, for example, must read back as (180, true, 1), and an
        // unsolved one as (180, false, 0).
        Assert.Equal((score, solved, solved ? 1 : 0), (ann.Manager.myScore, ann.Manager.mySolved, ann.Manager.mySolvedPuzzles));
        // An empty queue shows that no request is left waiting once the reload has finished.
        Assert.Empty(ann.Client.Scene.Requests.queue);
    }
}
