using Tallowick.Game.Tests.Words;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Match;

/// <summary>Word lists for board tests: A to Z, each its own class, with chosen letter scores.</summary>
internal static class MatchWordLists
{
    public static WordList Make(IEnumerable<string> words, string languageCode = "xx", IReadOnlyDictionary<char, int>? scores = null)
    {
        var list = new WordList { languageCode = languageCode, letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ" };
        for (var i = 0; i < 26; i++)
        {
            var c = (char)('A' + i);
            list.letterDatas.Add(new LetterData(c.ToString(), (i + 1) / 26f, scores?.GetValueOrDefault(c, 1) ?? 1, i + 1));
        }
        return TestWordLists.Fill(list, words);
    }

    /// <summary>Every three-letter string over A to Z, plus the given longer words: any path of three is a word.</summary>
    public static WordList AllTriples(IEnumerable<string>? longer = null)
    {
        var words = new List<string>(17576);
        for (var a = 'A'; a <= 'Z'; a++)
            for (var b = 'A'; b <= 'Z'; b++)
                for (var c = 'A'; c <= 'Z'; c++)
                    words.Add(new string([a, b, c]));
        words.AddRange(longer ?? []);
        return Make(words, "en");
    }
}
