using Tallowick.Engine.Core;
using Tallowick.Game.Match;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Match;
using Tallowick.Game.Tests.Tracing;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Puzzle;

/// <summary>
/// The match screen with a puzzle manager that already holds today's puzzle (so no server is
/// asked), English selected, and a list in which every three letters make a word.
/// </summary>
internal sealed class PuzzleHarness : IDisposable
{
    public static readonly Lazy<Tallowick.Game.Words.WordList> Triples = new(() => MatchWordLists.AllTriples());

    public readonly MatchScreenHarness screen;
    public readonly PuzzleManager manager;
    public readonly DateTime now = new(2026, 12, 23, 11, 0, 0, DateTimeKind.Utc);

    public PuzzleHarness(int seed, int layout, List<IReadOnlyList<string>>? layouts = null)
    {
        screen = new MatchScreenHarness();
        var host = screen.host;
        host.MakeCurrent();
        var store = host.Root.AddChild(new WordListManager());
        store.wordLists["en"] = Triples.Value;
        store.selectedLanguageCode = "en";
        manager = host.Root.AddChild(new PuzzleManager());
        manager.utcNow = () => now;
        manager.level = 7;
        manager.randomSeed = seed;
        manager.layout = layout;
        manager.languageCode = "en";
        manager.endDate = now.AddHours(13);
        if (layouts is not null) board.puzzleLayouts = layouts;
        board.wordList = Triples.Value;
    }

    public GameBoard board => screen.board;
    public HeadlessHost host => screen.host;

    /// <summary>Opens the puzzle as the game list's button does and lets the board fall in.</summary>
    public void Open()
    {
        host.MakeCurrent();
        board.InitPuzzle();
        host.Frames(2);
        screen.Settle();
    }

    /// <summary>Traces the cells with the pointer and taps submit.</summary>
    public void Play(params (int Col, int Row)[] cells)
    {
        screen.Drag(cells);
        Assert.True(board.submitIsValid, "the traced tiles are not a word: " + board.currentWord);
        screen.screen.submitButton.Click();
        screen.Deliver();
        screen.Settle();
    }

    public List<string> Rows() => [.. board.gameData.matrix!];

    public List<string> LiveRows() =>
        [.. Enumerable.Range(0, GameBoard.MAX_ROWS).Select(r => string.Concat(Enumerable.Range(0, GameBoard.MAX_COLUMNS).Select(c => board.matrix[r][c]?.letter ?? "-")))];

    public List<(int Col, int Row)> Golds() =>
        [.. from r in Enumerable.Range(0, GameBoard.MAX_ROWS) from c in Enumerable.Range(0, GameBoard.MAX_COLUMNS)
            where board.matrix[r][c] is { multiple: > 1 } select (c, r)];

    public void Dispose() => screen.Dispose();
}
