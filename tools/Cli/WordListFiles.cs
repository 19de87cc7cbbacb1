using Tallowick.Shared;

namespace Tallowick.Cli;

/// <summary>Opens a language's shipped word-list package and the rules of its matches, for the commands.</summary>
internal static class WordListFiles
{
    public static WordList? Open(string languageCode)
    {
        var name = GameLanguages.EnglishName(languageCode) ?? "English";
        var path = Path.Combine(DataPaths.AssetsDirectory(), WordListPackage.FileName(name));
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("no word list at " + path);
            return null;
        }
        var list = WordListPackage.Read(File.ReadAllBytes(path), out var error);
        if (list is null || !list.LoadAllParts())
        {
            Console.Error.WriteLine("cannot read " + path + (error.Length > 0 ? ": " + error : ""));
            return null;
        }
        return list;
    }

    /// <summary>The rules of a language's matches with the shipped board settings ("config.json"), as the server judges them.</summary>
    public static MoveReferee? Rules(string languageCode)
    {
        RulesLog.Sink = (_, _) => { };
        var list = Open(languageCode);
        return list is null ? null : new MoveReferee(list, MoveReferee.LoadSettings(DataPaths.AssetsDirectory()));
    }
}
