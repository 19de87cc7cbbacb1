/*
 * Checks what the match screen shows while a word is traced: the label's text and colour, the
 * gold-tile markers and the score text. Tiles are pressed and dragged through the harness, then a
 * host frame is run so that the screen elements catch up with the board before they are read.
 */
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Tracing;

public sealed class WordDisplayTests
{
    private static MatchScreenHarness Board() =>
        MatchScreenHarness.WithBoard(MatchScreenHarness.Words("CAT", "CATS"), "DOGEAR", "CATSUN");

    [Fact]
    public void The_label_colours_the_word_by_the_dictionary_and_the_markers_count_gold_tiles()
    {
        using var h = Board();
        // The A becomes the gold tile, so it counts while the trace covers it and stops counting
        // once the trace is back on C.
        h.Tile(1, 0).MakeMultiple(2, 0);
        h.Press(0, 0);
        h.MoveTo(1, 0);
        h.host.Frame();
        Assert.Equal(h.screen.wordLabel.invalid, h.screen.wordLabel.colour);
        Assert.False(h.screen.bonusMarkers.scoreShown && h.board.currentWordScoreText.Length > 0);

        h.MoveTo(2, 0);
        h.host.Frame();
        Assert.Equal("CAT", h.screen.wordLabel.text);
        Assert.Equal(h.screen.wordLabel.valid, h.screen.wordLabel.colour);
        Assert.Equal(1, h.screen.bonusMarkers.GoldShown);
        Assert.Equal("3", h.screen.bonusMarkers.label);
        Assert.Equal("+13", h.board.currentWordScoreText);

        h.MoveTo(1, 0); // back off the gold tile's successor: CA, not a word
        h.MoveTo(0, 0);
        h.host.Frame();
        Assert.Equal(0, h.screen.bonusMarkers.GoldShown);
        Assert.False(h.screen.bonusMarkers.scoreShown);
    }

    [Fact]
    public void Follow_the_dots_grows_dots_after_the_word_twice_a_second()
    {
        using var h = Board();
        h.Drag((0, 0), (1, 0), (2, 0));
        h.board.threeDots = true;
        h.board.aLongerMoveExists = true;
        var seen = new List<string>();
        // Each round runs 5 frames of 0.1 s, half a second, so four rounds see the whole cycle of
        // one, two, three and no dots. Unused dot places hold ¤, which keeps the text nine
        // characters long.
        for (var i = 0; i < 4; i++)
        {
            h.host.Frames(5, 0.1f);
            seen.Add(h.screen.wordLabel.text);
        }
        Assert.Equal(["¤¤¤CAT.¤¤", "¤¤¤CAT..¤", "¤¤¤CAT...", "¤¤¤CAT¤¤¤"], seen);
        Assert.Equal(h.screen.wordLabel.hasLonger, h.screen.wordLabel.colour);
    }
}
