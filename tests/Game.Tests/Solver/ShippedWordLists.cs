using System.Collections.Concurrent;
using Tallowick.Game.Words;
using Tallowick.Shared;

namespace Tallowick.Game.Tests.Solver;

/// <summary>
/// The shipped word-list packages, read once per test run. A list's look-ups reuse its own buffers,
/// so the tests that share these lists are one collection: they run one after the other.
/// </summary>
internal static class ShippedWordLists
{
    public const string Collection = "Shipped word lists";

    public static readonly string[] Codes = ["da", "de", "en", "es", "fr", "it", "nb", "nl", "pt", "sv"];

    private static readonly ConcurrentDictionary<string, WordList> Lists = new();

    public static WordList Get(string code) => Lists.GetOrAdd(code, static c =>
    {
        var path = Path.Combine(DataPaths.AssetsDirectory(), WordListPackage.FileName(LanguageManager.CodeToLanguage(c).ToString()));
        var list = WordListPackage.Read(File.ReadAllBytes(path), out var error) ?? throw new InvalidOperationException(error);
        Assert.True(list.LoadAllParts());
        return list;
    });
}

[CollectionDefinition(ShippedWordLists.Collection)]
public sealed class ShippedWordListsCollection;
