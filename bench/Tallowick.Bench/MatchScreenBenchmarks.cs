/*
 * Times frames of a match screen built without asset files: Setup gives it a made-up A to Z word
 * list with empty parts, a fixed letter matrix and a turn for the local player. It then steps the
 * host, works out four finger positions and presses the pointer on the first. FrameWhileTracing
 * moves that pressed pointer, while FrameAtRest draws with it held still, since no method here
 * releases it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Bench;

/// <summary>
/// The cost of one frame of the match screen while a word is traced: input, physics steps,
/// tiles, birds, arrows, the word label and markers, drawn into the null renderer.
/// </summary>
[MemoryDiagnoser]
public class MatchScreenBenchmarks
{
    private HeadlessHost _host = null!;
    private MatchScreen _screen = null!;
    private readonly Vector2[] _path = new Vector2[4];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Renderer = new NullRenderer() });
        _screen = _host.Root.AddChild(new MatchScreen());
        var board = _screen.gameBoard;
        var list = new WordList { languageCode = "en", letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ" };
        // Letter figures follow from the index: A gets 1/26, 1 and 1, and Z gets 26/26, 1 + 25 % 5
        // = 1 and 26.
        for (var i = 0; i < 26; i++) list.letterDatas.Add(new LetterData(((char)('A' + i)).ToString(), (i + 1) / 26f, 1 + i % 5, i + 1));
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++) list.wordListPartTextAssets.Add([]);
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++) list.GetByteArray(length);
        board.wordList = list;
        board.facts = new MatchFacts { localUserId = "1", player1_id = "1", player2_id = "2", players_turn = "1" };
        board.gameData = new GameData { matrix = ["CATSUN", "DOGEAR", "BIRDXY", "HOUSEQ", "GREENW", "TREEOL", "SUNCAT"] };
        board.CreateNewBirdList(6, 2);
        board.SetupLevel(false);
        board.state = GameBoard.GameState.GAME_MYTURN;
        // Runs 600 steps before the path's world positions are read and the pointer goes down.
        for (var i = 0; i < 600; i++) _host.Step();
        // A four-tile path the finger sweeps back and forth over, so the word grows and is cut.
        _path[0] = board.board.LocalToWorld(GameBoard.PosToPoint(0, 0));
        _path[1] = board.board.LocalToWorld(GameBoard.PosToPoint(1, 1));
        _path[2] = board.board.LocalToWorld(GameBoard.PosToPoint(2, 1));
        _path[3] = board.board.LocalToWorld(GameBoard.PosToPoint(3, 2));
        _host.Input.PointerDown(_path[0]);
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "match screen frame, tracing")]
    public void FrameWhileTracing()
    {
        var t = _frame++ % 60;
        // A 60-frame cycle over three legs of ten frames each way: t = 15 gives 1.5, halfway along
        // the second leg, t = 30 gives 3, the far end, and t = 45 gives 1.5 again on the way back.
        var leg = t < 30 ? t / 10f : (60 - t) / 10f;
        // At the far end leg is 3; the limit of 2 keeps _path[i + 1] inside the array, and Lerp
        // then gets 1 and lands on _path[3].
        var i = Math.Min((int)leg, 2);
        _host.Input.PointerMove(Vector2.Lerp(_path[i], _path[i + 1], leg - i));
        _host.Frame();
    }

    [Benchmark(Description = "match screen frame, at rest")]
    public void FrameAtRest() => _host.Frame();
}
