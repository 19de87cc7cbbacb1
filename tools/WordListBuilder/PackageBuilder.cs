/*
 * Turns the raw entries of one language into a list that can be searched: it drops exclusions,
 * folds the rest to tile form and packs the words into one byte array per word length. Build fills
 * the letter table before it sorts, because the comparison goes through the list itself, and then
 * hands the result to Verify. The command-line program calls Verify again on the package it reads
 * back.
 */
using Tallowick.Game.Words;

namespace Tallowick.WordListBuilder;

internal static class PackageBuilder
{
    /// <summary>
    /// Applied to each part length from 2 to 4, so a list gets at most 24 beginnings and 24
    /// endings.
    /// </summary>
    public const int CommonPartsPerLength = 8;

    /// <summary>Builds the list of one language from its source entries.</summary>
    public static WordList Build(LanguageSource source, IEnumerable<string> entries, HashSet<string> exclusions,
        Func<IEnumerable<string>, HashSet<string>>? nounFinder = null)
    {
        // Exclusions are matched on the trimmed source spelling, before folding. The result is
        // materialised because both the noun finder and the loop below walk it.
        var trimmed = entries.Select(e => e.Trim()).Where(e => !exclusions.Contains(e)).ToList();
        // Without a finder the set is empty, and ToTiles then rejects an entry that starts with a
        // capital.
        var nouns = nounFinder?.Invoke(trimmed) ?? [];
        var words = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var entry in trimmed)
        {
            var word = source.ToTiles(entry, allowCapital: nouns.Contains(entry));
            if (word is not null) words.Add(word);
        }
        // With no words, the letter shares would be 0 divided by 0.
        if (words.Count == 0) throw new InvalidDataException("no word survived the filter");

        var list = new WordList
        {
            languageCode = source.Code,
            letters = source.Alphabet,
            letterDatas = LetterTable.Build(source.Alphabet, words),
            commonBeginnings = LetterTable.CommonParts(words, endings: false, CommonPartsPerLength),
            commonEndings = LetterTable.CommonParts(words, endings: true, CommonPartsPerLength),
        };

        var byLength = new List<byte[]>[WordList.MAX_WORD_LENGTH + 1];
        for (var i = 0; i < byLength.Length; i++) byLength[i] = [];
        foreach (var word in words)
        {
            var buffer = new byte[WordList.MAX_WORD_LENGTH];
            WordList.CopyByteArray(word, buffer);
            byLength[word.Length].Add(buffer);
        }
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            var records = byLength[length];
            // The set's ordinal order is not enough: it puts "Ä" after "Z", while the German
            // alphabet ranks it second.
            records.Sort(list.CompareByteArraysAlphabetically);
            // Records have no separators: three words of 5 letters fill 15 bytes, and the third
            // starts at byte 10.
            var part = new byte[records.Count * length];
            for (var i = 0; i < records.Count; i++) Array.Copy(records[i], 0, part, i * length, length);
            // Empty parts are added too, so that the words of a length stay at index length - 1.
            list.wordListPartTextAssets.Add(part);
        }
        Verify(list);
        return list;
    }

    /// <summary>
    /// Fails unless the list can be searched: every letter weighted, every tile letter its own
    /// class, the records of each part strictly ascending in the collation, no word twice.
    /// </summary>
    public static void Verify(WordList list)
    {
        if (list.wordListPartTextAssets.Count != WordList.PART_COUNT)
            throw new InvalidDataException($"{list.languageCode}: {list.wordListPartTextAssets.Count} parts, not {WordList.PART_COUNT}");
        var classes = new HashSet<int>();
        // The cast drops fractions, so 3.2 and 3.7 would count as the same class.
        foreach (var row in list.letterDatas)
            if (!classes.Add((int)row.sortingValue))
                throw new InvalidDataException($"{list.languageCode}: letter {row.letter} shares its sorting class {(int)row.sortingValue}");
        if (list.letterDatas.Count == 0 || list.letterDatas[^1].frequency < 1f)
            throw new InvalidDataException($"{list.languageCode}: the cumulative frequencies do not reach 1");

        var weights = list.sortingValues;
        var previous = new byte[WordList.MAX_WORD_LENGTH];
        var current = new byte[WordList.MAX_WORD_LENGTH];
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            var part = list.wordListPartTextAssets[length - 1];
            if (part.Length % length != 0)
                throw new InvalidDataException($"{list.languageCode}: part {length} is {part.Length} bytes");
            if (length < 3 && part.Length > 0)
                throw new InvalidDataException($"{list.languageCode}: part {length} must stay empty");
            for (var i = 0; i < part.Length / length; i++)
            {
                WordList.CopyByteArray(part.AsSpan(i * length, length).ToArray(), current);
                for (var k = 0; k < length; k++)
                    if (!weights.ContainsKey(current[k]))
                        throw new InvalidDataException($"{list.languageCode}: byte 0x{current[k]:X2} of {WordList.GetBytesAsString(current)} has no sorting value");
                // Zero is refused as well, which catches duplicates. The first record of a part
                // has no predecessor of its length.
                if (i > 0 && list.CompareByteArraysAlphabetically(previous, current) >= 0)
                    throw new InvalidDataException($"{list.languageCode}: {WordList.GetBytesAsString(previous)} and {WordList.GetBytesAsString(current)} are not in ascending order");
                (previous, current) = (current, previous);
            }
        }
    }
}
