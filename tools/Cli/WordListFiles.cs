using Tallowick.Engine.Content;
using Tallowick.Game.Words;

namespace Tallowick.Cli;

/// <summary>Opens a language's shipped word-list package at once, for commands that need one.</summary>
internal static class WordListFiles
{
    public static WordList? Open(string languageCode)
    {
        var path = Path.Combine(DataPaths.AssetsDirectory(), WordListPackage.FileName(LanguageManager.CodeToLanguage(languageCode).ToString()));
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
}
