/*
 * Tests the search for words on the letter board, which has two implementations: one asks the word
 * list directly, the other walks a prefix index built from it. The small tests run the same checks
 * through both by flipping searchWithoutIndex, while the larger ones take the list's answers as
 * the expected result and demand the same from the index, including order, paths and scores. The
 * searches covered are a full listing with or without details, a listing spread over frames, a yes
 * or no for any move, and whether a traced path can go on. The last test covers a list for which
 * no index can be built.
 */
using Tallowick.Game.Match;
using Tallowick.Game.Solver;
using Tallowick.Game.Tests.Match;
using Tallowick.Game.Tests.Words;
using Tallowick.Rules.Words;

namespace Tallowick.Game.Tests.Solver;

/// <summary>
/// xUnit does not run classes of the same collection in parallel.
/// </summary>
[Collection(QxMathCollection.Name)]
public sealed class BoardSearchTests
{
    /// <summary>
    /// One empty row of six columns; a board is given as seven such rows.
    /// </summary>
    private const string E = "------";

    /// <summary>
    /// Builds a board from rows listed top first, so the last string is row 0. Extra words are
    /// converted after they are added and before the board receives the list.
    /// </summary>
    private static BoardFixture On(string[] words, string[] rowsTopFirst, string[]? extra = null)
    {
        var list = MatchWordLists.Make(words);
        if (extra is not null)
        {
            list.extraAllowedWords.AddRange(extra);
            list.ConvertExtraAllowedWords();
        }
        var f = new BoardFixture(list);
        f.Load(rowsTopFirst, birds: [(0, 0, 0)]);
        return f;
    }

    /// <summary>
    /// Runs the checks first through the list and then through the index. The second run starts
    /// from whatever state the first one left on the board, so a check must set up what it depends
    /// on. The index is left switched on.
    /// </summary>
    private static void BothWays(BoardFixture f, Action<GameBoard> check)
    {
        f.Board.searchWithoutIndex = true;
        check(f.Board);
        f.Board.searchWithoutIndex = false;
        check(f.Board);
    }

    [Fact]
    public void An_empty_board_has_no_move_and_no_words()
    {
        using var f = On(["CAT"], [E, E, E, E, E, E, E]);
        BothWays(f, b =>
        {
            Assert.False(b.FindAMove());
            b.FindPossibleWordsNow();
            Assert.Empty(b.possibleWordList);
            b.FindPossibleWordsExtended();
            Assert.Empty(b.possibleWordListInfo!);
        });
    }

    [Fact]
    public void A_word_that_needs_a_tile_twice_is_not_found()
    {
        // The board has one A beside one B, so ABA could only be traced by stepping back onto the
        // used A.
        using var f = On(["ABA", "ZZZ"], [E, E, E, E, E, E, "AB----"]);
        BothWays(f, b =>
        {
            Assert.False(b.FindAMove());
            b.FindPossibleWordsNow();
            Assert.Empty(b.possibleWordList);
        });
    }

    [Fact]
    public void Words_come_in_start_and_neighbour_order_each_once_with_its_first_path()
    {
        // CAT can be traced from both C tiles; the top one starts first.
        using var f = On(["CAT", "AT", "TAC", "ACT"], [E, E, E, E, "C-----", "AT----", "C-----"]);
        BothWays(f, b =>
        {
            b.FindPossibleWordsExtended();
            // Starts run from the top row down and from left to right. The upper C gives CAT, the
            // A gives AT and ACT, the T gives TAC, and the lower C finds only CAT again, which is
            // not repeated.
            Assert.Equal(["CAT", "AT", "ACT", "TAC"], b.possibleWordList);
            var cat = b.possibleWordListInfo!.Single(i => i.word == "CAT");
            Assert.Equal([(0, 2), (0, 1), (1, 1)], cat.boxList.Select(t => (t.col, t.row)));
            b.FindPossibleWordsNow();
            Assert.Equal(["CAT", "AT", "ACT", "TAC"], b.possibleWordList);
            // The plain search drops the details of the extended one, so the two lists cannot
            // describe different searches.
            Assert.Null(b.possibleWordListInfo);
        });
    }

    [Fact]
    public void Word_info_counts_gold_and_the_local_birds_column()
    {
        var scores = new Dictionary<char, int> { ['D'] = 2, ['O'] = 1, ['G'] = 3 };
        using var f = new BoardFixture(MatchWordLists.Make(["DOG"], scores: scores));
        f.Load([E, E, E, E, E, "-G----", "DO----"], birds: [(1, 1, 0)], golds: [(0, 0)]);
        BothWays(f, b =>
        {
            b.FindPossibleWordsExtended();
            var dog = Assert.Single(b.possibleWordListInfo!);
            // The letters give 2 + 1 + 3 = 6, the D at (0, 0) is the one gold tile, and two of the
            // tiles, O and G, lie in column 1.
            Assert.Equal((6, 1, 2), (dog.score, dog.goldNum, dog.birdScore));
        });
    }

