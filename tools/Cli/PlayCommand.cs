using System.Globalization;
using Tallowick.Game.Match;

namespace Tallowick.Cli;

/// <summary>
/// Plays moves as two devices would: each move on the mover's board, sent as its state JSON and
/// replayed on the other player's board, which is what is printed.
/// </summary>
internal sealed class PlayCommand : ICliCommand
{
    private const string Player1 = "1";
    private const string Player2 = "2";
    private const string GameId = "1000";

    public string Name => "play";
    public string Usage => "LANG SEED PATH...";
    public string Summary => "plays moves (PATH: col,row pairs like 0,0/1,0/2,1) alternately for both players";

    public int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[1], out var seed))
        {
            Console.Error.WriteLine("usage: play " + Usage);
            return 2;
        }
        var paths = new List<List<List<int>>>();
        foreach (var text in args[2..])
        {
            var path = ParsePath(text);
            if (path is null)
            {
                Console.Error.WriteLine("cannot read path \"" + text + "\"; write col,row pairs joined by /, e.g. 0,0/1,0/2,1");
                return 2;
            }
            paths.Add(path);
        }
        var list = MatchDevice.OpenList(args[0]);
        if (list is null) return 1;

        using var one = new MatchDevice(list, Player1, Player1, Player2, GameId);
        using var two = new MatchDevice(list, Player2, Player1, Player2, GameId);
        one.Board.SetupFromSeed(seed, anim: false);
        one.Board.SaveGameState();
        Print(one, "start");

        var (mover, receiver) = (one, two);
        for (var i = 0; i < paths.Count; i++)
        {
            mover.Board.state = GameBoard.GameState.GAME_MYTURN;
            mover.Board.facts.players_turn = mover.Board.facts.localUserId;
            var sent = mover.Board.PlayLocalMove(paths[i]);
            if (sent is null)
            {
                Console.Error.WriteLine($"move {i + 1}: the tiles {args[i + 2]} are not a word that can be traced here");
                return 3;
            }
            var json = sent.ToString();
            mover.Board.state = GameBoard.GameState.GAME_IDLE;

            var stored = GameData.FromJson(json)!;
            receiver.Board.facts.move_number = stored.moveNumber;
            receiver.Board.facts.players_turn = receiver.Board.facts.localUserId;
            var word = receiver.Board.ReplayAtOnce(stored, seed);
            receiver.Board.SaveGameState();
            mover.Board.SaveGameState();
            Print(receiver, $"move {i + 1} by player {mover.Board.facts.localUserId}: {word}");
            (mover, receiver) = (receiver, mover);
        }
        return 0;
    }

    private static void Print(MatchDevice device, string title)
    {
        var b = device.Board;
        Console.WriteLine("== " + title);
        foreach (var row in device.Rows()) Console.WriteLine(row);
        b.SaveGameState();
        Console.WriteLine("gold: " + string.Join(" ", b.gameData.multipleList!.Select(t => $"{t.col},{t.row}")));
        Console.WriteLine("birds: " + string.Join(" ", b.birdList.Select(x =>
            $"player{x.owner + 1}@" + (x.AtHome ? "home" : $"{x.col},{x.row}"))));
        Console.WriteLine($"score: {b.player1score} {b.player2score}");
    }

    private static List<List<int>>? ParsePath(string text)
    {
        var pairs = new List<List<int>>();
        foreach (var part in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = part.Split(',');
            if (xy.Length != 2 ||
                !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out var col) ||
                !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out var row))
                return null;
            pairs.Add([col, row]);
        }
        return pairs.Count > 0 ? pairs : null;
    }
}
