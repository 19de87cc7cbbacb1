

namespace Tallowick.Cli;

internal sealed class CheckCommand : ICliCommand
{
    public string Name => "check";
    public string Usage => "LANG WORD";
    public string Summary => "whether WORD (in tile letters: ETE for été) is in the dictionary of LANG";

    public int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: check " + Usage);
            return 2;
        }
        var list = WordListFiles.Open(args[0]);
        if (list is null) return 1;
        var word = args[1].ToUpperInvariant();
        var valid = list.Contains(word);
        Console.WriteLine(word + (valid ? " is valid" : " is NOT valid") + " (" + list.languageCode + ")");
        return valid ? 0 : 3;
    }
}
