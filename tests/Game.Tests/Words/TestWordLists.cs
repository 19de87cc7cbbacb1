using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Words;

/// <summary>Small word lists built in memory, sorted by the list's own collation.</summary>
internal static class TestWordLists
{
    /// <summary>A list over A to Z (each letter its own class) plus the given extra rows.</summary>
    public static WordList Build(IEnumerable<string> words, IEnumerable<string>? extraAllowed = null, params LetterData[] extraLetters)
    {
        var list = new WordList { languageCode = "xx", letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ" };
        for (var i = 0; i < 26; i++)
            list.letterDatas.Add(new LetterData(((char)('A' + i)).ToString(), (i + 1) / 26f, 1, i + 1));
        list.letterDatas.AddRange(extraLetters);
        list.extraAllowedWords.AddRange(extraAllowed ?? []);
        return Fill(list, words);
    }

    /// <summary>Sorts the words into parts by length with the list's collation and loads every part.</summary>
    public static WordList Fill(WordList list, IEnumerable<string> words)
    {
        var byLength = words.Select(w => WordList.LATIN1.GetBytes(w)).GroupBy(b => b.Length).ToDictionary(g => g.Key, g => g.ToList());
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            var records = byLength.TryGetValue(length, out var found) ? found : [];
            records.Sort((a, b) => list.CompareByteArraysAlphabetically(Pad(a), Pad(b)));
            list.wordListPartTextAssets.Add(records.SelectMany(r => r).ToArray());
        }
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++) list.GetByteArray(length);
        list.ConvertExtraAllowedWords();
        list.wordListPartTextAssets.Clear();
        return list;
    }

    public static byte[] Buffer(string word)
    {
        var buffer = new byte[WordList.MAX_WORD_LENGTH];
        WordList.CopyByteArray(word, buffer);
        return buffer;
    }

    private static byte[] Pad(byte[] record)
    {
        var buffer = new byte[WordList.MAX_WORD_LENGTH];
        WordList.CopyByteArray(record, buffer);
        return buffer;
    }
}
