/*
 * Checks WordList, which tells whether a word exists and finds a word that completes a prefix,
 * over words kept in one byte array for each length from 1 to 12. Lookups take a string or a
 * twelve-byte buffer, and StartsWith hands its answer back in a second buffer. Most tests use a
 * list built by TestWordLists, while two fill letterDatas and wordListPartTextAssets by hand to
 * get an uneven or a missing part. xUnit makes a new instance for each test, so a change to _list
 * stays within that test.
 */
using Tallowick.Engine.Logging;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Words;

public sealed class WordListTests
{
    /// <summary>
    /// The lengths expected further down depend on this set. No word has six letters, for instance,
    /// so BARK must pass over lengths 4, 5 and 6 to reach BARKING.
    /// </summary>
    private static readonly string[] Words =
        ["CAT", "CAR", "ART", "ZOO", "DOG", "CATS", "CART", "CARTS", "DOGMA", "ABCDEFGHIJKL", "ZZZZZZZZZZZZ", "BARKING"];

    private readonly WordList _list = TestWordLists.Build(Words, extraAllowed: ["QXZ"]);

    [Fact]
    public void Contains_finds_every_word_including_first_and_last_of_a_part()
    {
        foreach (var word in Words)
        {
            Assert.True(_list.Contains(word), word);
            Assert.True(_list.Contains(TestWordLists.Buffer(word)), word);
        }
    }

    /// <summary>
    /// AAA and ZZZ sort before ART and after ZOO, the outermost three-letter words, so they probe
    /// both edges of that part. ABCDEFGHIJKLM is one letter over the limit of twelve.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("CA")]
    [InlineData("CATZ")]
    [InlineData("AAA")]
    [InlineData("ZZZ")]
    [InlineData("cat")]
    [InlineData("ABCDEFGHIJKLM")]
    [InlineData("C\u00c4T")]
    public void Contains_rejects_what_is_not_a_word(string text) => Assert.False(_list.Contains(text));

    [Fact]
    public void Contains_rejects_an_empty_buffer_and_a_thirteen_letter_text_without_searching()
    {
        // 42 is a marker: it is still there at the end only if neither call stored a search
        // position.
        _list.binarySearchIndex = 42;
        Assert.False(_list.Contains(new byte[12]));
        Assert.False(_list.Contains("ABCDEFGHIJKLX"));
        Assert.Equal(42, _list.binarySearchIndex);
    }

    [Fact]
    public void An_extra_allowed_word_is_accepted_by_Contains_but_never_reached_by_a_prefix()
    {
        Assert.True(_list.Contains("QXZ"));
        var found = new byte[12];
        _list.StartsWith(TestWordLists.Buffer("QX"), found);
        Assert.Equal(0, found[0]);
        _list.StartsWith(TestWordLists.Buffer("QXZ"), found);
        Assert.Equal(0, found[0]);
    }

    /// <summary>
    /// Only the length of the second value is compared, because several words may fit: CA can give
    /// CAR or CAT.
    /// </summary>
    [Theory]
    [InlineData("CA", "CAR")]          // shortest length wins
    [InlineData("CAT", "CAT")]         // a prefix that is itself a word is found at its own length
    [InlineData("DOGM", "DOGMA")]      // no completion of its own length, one longer
    [InlineData("BARK", "BARKING")]
    [InlineData("ABCDEFGHIJK", "ABCDEFGHIJKL")]
    [InlineData("ZZZZZZZZZZZZ", "ZZZZZZZZZZZZ")]
    [InlineData("A", "ART")]
    [InlineData("Z", "ZOO")]
    public void StartsWith_leaves_a_completion_in_the_probe_buffer(string prefix, string expectedOrSibling)
    {
        var found = new byte[12];
        _list.StartsWith(TestWordLists.Buffer(prefix), found);
        var word = WordList.GetBytesAsString(found);
        Assert.StartsWith(prefix, word);
        Assert.Contains(word, Words);
        Assert.Equal(expectedOrSibling.Length, word.Length);
    }

    /// <summary>
    /// Q has no completion although QXZ is allowed as an extra word, and ABD parts from
    /// ABCDEFGHIJKL at the third letter.
    /// </summary>
    [Theory]
    [InlineData("CX")]
    [InlineData("DOGMAS")]
    [InlineData("Q")]
    [InlineData("ABD")]
    [InlineData("C\u00c4")]   // a letter the list has no weight for begins no word
    public void StartsWith_clears_the_probe_buffer_when_nothing_begins_so(string prefix)
    {
        var found = new byte[12];
        _list.StartsWith(TestWordLists.Buffer(prefix), found);
        Assert.All(found, b => Assert.Equal(0, b));
    }

    [Fact]
    public void StartsWith_with_an_empty_prefix_leaves_the_probe_buffer_alone()
    {
        // KEEP is not in the list, so finding it afterwards shows the buffer was neither cleared
        // nor filled.
        var found = TestWordLists.Buffer("KEEP");
        _list.StartsWith(new byte[12], found);
        Assert.Equal("KEEP", WordList.GetBytesAsString(found));
    }

