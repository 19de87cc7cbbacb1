

/*
 * Looks one word up in a language's word list and gives the verdict as text and as exit code: 0
 * valid, 3 not valid, 1 no list, 2 wrong argument count.
 */
namespace Tallowick.Cli;

internal sealed class CheckCommand : ICliCommand
{
    public string Name => "check";
    public string Usage => "LANG WORD";
    public string Summary => "whether WORD is in the dictionary of LANG, typed as the language writes it (été, Straße)";

    public int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: check " + Usage);
            return 2;
        }
        var list = WordListFiles.Open(args[0]);
        if (list is null) return 1;
        // Maps character by character, so "Straße" becomes "STRAßE" and ToTiles receives the ß
        // itself.
        var word = args[1].ToUpperInvariant();
        var tiles = list.ToTiles(word);
        var valid = list.Contains(tiles);
        var spelled = tiles == word ? "" : ", on the tiles " + tiles;
        Console.WriteLine(word + (valid ? " is valid" : " is NOT valid") + " (" + list.languageCode + spelled + ")");
        return valid ? 0 : 3;
    }
}
