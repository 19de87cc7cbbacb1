/*
 * Checks the two steps behind a bot's word choice without a server: CandidateWords.TryParse reads
 * a bracketed list of quoted words, and BotWordChooser picks one of them by a difficulty from 0 to
 * 100.
 */
using Tallowick.Server.Bots;

namespace Tallowick.Server.Tests.Bots;

public sealed class BotWordsTests
{
    /// <summary>
    /// Order and repeats are kept, spaces around the words are dropped, and lower case is raised,
    /// so ('tree') reads as TREE.
    /// </summary>
    [Theory]
    [InlineData("('TREE','STAR','ROAD')", "TREE,STAR,ROAD")]
    [InlineData("('TREE')", "TREE")]
    [InlineData("( 'TREE' , 'TREE' )", "TREE,TREE")]
    [InlineData("('SØRØVER','ÆBLE')", "SØRØVER,ÆBLE")]
    [InlineData("('tree')", "TREE")]
    public void Quoted_words_of_letters_are_read(string text, string expected) =>
        Assert.True(CandidateWords.TryParse(text, out var words) && string.Join(",", words) == expected);

    /// <summary>
    /// One bad part refuses the whole text; the good words before it are not returned. The last two
    /// cases are a word of 13 letters and a list of 11 words.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("()")]
    [InlineData("TREE")]
    [InlineData("('TREE'")]
    [InlineData("('TREE','')")]
    [InlineData("('TREE') OR 1=1 --")]
    [InlineData("('TR''EE')")]
    [InlineData("('TREE'); DROP TABLE words_taken; --')")]
    [InlineData("('TREE',STAR)")]
    [InlineData("('T3EE')")]
    [InlineData("('ABCDEFGHIJKLM')")]
    [InlineData("('A','B','C','D','E','F','G','H','I','J','K')")]
    public void Anything_else_is_refused(string? text) => Assert.False(CandidateWords.TryParse(text, out _));

    [Fact]
    public void Difficulty_reaches_from_the_weakest_to_the_strongest_word()
    {
        var chooser = new BotWordChooser(new Random(1));
        // TREES and BIRDHOUSE have no count, so the chooser must cope with words missing from the
        // dictionary.
        var counts = new Dictionary<string, long> { ["STAR"] = 50, ["ROAD"] = 2 };
        string[] candidates = ["STAR", "TREES", "ROAD", "BIRDHOUSE"];
        // Length decides first: STAR and ROAD are the shortest, and STAR with 50 finds is weaker
        // than ROAD with 2.
        Assert.Equal("STAR", chooser.Choose(candidates, 0, counts));
        Assert.Equal("BIRDHOUSE", chooser.Choose(candidates, 100, counts));
        // same length: the word players find more often is the weaker one
        Assert.Equal("STAR", chooser.Choose(["ROAD", "STAR"], 0, counts));
        Assert.Equal("ROAD", chooser.Choose(["ROAD", "STAR"], 100, counts));
        // In between the pick may vary, so only membership of the list is checked.
        for (var i = 0; i < 50; i++) Assert.Contains(chooser.Choose(candidates, 50, counts), candidates);
    }
}