    [Fact]
    public void Letters_sharing_a_class_are_ordered_by_their_weight_totals()
    {
        // Ä shares A's class: the first stage cannot tell "BAR" from "BÄR", the weight totals can.
        var list = TestWordLists.Build(["BAR", "B\u00c4R", "BAS", "ABC"], null, new LetterData("\u00c4", 1f, 2, 1.5f));
        Assert.True(list.CompareByteArraysAlphabetically(TestWordLists.Buffer("BAR"), TestWordLists.Buffer("B\u00c4R")) < 0);
        Assert.True(list.CompareByteArraysAlphabetically(TestWordLists.Buffer("B\u00c4R"), TestWordLists.Buffer("BAR")) > 0);
        Assert.Equal(0, list.CompareByteArraysAlphabetically(TestWordLists.Buffer("BAR"), TestWordLists.Buffer("BAR")));
        Assert.True(list.Contains("BAR"));
        Assert.True(list.Contains("B\u00c4R"));
        Assert.True(list.Contains("BAS"));
    }

    /// <summary>
    /// B against ABC shows the rule: C alone is worth 3, so ABC has the larger total, yet B ranks
    /// higher on the first position.
    /// </summary>
    [Theory]
    [InlineData("ABC", "ABD", -1)]
    [InlineData("ABD", "ABC", 1)]
    [InlineData("B", "ABC", 1)]     // the integer class of the first position decides
    [InlineData("ABC", "AB", 1)]    // a shorter searched prefix: positions past it count only in the sum
    [InlineData("ZA", "ZB", -1)]
    public void Collation_orders_by_the_integer_parts_first(string middleWord, string word, int sign) =>
        Assert.Equal(sign, Math.Sign(_list.CompareByteArraysAlphabetically(TestWordLists.Buffer(middleWord), TestWordLists.Buffer(word))));

    [Fact]
    public void A_letter_without_sorting_value_in_a_record_is_reported_and_the_search_goes_on()
    {
        var list = TestWordLists.Build(["ABC"]);
        // The capture has to be open before the comparison, which writes the message looked for
        // below.
        using var capture = new LogCapture();
        var result = list.CompareByteArraysAlphabetically(TestWordLists.Buffer("A\u00c9C"), TestWordLists.Buffer("ABC"));
        Assert.True(capture.Contains("WordList->sortingValues did not contain: \u00c9, from word: A\u00c9C, from wordList: xx"));
        Assert.True(result < 0); // É adds nothing, so the middle word's total is smaller
    }

    [Fact]
    public void A_part_whose_size_is_not_a_multiple_of_its_length_ignores_the_trailing_bytes()
    {
        var list = new WordList { languageCode = "xx" };
        for (var i = 0; i < 26; i++) list.letterDatas.Add(new LetterData(((char)('A' + i)).ToString(), 1, 1, i + 1));
        // A part's index is its length minus one. The eleven bytes make three records, ART, CAT
        // and ZOO, with ZZ left over; the other lengths get an empty part.
        for (var length = 1; length <= 12; length++)
            list.wordListPartTextAssets.Add(length == 3 ? WordList.LATIN1.GetBytes("ARTCATZOOZZ") : []);
        Assert.True(list.Contains("ZOO"));
        Assert.True(list.Contains("ART"));
        Assert.False(list.Contains("ZZ"));
        Assert.Equal(3, list.WordCount(3));
    }

    [Fact]
    public void A_missing_part_is_reported_and_the_lookup_abandoned()
    {
        var list = new WordList { languageCode = "xx" };
        list.letterDatas.Add(new LetterData("A", 1, 1, 1));
        // Only the part for length 1 exists, so looking up AAA needs an entry that is not there.
        list.wordListPartTextAssets.Add([]);
        using var capture = new LogCapture();
        Assert.False(list.Contains("AAA"));
        Assert.True(capture.Contains("Warning! WordList byteArray is missing."));
        Assert.True(capture.Contains("WordList byteArray is missing"));
        var found = new byte[12];
        list.StartsWith(TestWordLists.Buffer("AA"), found);
        Assert.Equal(0, found[0]);
    }

    [Fact]
    public void Sorting_values_and_scores_come_from_the_letter_table()
    {
        var list = TestWordLists.Build([], null);
        // Index 2 is the letter C, as the score read back below confirms.
        list.letterDatas[2].score = 7;
        Assert.Equal(3f, list.sortingValues[(byte)'C']);
        // Reading the property twice must give the same object, so the table is not rebuilt on
        // each read.
        Assert.Same(list.sortingValues, list.sortingValues);
        Assert.Equal(7, list.GetLetterScore("C"));
        Assert.Equal(0, list.GetLetterScore("\u00c4"));
    }
}
