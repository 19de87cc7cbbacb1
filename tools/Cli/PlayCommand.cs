/*
 * Plays a match from the command line without a server. Run parses every path, loads the rules,
 * then makes, judges and prints one move after another, swapping the players each time. The record
 * of the last accepted move is all that one turn hands to the next; the seed, players and move
 * count complete each StoredGame. The exit code tells the failures apart: 2 for bad arguments, 1
 * for no rules, 3 for a move that cannot be made, 4 for a refused one.
 */
using System.Globalization;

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
        // With LANG and SEED alone this loop is skipped and only the starting board is printed.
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
        var rules = WordListFiles.Rules(args[0]);
        if (rules is null) return 1;

        // Each move is made as the mover's device sends it and judged as the server judges it; the
        // state printed is the one the other player's device starts its turn from.
        GameData? last = null;
        var (mover, other) = (Player1, Player2);
        Print(rules, new StoredGame(GameId, seed, Player1, Player2, 0, null), "start");
        for (var i = 0; i < paths.Count; i++)
        {
            // i counts the moves already made, so the first move is made with 0 and no last
            // record.
            var game = new StoredGame(GameId, seed, Player1, Player2, i, last);
            var move = rules.PlayPath(game, mover, paths[i]);
            if (move is null)
            {
                // LANG and SEED come before the paths, so move 1 (i = 0) is args[2].
                Console.Error.WriteLine($"move {i + 1}: the tiles {args[i + 2]} are not a word that can be traced here");
                return 3;
            }
            var verdict = rules.Judge(game, mover, GameData.FromJson(move.record.ToString())!, move.player1score, move.player2score, move.endsGame);
            if (!verdict.Accepted)
            {
                Console.Error.WriteLine($"move {i + 1}: refused: {verdict.refusal}");
                return 4;
            }
            last = move.record;
            Print(rules, new StoredGame(GameId, seed, Player1, Player2, i + 1, last), $"move {i + 1} by player {mover}: {move.score.word}" + (move.endsGame ? " (no word is left: the game ends)" : ""));
            (mover, other) = (other, mover);
        }
        return 0;
    }

    private static void Print(MoveReferee rules, StoredGame game, string title)
    {
        var board = rules.StartOfTurn(game, out var state);
        Console.WriteLine("== " + title);
        // Row 0 is the bottom of the board, so the rows are printed from the last down.
        // AsEnumerable selects LINQ's Reverse, which leaves the matrix itself in order.
        foreach (var row in state.matrix!.AsEnumerable().Reverse()) Console.WriteLine(row);
        Console.WriteLine("gold: " + string.Join(" ", state.multipleList!.Select(t => $"{t.col},{t.row}")));
        // Owners count from 0 and print from 1; a negative column means the bird is at home.
        Console.WriteLine("birds: " + string.Join(" ", board.birdList.Select(x =>
            $"player{x.owner + 1}@" + (x.col < 0 ? "home" : $"{x.col},{x.row}"))));
        Console.WriteLine($"score: {board.player1score} {board.player2score}");
    }

    private static List<List<int>>? ParsePath(string text)
    {
        var pairs = new List<List<int>>();
        // Empty parts are dropped, so "0,0//0,1/" gives two pairs, while "/" gives none and ends
        // as null.
        foreach (var part in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = part.Split(',');
            // NumberStyles.None takes digits only, so "-1,0" and "1, 0" are refused. There is no
            // upper limit here: "9,9" parses and goes on to PlayPath.
            if (xy.Length != 2 ||
                !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out var col) ||
                !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out var row))
                return null;
            pairs.Add([col, row]);
        }
        return pairs.Count > 0 ? pairs : null;
    }
}
