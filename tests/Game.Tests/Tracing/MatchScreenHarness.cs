using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Words;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Tracing;

/// <summary>
/// A headless host with the match screen on it, and the pointer steps a player makes: press,
/// drag and release on a tile, given by its cell.
/// </summary>
internal sealed class MatchScreenHarness : IDisposable
{
    public readonly HeadlessHost host;
    public readonly MatchScreen screen;
    public GameBoard board => screen.gameBoard;

    public MatchScreenHarness(HostOptions? options = null)
    {
        host = new HeadlessHost(options);
        screen = host.Root.AddChild(new MatchScreen());
    }

    /// <summary>A board of the given rows (top row first), the local player's turn, no birds.</summary>
    public static MatchScreenHarness WithBoard(WordList words, params string[] rowsTopFirst)
    {
        var h = new MatchScreenHarness();
        var b = h.board;
        b.wordList = words;
        h.Scene.GameMode = GameBoard.GameMode.MULTIPLAYER;
        b.facts = new MatchFacts { localUserId = "1", player1_id = "1", player2_id = "2", players_turn = "1" };
        b.gameData = new GameData { matrix = [] };
        var rows = rowsTopFirst.Reverse().ToList();
        for (var r = 0; r < GameBoard.MAX_ROWS; r++) b.gameData.matrix.Add(r < rows.Count ? rows[r] : "------");
        b.birdList = [];
        b.SetupLevel(false);
        b.state = GameBoard.GameState.GAME_MYTURN;
        h.Settle();
        return h;
    }

    public static WordList Words(params string[] words) => TestWordLists.Build(words);

    public Vector2 Cell(int col, int row) => board.board.LocalToWorld(GameBoard.PosToPoint(col, row));

    public Box Tile(int col, int row) => board.matrix[row][col] ?? throw new InvalidOperationException($"no tile at {col},{row}");

    /// <summary>Delivers queued input in a frame too short to hold a physics step.</summary>
    public void Deliver() => host.Frame(0.001f);

    public void Press(int col, int row) { host.Input.PointerDown(Cell(col, row)); Deliver(); }
    public void MoveTo(int col, int row) { host.Input.PointerMove(Cell(col, row)); Deliver(); }
    public void Release(int col, int row) { host.Input.PointerUp(Cell(col, row)); Deliver(); }

    public void Tap(int col, int row)
    {
        Press(col, row);
        Release(col, row);
    }

    /// <summary>Presses on the first cell, drags through the others and lets go on the last.</summary>
    public void Drag(params (int Col, int Row)[] cells)
    {
        Press(cells[0].Col, cells[0].Row);
        foreach (var (c, r) in cells.Skip(1)) MoveTo(c, r);
        Release(cells[^1].Col, cells[^1].Row);
    }

    /// <summary>Runs physics steps until every tile and bird is at rest.</summary>
    public void Settle(int maxSteps = 2000)
    {
        for (var i = 0; i < maxSteps && !board.IsBoardSettled(); i++) host.Step();
    }

    public SceneContext Scene => SceneContext.Of(host);

    public void Dispose() => host.Dispose();
}
