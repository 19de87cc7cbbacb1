using BenchmarkDotNet.Attributes;
using Tallowick.Shared;

namespace Tallowick.Bench;

/// <summary>
/// The server's referee on English moves, as end_turn runs it: the state the mover starts from is
/// rebuilt (from the seed for the first move, else by replaying the last stored move), and the sent
/// move is checked and played by the rules, down to the search for a word left. No animation.
/// </summary>
[MemoryDiagnoser]
public class RefereeBenchmarks
{
    private MoveReferee _referee = null!;
    private StoredGame _first = null!, _later = null!;
    private PlayedMove _firstMove = null!, _laterMove = null!;
    private GameData _firstRecord = null!, _laterRecord = null!;
    private string _laterMover = "";

    [GlobalSetup]
    public void Setup()
    {
        RulesLog.Sink = (_, _) => { };
        var assets = DataPaths.AssetsDirectory();
        _referee = MoveReferee.Load(assets, "en", MoveReferee.LoadSettings(assets)) ?? throw new InvalidOperationException("no English list");
        _first = new StoredGame("1000", 4242, "1", "2", 0, null);
        _firstMove = _referee.PlayMove(_first, "2")!;
        // Four moves into the match: the last one stored, the next one to judge.
        var game = _first;
        var move = _firstMove;
        var mover = "2";
        for (var i = 1; i < 4; i++)
        {
            game = game with { moveNumberBefore = i, lastMove = move.record };
            mover = mover == "1" ? "2" : "1";
            move = _referee.PlayMove(game, mover, words => words.OrderByDescending(w => w.boxList.Count).First())!;
        }
        _later = game with { moveNumberBefore = 4, lastMove = move.record };
        _laterMover = mover == "1" ? "2" : "1";
        _laterMove = _referee.PlayMove(_later, _laterMover)!;
        // The server reads the sent text into a record first; the benchmarks judge that record.
        _firstRecord = GameData.FromJson(_firstMove.record.ToString())!;
        _laterRecord = GameData.FromJson(_laterMove.record.ToString())!;
        if (!FirstMove() || !LaterMove()) throw new InvalidOperationException("the referee refuses the benchmark's moves");
    }

    /// <summary>The first move of a match: the board from the seed, the birds from the game id.</summary>
    [Benchmark]
    public bool FirstMove() => _referee.Judge(_first, "2", _firstRecord, _firstMove.player1score, _firstMove.player2score, lastMoveOfGame: false).Accepted;

    /// <summary>The fifth move: the fourth replayed on its stored start, then the fifth judged.</summary>
    [Benchmark]
    public bool LaterMove() => _referee.Judge(_later, _laterMover, _laterRecord, _laterMove.player1score, _laterMove.player2score, lastMoveOfGame: false).Accepted;

    /// <summary>The whole of end_turn's check from the sent text (parsing the record included).</summary>
    [Benchmark]
    public bool LaterMoveFromText() => _referee.Judge(_later, _laterMover, GameData.FromJson(_laterMove.record.ToString())!,
        _laterMove.player1score, _laterMove.player2score, lastMoveOfGame: false).Accepted;
}
