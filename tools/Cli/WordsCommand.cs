using Tallowick.Game.Match;

namespace Tallowick.Cli;

internal sealed class WordsCommand : ICliCommand
{
    public string Name => "words";
    public string Usage => "LANG ROW6 ... ROW0";
    public string Summary => "every word on the board, in search order";

    public int Run(string[] args)
    {
        if (args.Length != 1 + GameBoard.MAX_ROWS)
        {
            Console.Error.WriteLine("usage: words " + Usage + " (seven rows of six letters, top row first, - for empty)");
            return 2;
        }
        var list = MatchDevice.OpenList(args[0]);
        if (list is null) return 1;
        var rows = args[1..].Select(r => r.ToUpperInvariant()).ToList();
        if (rows.Any(r => r.Length != GameBoard.MAX_COLUMNS))
        {
            Console.Error.WriteLine("each row must have exactly " + GameBoard.MAX_COLUMNS + " characters");
            return 2;
        }
        using var device = new MatchDevice(list, "1", "1", "2", "");
        rows.Reverse();
        device.Board.SetupFromState(new GameData { matrix = rows }, 0, anim: false);
        device.Board.FindPossibleWordsNow();
        foreach (var word in device.Board.possibleWordList) Console.WriteLine(word);
        return 0;
    }
}
