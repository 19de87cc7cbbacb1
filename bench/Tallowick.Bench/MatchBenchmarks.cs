/*
 * Times board generation, JSON reading and writing, and a replayed move, all on one board that
 * Setup prepares from seed 4242. Setup plays the longest word found as player 1 and keeps the
 * resulting record both as an object and as text, which the benchmarks then reuse.
 */
using BenchmarkDotNet.Attributes;
using Tallowick.Engine.Core;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Bench;

/// <summary>The match rules on an English board: generating it, laying it out, and replaying a stored move until it settles.</summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    private HeadlessHost _host = null!;
    private GameBoard _board = null!;
    private GameData _stored = null!;
    private string _json = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        WordList list = BenchBoards.Open("en");
        _board = BenchBoards.FullBoards(_host, list, [4242]).Single();
        _board.SaveGameState();
        _board.FindPossibleWordsExtended();
        // Reads the list that the extended search on the line above fills, so the search has to
        // run first.
        var longest = _board.possibleWordListInfo!.OrderByDescending(i => i.boxList.Count).First();
        _board.state = GameBoard.GameState.GAME_MYTURN;
        _board.facts.players_turn = "1";
        _stored = _board.PlayLocalMove(longest.boxList.Select(b => new List<int> { b.col, b.row }).ToList())!;
        _json = _stored.ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public string GenerateBoard()
    {
        _board.levelGenerator.Init(4242);
        return _board.levelGenerator.LetterAtRowAndColumn(3, 3);
    }

    [Benchmark]
    public GameData? ReadStateJson() => GameData.FromJson(_json);

    [Benchmark]
    public string WriteStateJson() => _stored.ToString();

    [Benchmark]
    public int ReplayStoredMoveAndSettle()
    {
        // Player 1 made the stored move, so the turn is set to player 2 before each replay.
        _board.facts.players_turn = "2";
        _board.ReplayAtOnce(GameData.FromJson(_json)!, 4242);
        var steps = 0;
        // The cap ends the loop on a board that does not settle; the result is then 2000.
        while (!_board.IsBoardSettled() && steps < 2000)
        {
            _host.Step();
            steps++;
        }
        return steps;
    }
}
