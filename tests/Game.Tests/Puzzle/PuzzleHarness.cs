/*
 * Builds a headless match screen around a puzzle manager filled in by hand, with FakeHttp
 * answering the requests. The constructor wires client, managers, views and word list in that
 * order; a test then calls Open, which goes through the real menu path, and Play, which drives
 * pointer input and the submit button. Open and Play both end in Settle, so assertions see a board
 * at rest. Rows, LiveRows, Golds and Sent read back the outcome.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Backend;
using Tallowick.Game.Tests.Match;
using Tallowick.Game.Words;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Puzzle;

/// <summary>
/// The match screen of a signed-in player (user "7") whose puzzle manager already holds today's
/// puzzle, English selected, a list in which every three letters make a word, and a game server
/// that answers by itself (the test reads what was sent).
/// </summary>
internal sealed class PuzzleHarness : IDisposable
{
    /// <summary>
    /// Lazy and static, so the list is built once, on first use, and shared by every harness in the
    /// run.
    /// </summary>
    public static readonly Lazy<WordList> Triples = new(() => MatchWordLists.AllTriples());

    public readonly ClientHarness client;
    public readonly FakeHttp http;
    public readonly ServerCom com;
    public readonly PuzzleManager manager;
    public readonly MatchScreen screen;
    public readonly MenuView gameList;
    /// <summary>
    /// A fixed clock, handed to the manager below, keeps the time checks independent of the day the
    /// tests run.
    /// </summary>
    public readonly DateTime now = new(2026, 12, 23, 11, 0, 0, DateTimeKind.Utc);

    /// <summary>The "solved" count the fake server answers a posted result with.</summary>
    public int serverSolved = 1;

    public PuzzleHarness(int seed = 1, int layout = 0, List<IReadOnlyList<string>>? layouts = null)
    {
        client = ClientHarness.WithFake(out http);
        // The lambda reads serverSolved when a request arrives, so a test may change that field
        // after construction and the next posted result is answered with the new count.
        http.AutoReply = r => r.Endpoint switch
        {
            "get_achievements.php" => """{"error":0,"achievements":[]}""",
            "get_userdata.php" => """{"error":0,"user_id":"7","hints":3,"achievements":[]}""",
            "set_puzzle_score.php" => """{"error":0,"solved":""" + serverSolved + "}",
            "get_puzzle_level_scores.php" => """{"error":0,"level_id":""" + r.Field("level_id") + ""","scores":[],"solutions":[],"my_rank":0}""",
            _ => null,
        };
        host.MakeCurrent();
        client.Center.me.user_id = "7";
        client.Center.me.user_name = "Ann";
        com = host.Root.AddChild(new ServerCom());
        var store = host.Root.AddChild(new WordListManager());
        store.wordLists["en"] = Triples.Value;
        store.selectedLanguageCode = "en";
        manager = host.Root.AddChild(new PuzzleManager());
        manager.utcNow = () => now;
        manager.level = 7;
        manager.randomSeed = seed;
        manager.layout = layout;
        manager.languageCode = "en";
        // Thirteen hours after 11:00 is midnight UTC. That is far outside the last minute in which
        // the manager asks for a new puzzle, so the values set here stay in use.
        manager.endDate = now.AddHours(13);
        manager.firstTimeEver = false;
        gameList = client.Menus.AddChild(new MenuView("mainView"));
        client.Menus.views.Add(gameList);
        client.Menus.mainView = gameList;
        screen = client.Menus.AddChild(new MatchScreen());
        client.Menus.views.Add(screen);
        client.Menus.gameView = screen;
        var result = client.Menus.AddChild(new ResultSubView());
        client.Menus.popups.Add(result);
        // The result popup has to be registered for the end of a game to show it, but it starts
        // hidden so the match opens uncovered.
        client.Menus.Hide(result);
        client.Menus.SelectView(gameList);
        // Must happen before Open, since the board is dealt there. Passing null keeps the layouts
        // the board already has.
        if (layouts is not null) board.puzzle.puzzleLayouts = layouts;
        board.wordList = Triples.Value;
        com.GetUserData("7");
        client.Frames(2);
        Assert.NotNull(com.me);
    }

    public GameBoard board => screen.gameBoard;
    public HeadlessHost host => client.Host;

    /// <summary>Opens the puzzle as the game list's button does and lets the board fall in.</summary>
    public void Open()
    {
        // Several harnesses can be alive in one test, so the host is made current again before
        // anything is opened on it.
        host.MakeCurrent();
        DailyPuzzleBGScript.OpenPuzzle(client.Menus);
        SceneRun.Until(host, () => screen.state == MenuView.State.appeared, "the match screen");
        host.Frames(2);
        Settle();
    }

    public void Settle()
    {
        // Steps until the tiles are at rest. The limit of 3000 steps keeps a board that never
        // settles from hanging the run; nothing is asserted here.
        for (var i = 0; i < 3000 && !board.IsBoardSettled(); i++) host.Step();
    }

    private Vector2 Cell(int col, int row) => board.board.LocalToWorld(GameBoard.PosToPoint(col, row));

    /// <summary>Traces the cells with the pointer and taps submit.</summary>
    public void Play(params (int Col, int Row)[] cells)
    {
        // A frame runs after each pointer event so that press, moves and release are handled one
        // at a time and the tiles join the word in the order given. Cells are (column, row), and
        // at least one is required.
        host.Input.PointerDown(Cell(cells[0].Col, cells[0].Row));
        host.Frame(0.001f);
        foreach (var (c, r) in cells.Skip(1))
        {
            host.Input.PointerMove(Cell(c, r));
            host.Frame(0.001f);
        }
        host.Input.PointerUp(Cell(cells[^1].Col, cells[^1].Row));
        host.Frame(0.001f);
        // Checked before the click, so a bad trace fails here with the word it formed instead of
        // as a puzzling score later.
        Assert.True(board.submitIsValid, "the traced tiles are not a word: " + board.currentWord);
        screen.submitButton.Click();
        host.Frame(0.001f);
        Settle();
    }

    public List<FakeHttp.Request> Sent(string endpoint) => [.. http.Sent.Where(r => r.Endpoint == endpoint)];

    public List<string> Rows() => [.. board.gameData.matrix!];

    /// <summary>
    /// Builds the same row format as Rows, bottom row first, writing "-" where the matrix holds no
    /// tile, so the two lists can be compared directly.
    /// </summary>
    public List<string> LiveRows() =>
        [.. Enumerable.Range(0, GameBoard.MAX_ROWS).Select(r => string.Concat(Enumerable.Range(0, GameBoard.MAX_COLUMNS).Select(c => board.matrix[r][c]?.letter ?? "-")))];

    /// <summary>
    /// Rows form the outer loop, so the result is ordered by row and then column: (0, 1) comes
    /// before (5, 4). The pattern also skips empty cells.
    /// </summary>
    public List<(int Col, int Row)> Golds() =>
        [.. from r in Enumerable.Range(0, GameBoard.MAX_ROWS) from c in Enumerable.Range(0, GameBoard.MAX_COLUMNS)
            where board.matrix[r][c] is { multiple: > 1 } select (c, r)];

    /// <summary>Back to the game list: the match screen is deactivated.</summary>
    public void Leave() => client.Menus.ShowView(gameList, MenuView.AnimationType.none);

    public void Dispose() => client.Dispose();
}