    [Fact]
    public void Extra_words_without_a_listed_prefix_are_never_found()
    {
        // Both extra words lie in sequence on the bottom row, so only the rule about prefixes can
        // separate them.
        using var f = On(["CAT"], [E, E, E, E, E, E, "XYZCAT"], extra: ["XYZ", "CA"]);
        BothWays(f, b =>
        {
            b.FindPossibleWordsNow();
            // CA is an extra word whose prefix is listed (CAT), so it is reached; XYZ is not.
            Assert.Equal(["CA", "CAT"], b.possibleWordList);
        });
    }

    [Fact]
    public void Longer_move_continues_the_traced_path_from_its_last_tile()
    {
        using var f = On(["CAT", "CATS", "ACT"], [E, E, E, E, E, "S-----", "CAT-SX"]);
        BothWays(f, b =>
        {
            // With nothing traced there is no path to continue, and the answer is no although CAT
            // lies on the board.
            b.takenBoxes = [];
            b.currentWord = "";
            Assert.False(b.FindALongerMove());

            f.Trace((0, 0), (1, 0), (2, 0));
            Assert.False(b.FindALongerMove()); // the S next to T is not adjacent to the T at (2, 0)

            f.Trace((0, 0), (1, 0));
            Assert.True(b.FindALongerMove()); // CA -> CAT

            f.Trace((1, 0), (0, 0));
            Assert.False(b.FindALongerMove()); // AC + T needs the T beside A, not beside C
        });
    }

    [Fact]
    public void Longer_move_through_an_already_valid_word()
    {
        using var f = On(["CAT", "CATS"], [E, E, E, E, E, "---S--", "CAT---"]);
        BothWays(f, b =>
        {
            f.Trace((0, 0), (1, 0), (2, 0));
            // CAT is already a word, so the search must look beyond it for CATS and not stop at,
            // or report, the word just traced.
            Assert.True(b.currentWordIsValid);
            Assert.True(b.FindALongerMove());
        });
    }

