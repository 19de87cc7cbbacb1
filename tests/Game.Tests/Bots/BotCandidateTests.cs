using Tallowick.Rules.Search;
using WordInfo = Tallowick.Rules.WordInfo<Tallowick.Rules.Tile>;

namespace Tallowick.Game.Tests.Bots;

/// <summary>Which words a bot offers the game server, and when the rules let a word through.</summary>
public sealed class BotCandidateTests
{
    private static WordInfo Word(string word, int score, int gold, int birdScore = 0) => new(word, [], score, gold, birdScore);

    /// <summary>The board holds one word, so every draw is that word: the draw that first takes it shows which rule held it back.</summary>
    [Theory]
    [InlineData("HELLO", 12, 1, 0, 0)]        // move 0: 5-8 letters, gold, value 22..24 pass at once
    [InlineData("HELLO", 2, 1, 2, 120)]       // value 12 at move 2 (floor 18): the floor is 13 after draw 49, 8 after 119
    [InlineData("HELLO", 7, 1, 0, 50)]        // value 17: only once the floor drops by 5 after draw 49
    [InlineData("HELP", 12, 1, 0, 90)]        // 4 letters: after draw 89
    [InlineData("HELLO", 22, 0, 0, 100)]      // no gold: after draw 99
    [InlineData("HELLO", 15, 1, 0, 170)]      // value 25 is at the ceiling; from draw 150 gold must be 5, so only after 169
    [InlineData("TOE", 0, 1, 5, 0)]           // from move 4: 2 letters and a value of 7 are enough
    [InlineData("ABCDEFGHI", 12, 1, 5, -1)]   // 9 letters never
    public void The_first_draw_that_takes_the_only_word(string word, int score, int gold, int move, int expectedDraw)
    {
        var entry = Word(word, score, gold);
        var draws = 0;
        var (found, text) = ComputerMoves.DrawBotCandidates([entry], move, -1, _ => false, _ => { draws++; return 0; });
        if (expectedDraw < 0)
        {
            Assert.Empty(found);
            Assert.Equal("()", text);
            Assert.Equal(ComputerMoves.BotDraws, draws);
            return;
        }
        Assert.Equal(3, found.Count);
        Assert.Equal("('" + word + "','" + word + "','" + word + "')", text);
        Assert.Equal(expectedDraw + 3, draws);
    }

    [Fact]
    public void An_offensive_word_is_held_back_until_draw_179()
    {
        var draws = 0;
        var (found, _) = ComputerMoves.DrawBotCandidates([Word("HELLO", 12, 1)], 0, -1, w => w == "HELLO", _ => { draws++; return 0; });
        Assert.Equal(3, found.Count);
        Assert.Equal(ComputerMoves.BotFilthyDraws + 3, draws);
    }

    [Fact]
    public void Candidates_keep_the_order_drawn_and_are_quoted_in_a_list()
    {
        var words = new[] { Word("TREE", 0, 1), Word("STAR", 0, 1), Word("ROAD", 0, 1) };
        var i = 0;
        var (found, text) = ComputerMoves.DrawBotCandidates(words, 6, -1, _ => false, _ => 2 - i++ % 3);
        Assert.Equal("('ROAD','STAR','TREE')", text);
        Assert.Equal(["ROAD", "STAR", "TREE"], found.Select(f => f.word));
    }

    [Theory]
    [InlineData(10, 1, 2, 1, 39)]   // 10 + 10 + 4, and the bird of row 1 freed by a column of 2: +15
    [InlineData(10, 1, 2, 3, 24)]   // another bird row: no bonus
    [InlineData(10, 0, 0, -1, 10)]  // no bird of the bot's own on the board: no bonus for a bird score of 0
    public void The_value_of_a_word_to_the_bot(int score, int gold, int birdScore, int birdRow, int expected) =>
        Assert.Equal(expected, ComputerMoves.BotValue(Word("WORD", score, gold, birdScore), birdRow));
}
