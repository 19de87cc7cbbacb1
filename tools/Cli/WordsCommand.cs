/*
 * Builds a board from rows typed on the command line and prints the words the rules find on it,
 * one a line.
 */
namespace Tallowick.Cli;

internal sealed class WordsCommand : ICliCommand
{
    public string Name => "words";
    public string Usage => "LANG ROW6 ... ROW0";
    public string Summary => "every word on the board, in search order";

    public int Run(string[] args)
    {
        if (args.Length != 1 + LevelGenerator.MAX_ROWS)
        {
            Console.Error.WriteLine("usage: words " + Usage + " (seven rows of six letters, top row first, - for empty)");
            return 2;
        }
        var rules = WordListFiles.Rules(args[0]);
        if (rules is null) return 1;
        var rows = args[1..].Select(r => r.ToUpperInvariant()).ToList();
        // Checked before the board is built; a row of five or seven characters ends the run with
        // 2.
        if (rows.Any(r => r.Length != LevelGenerator.MAX_COLUMNS))
        {
            Console.Error.WriteLine("each row must have exactly " + LevelGenerator.MAX_COLUMNS + " characters");
            return 2;
        }
        // The board keeps row 0 first, but ROW0 is the last argument.
        rows.Reverse();
        var board = PlainBoard.FromState(new GameData { matrix = rows }, rules.WordList, "");
        foreach (var word in rules.WordsOn(board)) Console.WriteLine(word);
        return 0;
    }
}
