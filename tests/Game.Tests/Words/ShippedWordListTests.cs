/*
 * Opens the word list package of each language from the assets folder and tests it against its own
 * contents. Open loads a package with its parts, and Words unpacks the raw records into
 * zero-padded buffers, which the tests use as the truth to compare searches with. From these come
 * checks that stored words and their prefixes are found, that near misses are refused, and that
 * the letter table is consistent. A last test runs two search variants side by side. A search
 * leaves state in its list, so concurrent or compared searches each use a list of their own.
 */
using Tallowick.Game.Words;
using Tallowick.Shared;

namespace Tallowick.Game.Tests.Words;

/// <summary>Every committed package, read as the game reads it and checked word by word.</summary>
public sealed class ShippedWordListTests
{
    public static TheoryData<string> Codes => new(LanguageManager.languageCodes);

    /// <summary>
    /// Gives a freshly read list on each call, so a test can search it or change its settings
    /// without touching another test's list. Read reports a bad package through null and an error
    /// text, which goes into the failure message.
    /// </summary>
    private static WordList Open(string code)
    {
        var path = Path.Combine(DataPaths.AssetsDirectory(), WordListManager.PackageResource(code));
        var list = WordListPackage.Read(File.ReadAllBytes(path), out var error);
        Assert.True(list is not null, path + ": " + error);
        Assert.True(list.LoadAllParts());
        return list;
    }

    /// <summary>
    /// Cuts each part into its records. A part holds words of one length back to back without
    /// separators, so 12 bytes in the part for length 3 are four words. Each record gets its own
    /// twelve-byte buffer, with zeros after the word, the form the searches take.
    /// </summary>
    private static List<byte[]> Words(WordList list)
    {
        var words = new List<byte[]>();
        for (var length = 1; length <= WordList.MAX_WORD_LENGTH; length++)
        {
            var part = list.byteArrays[length];
            for (var i = 0; i < part.Length / length; i++)
            {
                var buffer = new byte[WordList.MAX_WORD_LENGTH];
                part.AsSpan(i * length, length).CopyTo(buffer);
                words.Add(buffer);
            }
        }
        return words;
    }

    [Fact]
    public void Every_word_is_found_and_every_prefix_has_a_completion()
    {
        // Each language has its own list (one search at a time per list), so the ten run side by side.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The workers hand back a message instead of asserting on a missing word, so one
        // language's gap does not hide another's. The bag is needed because several threads add to
        // it.
        Parallel.ForEach(LanguageManager.languageCodes, code =>
        {
            var failure = FirstMissingWordOrPrefix(code);
            if (failure is not null) failures.Add(failure);
        });
        Assert.Empty(failures);
    }

