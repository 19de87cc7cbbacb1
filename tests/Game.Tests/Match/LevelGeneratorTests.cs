/*
 * Checks how LevelGenerator draws letters and fills a board of seven rows by six columns. Small
 * hand-made letter tables make the results predictable: a table with one letter fills the board
 * with it, so whatever else appears comes from the language fix-ups or the inserted word parts.
 * Init takes the seed and builds the board, after which Rows or LetterAtRowAndColumn reads it.
 * Tests of single draws seed g.random themselves and skip Init.
 */
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Tests.Match;

[Collection(QxMathCollection.Name)]
public sealed class LevelGeneratorTests
{
    private static LevelGenerator Generator(WordList list, string vowels = "AEIOU", string? config = null)
    {
        var g = new LevelGenerator { wordList = list, vowels = vowels };
        if (config is not null) g.UseConfig(config);
        return g;
    }

    /// <summary>
    /// The numbers are running totals, not shares of their own, so rows must be given in rising
    /// order; 0.5 for A and 1 for B means an even chance.
    /// </summary>
    private static WordList Table(string code, params (string letter, float frequency)[] rows)
    {
        var list = new WordList { languageCode = code };
        var i = 1;
        foreach (var (letter, frequency) in rows) list.letterDatas.Add(new LetterData(letter, frequency, 1, i++));
        return list;
    }

    [Fact]
    public void GetRandomLetter_takes_the_first_cumulative_entry_above_the_draw()
    {
        // After SetSeed(1) the draw is Random(0, 99999) = 13153, so 0.13153.
        var g = Generator(Table("xx", ("B", 0.13153f), ("C", 0.131531f), ("D", 1f)));
        // The draw equals B's limit, and an equal limit does not win, so C with 0.131531 is the
        // first entry above it.
        g.random.SetSeed(1);
        Assert.Equal("C", g.GetRandomLetter());
    }

    [Fact]
    public void GetRandomLetter_falls_back_to_A_above_the_last_entry()
    {
        // The draw of 0.13153 is above the table's one limit of 0.1, so no entry matches.
        var g = Generator(Table("xx", ("B", 0.1f)));
        g.random.SetSeed(1);
        Assert.Equal("A", g.GetRandomLetter());
    }

    [Fact]
    public void Same_seed_gives_the_same_board_and_leaves_the_same_state()
    {
        var list = MatchWordLists.Make(["CAT"], "en");
        var g = Generator(list);
        g.Init(12345);
        var first = g.Rows();
        var state = g.random.GetSeed();
        // A board from another seed in between shows that Init carries nothing over from the
        // previous one.
        g.Init(99);
        g.Init(12345);
        Assert.Equal(first, g.Rows());
        Assert.Equal(state, g.random.GetSeed());
        Assert.All(first, row => Assert.Equal(6, row.Length));
        Assert.DoesNotContain(first, row => row.Contains('-'));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(-5)]
    public void English_Q_gets_a_U_beside_it_in_the_column(int seed)
    {
        // A table of Q only: every cell starts as Q, and the fix-up pass turns neighbours into U.
        var g = Generator(Table("en", ("Q", 1f)));
        g.Init(seed);
        for (var col = 0; col < 6; col++)
        {
            // The bottom Q has a neighbour in its column only above it, so row 1 must be U
            // whatever the seed. A Q in the top row likewise has only row 5.
            Assert.Equal("Q", g.LetterAtRowAndColumn(0, col));
            Assert.Equal("U", g.LetterAtRowAndColumn(1, col));
            if (g.LetterAtRowAndColumn(6, col) == "Q") Assert.Equal("U", g.LetterAtRowAndColumn(5, col));
        }
    }

    [Fact]
    public void Row_above_or_below_stays_on_the_board()
    {
        var g = new LevelGenerator();
        g.random.SetSeed(3);
        for (var i = 0; i < 200; i++)
        {
            // Repeated because the choice is random; at either edge just one neighbour exists, so
            // each draw must give the same row.
            Assert.Equal(5, g.GetRandomRowAboveOrBelow(6));
            Assert.Equal(1, g.GetRandomRowAboveOrBelow(0));
        }
    }

    [Fact]
    public void Other_languages_have_no_fix_up()
    {
        var g = Generator(Table("nl", ("Q", 1f)));
        g.Init(1);
        Assert.All(g.Rows(), row => Assert.Equal("QQQQQQ", row));
    }

    [Fact]
    public void German_C_gets_H_or_K_beside_it()
    {
        var g = Generator(Table("de", ("C", 1f)));
        g.Init(8);
        var rows = g.Rows();
        Assert.Contains(rows, r => r.Contains('H') || r.Contains('K'));
        Assert.All(rows, r => Assert.Matches("^[CHK]{6}$", r));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(2024)]
    public void Word_parts_read_top_to_bottom_along_adjacent_cells(int seed)
    {
        var list = Table("xx", ("Z", 1f));
        list.commonEndings.Add("ING");
        list.commonBeginnings.Add("PRE");
        // The config keys end in the language code, so they have to match the table's code for the
        // parts to be added.
        var g = Generator(list, config: "{\"add common endings xx\":1,\"add common beginnings xx\":1}");
        g.Init(seed);
        // ING fills rows 2 to 0 and PRE rows 6 to 4, so the two parts cannot overwrite each other.
        Assert.True(Spells(g, "ING", fromRow: 2), "ending");
        Assert.True(Spells(g, "PRE", fromRow: 6), "beginning");
    }

    [Fact]
    public void Vowel_and_consonant_draws_repeat_until_they_fit_and_never_hang()
    {
        var g = Generator(Table("xx", ("A", 0.5f), ("B", 1f)));
        g.random.SetSeed(11);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal("A", g.GetRandomVowel());
            Assert.Equal("B", g.GetRandomConsonant());
        }
        // With no vowel in the table the repeated draw cannot succeed, so the generator has to
        // give up, log it and return the letter it has.
        using var cap = new Tallowick.Engine.Logging.LogCapture();
        var consonantsOnly = Generator(Table("xx", ("B", 1f)));
        Assert.Equal("B", consonantsOnly.GetRandomVowel());
        Assert.True(cap.Contains("LevelGenerator->GetRandomVowel"));
    }

    private static bool Spells(LevelGenerator g, string word, int fromRow)
    {
        for (var col = 0; col < 6; col++)
            if (Walk(g, word, 0, fromRow, col)) return true;
        return false;
    }

    /// <summary>
    /// Tries the three cells in the row below, one column left, straight down and one right. The
    /// column is checked before the lookup, but the row is not: the start row must be at least the
    /// word's length minus one, as 2 is for ING.
    /// </summary>
    private static bool Walk(LevelGenerator g, string word, int i, int row, int col)
    {
        if (col is < 0 or > 5 || g.LetterAtRowAndColumn(row, col) != word[i].ToString()) return false;
        if (i == word.Length - 1) return true;
        return Walk(g, word, i + 1, row - 1, col - 1) || Walk(g, word, i + 1, row - 1, col) || Walk(g, word, i + 1, row - 1, col + 1);
    }
}