    [Fact]
    public void The_timed_search_takes_one_row_per_frame()
    {
        using var f = On(["CAT", "DOG"], ["CAT---", E, E, E, E, E, "DOG---"]);
        // Starting the routine runs it up to its first pause, so the top row is searched before
        // any frame passes.
        var routine = f.Board.StartRoutine(f.Board.FindPossibleWords());
        Assert.Equal(["CAT"], f.Board.possibleWordList);
        // Five frames cover the five empty rows. The sixth reaches the bottom row with DOG, and
        // one more lets the routine end.
        for (var i = 0; i < 5; i++) f.Host.Frame();
        Assert.Equal(["CAT"], f.Board.possibleWordList);
        f.Host.Frame();
        Assert.Equal(["CAT", "DOG"], f.Board.possibleWordList);
        f.Host.Frame();
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// One test case for each shipped language code.
    /// </summary>
    public static TheoryData<string> Languages() => [.. ShippedWordLists.Codes];

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_indexed_search_gives_the_word_lists_answers_in_the_same_order(string code)
    {
        var list = ShippedWordLists.Get(code);
        // Without an index both passes would go through the list, and their agreement would prove
        // nothing.
        Assert.NotNull(PrefixIndex.For(list));
        using var f = new BoardFixture(list);
        for (var seed = 1; seed <= 3; seed++)
        {
            f.Board.SetupFromSeed(seed * 7919, anim: false);
            // Only seed 2 is even, so one of the three boards has a box removed before it is
            // searched.
            if (seed % 2 == 0) f.Board.VanishBox(f.At(2, 3));

            f.Board.searchWithoutIndex = true;
            f.Board.FindPossibleWordsExtended();
            var expected = f.Board.possibleWordListInfo!.Select(Describe).ToList();
            var expectedMove = f.Board.FindAMove();
            // Takes the first three tiles of up to 20 words as traced paths. A word of three
            // letters is thus a complete path, a longer one a path that can certainly go on. The
            // paths are copied now, because the next search replaces the list they come from.
            var path = f.Board.possibleWordListInfo!.Where(i => i.boxList.Count >= 3).Take(20).Select(i => i.boxList.Take(3).ToList()).ToList();
            var expectedLonger = path.Select(p => Longer(f.Board, p)).ToList();

            f.Board.searchWithoutIndex = false;
            f.Board.FindPossibleWordsExtended();
            Assert.Equal(expected, f.Board.possibleWordListInfo!.Select(Describe).ToList());
            Assert.Equal(expectedMove, f.Board.FindAMove());
            Assert.Equal(expectedLonger, path.Select(p => Longer(f.Board, p)).ToList());
            f.Board.FindPossibleWordsNow();
            // A description begins with the word and a blank, so its first part is the word alone.
            Assert.Equal(expected.Select(d => d.Split(' ')[0]), f.Board.possibleWordList);
            // Two empty results would agree as well, so the board must have offered something to
            // compare.
            Assert.NotEmpty(expected);
        }
    }

    /// <summary>
    /// Random words over six letters whose collation runs against their byte order, on random
    /// boards of those letters: many words share beginnings and endings, so the index's graph
    /// shares most of its states, and its letter ranks differ from the bytes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_indexed_search_answers_as_the_word_list_for_a_list_in_its_own_letter_order(int seed)
    {
        // The fixed seed makes the words and boards the same on each run.
        var random = new Random(seed);
        const string letters = "AEIRST";
        string Draw(int n) => new(Enumerable.Range(0, n).Select(_ => letters[random.Next(letters.Length)]).ToArray());
        var list = new WordList { languageCode = "xx", letters = letters };
        for (var i = 0; i < letters.Length; i++)
            list.letterDatas.Add(new LetterData(letters[i].ToString(), (i + 1f) / letters.Length, 1, letters.Length - i)); // T sorts first, A last
        // Lengths run from 2 to 12, as the upper bound is excluded. Short draws repeat often, with
        // only 36 words of two letters possible, so fewer than 3000 remain.
        var words = Enumerable.Range(0, 3000).Select(_ => Draw(random.Next(2, 13))).Distinct().ToList();
        TestWordLists.Fill(list, words);
        Assert.NotNull(PrefixIndex.For(list));

        using var f = new BoardFixture(list);
        for (var board = 0; board < 4; board++)
        {
            // The board number is also the count of empty rows at the top, from a full board to
            // one with four filled rows.
            f.Load(Enumerable.Range(0, 7).Select(r => r < board ? "------" : Draw(6)).ToArray(), birds: [(2, 6, 0)]);
            f.Board.searchWithoutIndex = true;
            f.Board.FindPossibleWordsExtended();
            var expected = f.Board.possibleWordListInfo!.Select(Describe).ToList();
            var paths = f.Board.possibleWordListInfo!.Where(i => i.boxList.Count >= 2).Take(30).Select(i => i.boxList.Take(2).ToList()).ToList();
            var expectedLonger = paths.Select(p => Longer(f.Board, p)).ToList();

            f.Board.searchWithoutIndex = false;
            f.Board.FindPossibleWordsExtended();
            Assert.Equal(expected, f.Board.possibleWordListInfo!.Select(Describe).ToList());
            Assert.Equal(expectedLonger, paths.Select(p => Longer(f.Board, p)).ToList());
            // A move must be found exactly when the full search through the list gave at least one
            // word.
            Assert.Equal(expected.Count > 0, f.Board.FindAMove());
        }
    }

    [Fact]
    public void A_list_whose_letters_share_a_collation_class_gets_no_index_and_is_searched_through_the_list()
    {
        var list = new WordList { languageCode = "xx", letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ" };
        for (var i = 0; i < 26; i++)
            list.letterDatas.Add(new LetterData(((char)('A' + i)).ToString(), (i + 1) / 26f, 1, i == 2 ? 1.5f : i + 1)); // C in A's class
        TestWordLists.Fill(list, ["CAT", "DOG", "COD"]);
        Assert.Null(PrefixIndex.For(list));
        using var f = new BoardFixture(list);
        f.Load([E, E, E, E, E, "C---D-", "AT--OG"]);
        f.Board.FindPossibleWordsNow();
        // The switch is not touched, so the search turns to the list by itself when there is no
        // index. COD is listed but missing here, because the C lies four columns from the O.
        Assert.Equal(["CAT", "DOG"], f.Board.possibleWordList);
    }

    /// <summary>
    /// Sets the path and its word directly, without tracing. The two must match, as the search
    /// continues the word from the last tile of the path.
    /// </summary>
    private static bool Longer(GameBoard board, List<Box> path)
    {
        board.takenBoxes = path;
        board.currentWord = string.Concat(path.Select(p => p.letter));
        return board.FindALongerMove();
    }

    /// <summary>
    /// Turns a result into one line, so that comparing lists covers word, path and all scores at
    /// once. The DOG example above becomes "DOG 0,0/1,0/1,1 6 1 2".
    /// </summary>
    private static string Describe(WordInfo<Box> i) =>
        i.word + " " + string.Join("/", i.boxList.Select(b => b.col + "," + b.row)) + $" {i.score} {i.goldNum} {i.birdScore}";
}
