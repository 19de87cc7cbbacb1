/*
 * Builds a GameBoard inside a headless host and gives the tests short ways to fill, trace, step
 * and read it. Load comes first, then Trace selects a path, the test itself calls VanishWord or
 * another board method, and StepUntilSettled runs the animations out. Tests write rows top first,
 * while the board stores them bottom first, so Load and Rows both reverse the order.
 */
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Match;

/// <summary>One match screen in its own headless host, with boards written top row first.</summary>
internal sealed class BoardFixture : IDisposable
{
    public const string Me = "100";
    public const string Opponent = "200";

    public readonly HeadlessHost Host = new();
    public readonly GameBoard Board;

    public BoardFixture(WordList? wordList = null, string localUser = Me)
    {
        Log.ConsoleEnabled = false;
        Board = Host.Root.AddChild(new GameBoard());
        Board.wordList = wordList;
        Board.facts.localUserId = localUser;
        Board.facts.player1_id = Me;
        Board.facts.player2_id = Opponent;
        // The turn follows the local user, so the board accepts moves whichever side the test
        // plays; player 1 stays Me either way.
        Board.facts.players_turn = localUser;
        Board.facts.game_id = "4711";
        Board.playerBirdID = localUser == Me ? 0 : 1;
        Board.state = GameBoard.GameState.GAME_MYTURN;
    }

    /// <summary>Lays a board out from rows written top row first ("-" for empty), with birds and gold tiles.</summary>
    public void Load(string[] rowsTopFirst, (int col, int row, int owner)[]? birds = null, (int col, int row)[]? golds = null)
    {
        var data = new GameData
        {
            matrix = rowsTopFirst.Reverse().ToList(),
            birdlist = (birds ?? []).Select(b => new TileData(b.col, b.row, -1) { owner = b.owner }).ToList(),
            multipleList = (golds ?? []).Select(g => new TileData(g.col, g.row, 2)).ToList(),
            newMultiples = [],
        };
        Board.ClearBoard();
        Board.gameData = data;
        Board.CreateBirdListFromState(data.birdlist);
        Board.SetupLevel(false);
    }

    /// <summary>The board as rows, top row first.</summary>
    public string[] Rows()
    {
        // The rows come from the saved state, so reading them also overwrites gameData with the
        // live board.
        Board.SaveGameState();
        return Board.gameData.matrix!.AsEnumerable().Reverse().ToArray();
    }

    /// <summary>
    /// The matrix is indexed by row first, the reverse of this method's arguments.
    /// </summary>
    public Box At(int col, int row) => Board.matrix[row][col] ?? throw new InvalidOperationException($"no tile at {col},{row}");

    public void Trace(params (int col, int row)[] cells) =>
        Assert.True(Board.TraceTiles(cells.Select(c => new List<int> { c.col, c.row }).ToList()));

    public void StepUntilSettled(int maxSteps = 2000)
    {
        // Takes no step at all if the board is already settled.
        for (var i = 0; i < maxSteps && !Board.IsBoardSettled(); i++) Host.Step();
        Assert.True(Board.IsBoardSettled());
    }

    public void Dispose() => Host.Dispose();
}
