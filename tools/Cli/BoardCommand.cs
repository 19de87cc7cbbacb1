/*
 * Prints the starting board for a language and a seed: Run checks the arguments and loads the
 * rules, and Rows generates the lines.
 */
namespace Tallowick.Cli;

internal sealed class BoardCommand : ICliCommand
{
    public string Name => "board";
    public string Usage => "LANG SEED";
    public string Summary => "the board generated from SEED, top row first";

    public int Run(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var seed))
        {
            Console.Error.WriteLine("usage: board " + Usage + " (SEED a 32-bit integer)");
            return 2;
        }
        var rules = WordListFiles.Rules(args[0]);
        // Exit code 1 means no rules for the language; 2 is kept for bad arguments.
        if (rules is null) return 1;
        foreach (var row in Rows(rules, seed)) Console.WriteLine(row);
        return 0;
    }

    /// <summary>The board of a new match from <paramref name="seed"/>, top row first.</summary>
    public static IEnumerable<string> Rows(MoveReferee rules, int seed)
    {
        var generator = rules.NewGenerator();
        generator.Init(seed);
        // The generator's rows come bottom first. AsEnumerable selects LINQ's Reverse, which
        // returns a new sequence instead of reversing a list in place.
        return generator.Rows().AsEnumerable().Reverse();
    }
}