    /// <summary>
    /// Returns null when the whole list passes, otherwise a message for the first gap. It checks
    /// that each record is found, then that StartsWith finds some word for each prefix of it, the
    /// full word included.
    /// </summary>
    private static string? FirstMissingWordOrPrefix(string code)
    {
        var list = Open(code);
        Assert.Equal(code, list.languageCode);
        var words = Words(list);
        Assert.True(words.Count > 50_000, code + " has only " + words.Count + " words");

        var prefix = new byte[WordList.MAX_WORD_LENGTH];
        var found = new byte[WordList.MAX_WORD_LENGTH];
        // Starts as zeros, so the first word shares nothing and has all its prefixes tested.
        var previous = new byte[WordList.MAX_WORD_LENGTH];
        foreach (var word in words)
        {
            if (!list.Contains(word)) return code + ": Contains misses " + WordList.GetBytesAsString(word);
            // Records of a part are sorted, so prefixes shared with the previous record were just tested.
            var shared = 0;
            while (shared < WordList.MAX_WORD_LENGTH && word[shared] != 0 && word[shared] == previous[shared]) shared++;
            // Must come after the count of shared letters, which would otherwise compare the word
            // with itself and skip its prefixes.
            WordList.CopyByteArray(word, previous);
            WordList.ClearArray(prefix);
            for (var i = 0; i < WordList.ByteArrayLength(word); i++)
            {
                WordList.AddLetterToByteArray(prefix, word[i]);
                // The letter is added before the skip, so the prefix stays complete. After CARD,
                // the word CART shares three letters, and only "CART" itself is searched.
                if (i < shared) continue;
                // Without clearing, the answer to the previous prefix could pass for this one when
                // a search finds nothing.
                WordList.ClearArray(found);
                list.StartsWith(prefix, found);
                if (!WordList.ByteArraysStartsWith(found, prefix) || found[0] == 0)
                    return code + ": no completion of " + WordList.GetBytesAsString(prefix) + " (from " + WordList.GetBytesAsString(word) + ")";
            }
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Non_words_are_rejected(string code)
    {
        var list = Open(code);
        var known = Words(list).Select(WordList.GetBytesAsString).ToHashSet(StringComparer.Ordinal);
        // .NET randomizes string hash codes per process, so the near misses differ from run to
        // run; the failure message names the word that was accepted.
        var random = new Random(code.GetHashCode(StringComparison.Ordinal));
        var letters = list.letters;
        var checkedNonWords = 0;
        foreach (var word in known.Take(20_000))
        {
            // Real words with one letter changed, cut or added make near misses next to real records.
            var chars = word.ToCharArray();
            chars[random.Next(chars.Length)] = letters[random.Next(letters.Length)];
            foreach (var candidate in new[] { new string(chars), word[..^1], word + letters[random.Next(letters.Length)] })
            {
                // A changed word can turn out to be a real one, or the drawn letter can equal the
                // old one. Such candidates are skipped, as are those of thirteen letters, which no
                // record can hold.
                if (known.Contains(candidate) || candidate.Length > WordList.MAX_WORD_LENGTH) continue;
                checkedNonWords++;
                if (list.Contains(candidate)) Assert.Fail(code + ": accepts " + candidate);
            }
        }
        // Guards against a run in which nearly all candidates were skipped and the loop proved
        // little.
        Assert.True(checkedNonWords > 10_000);
        Assert.False(list.Contains("QQQ"));
        Assert.False(list.Contains("A"));
        Assert.False(list.Contains("AB"));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_letter_table_fits_the_board_generator_and_the_search(string code)
    {
        var list = Open(code);
        Assert.Equal(list.letters, string.Concat(list.letterDatas.Select(r => r.letter)));
        Assert.Equal(list.letters.ToUpperInvariant(), list.letters);

        var previous = 0f;
        foreach (var row in list.letterDatas)
        {
            // The frequencies are running totals, so they may not fall from row to row and must
            // end at 1. In TestWordLists.Build, for example, A has 1/26, B 2/26 and Z 26/26.
            Assert.True(row.frequency >= previous, code + ": frequency falls at " + row.letter);
            Assert.InRange(row.score, 1, 10);
            previous = row.frequency;
        }
        Assert.Equal(1f, list.letterDatas[^1].frequency);
        Assert.Contains(list.letterDatas, r => r.score == 1);
        Assert.Contains(list.letterDatas, r => r.score == 10);

        // Every tile letter in a class of its own, or the prefix search would be inexact.
        var classes = list.letterDatas.Select(r => (int)r.sortingValue).ToList();
        Assert.Equal(classes.Count, classes.Distinct().Count());

        Assert.Equal(0, list.WordCount(1));
        Assert.Equal(0, list.WordCount(2));
        foreach (var word in Words(list))
            for (var i = 0; i < WordList.ByteArrayLength(word); i++)
                Assert.True(list.sortingValues.ContainsKey(word[i]), code + ": no row for a letter of " + WordList.GetBytesAsString(word));

        foreach (var part in list.commonBeginnings.Concat(list.commonEndings))
        {
            Assert.InRange(part.Length, 2, 4);
            Assert.All(part, c => Assert.Contains(c, list.letters));
        }
        var probe = new byte[WordList.MAX_WORD_LENGTH];
        foreach (var beginning in list.commonBeginnings)
        {
            // Cleared for each beginning, so a nonzero first byte can only come from this search.
            WordList.ClearArray(probe);
            list.StartsWith(TestWordLists.Buffer(beginning), probe);
            Assert.NotEqual(0, probe[0]);
        }
        // The loops above pass without a single check when these lists are empty, so emptiness is
        // ruled out separately.
        Assert.NotEmpty(list.commonBeginnings);
        Assert.NotEmpty(list.commonEndings);
    }

    /// <summary>
    /// The words are looked up as they stand, without ToTiles. Swedish, Danish and Spanish keep Ö,
    /// Ø and Ñ as tiles, while the French, Portuguese and Italian rows use plain letters and German
    /// writes SS.
    /// </summary>
    [Theory]
    [InlineData("en", "CAT", true)]
    [InlineData("en", "PARIS", false)]
    [InlineData("de", "HAUS", true)]
    [InlineData("de", "STRASSE", true)]
    [InlineData("de", "PETER", false)]
    [InlineData("sv", "BJÖRN", true)]
    [InlineData("da", "SMØR", true)]
    [InlineData("nb", "GUTT", true)]
    [InlineData("es", "NIÑO", true)]
    [InlineData("fr", "ETE", true)]
    [InlineData("pt", "CORACAO", true)]
    [InlineData("it", "CITTA", true)]
    [InlineData("nl", "IDEEEN", true)]
    public void Words_stand_in_their_tile_spelling(string code, string word, bool expected) =>
        Assert.Equal(expected, Open(code).Contains(word));

    [Theory]
    [InlineData("en")]
    [InlineData("sv")]
    public void The_class_shortcut_probes_like_the_general_search(string code)
    {
        // Two separate lists, because the searches leave their position and buffer in the list and
        // these are compared below.
        var fast = Open(code);
        var general = Open(code);
        general.classShortcut = false;
        var random = new Random(11);
        var words = Words(fast);
        var letters = fast.letters;
        byte[] fastFound = new byte[12], generalFound = new byte[12];
        for (var n = 0; n < 20_000; n++)
        {
            // ToArray copies the record, as the switch changes the query in place and would
            // otherwise spoil the word for later rounds.
            var query = words[random.Next(words.Count)].ToArray();
            var length = WordList.ByteArrayLength(query);
            // Remainder 0 leaves a real word, 1 replaces one letter, and 2 cuts the word to a
            // shorter prefix: for CAT the cut falls at 1 or 2 and leaves "C" or "CA".
            switch (n % 3)
            {
                case 1: query[random.Next(length)] = (byte)letters[random.Next(letters.Length)]; break;
                case 2: query.AsSpan(random.Next(1, length)).Clear(); break;
            }
            Assert.Equal(general.Contains(query), fast.Contains(query));
            // Equal answers are not enough: both searches must also stop at the same place and
            // leave the same working state.
            Assert.Equal(general.binarySearchIndex, fast.binarySearchIndex);
            Assert.Equal(general.middle, fast.middle);
            Assert.Equal(general.containsBuffer, fast.containsBuffer);

            WordList.ClearArray(fastFound);
            WordList.ClearArray(generalFound);
            fast.StartsWith(query, fastFound);
            general.StartsWith(query, generalFound);
            Assert.Equal(generalFound, fastFound);
            Assert.Equal(general.binarySearchIndex, fast.binarySearchIndex);
        }
    }
}
