using System.Numerics;
using Tallowick.Game.Match;

namespace Tallowick.Game.Tests.Tracing;

public sealed class WordTracingTests
{
    // Row 0 at the bottom: C A T S U N / D O G E A R / B I R D X Y
    private static MatchScreenHarness Board() =>
        MatchScreenHarness.WithBoard(MatchScreenHarness.Words("CAT", "CATS", "DOG", "CA"), "BIRDXY", "DOGEAR", "CATSUN");

    [Fact]
    public void A_fast_drag_picks_up_the_tile_it_jumped_over_and_shows_the_path()
    {
        using var h = Board();
        h.Press(0, 0);
        h.MoveTo(2, 0); // one movement two cells long
        Assert.Equal("CAT", h.board.currentWord);
        Assert.True(h.Tile(1, 0).hilited);
        Assert.True(h.board.currentWordIsValid);

        h.MoveTo(3, 1); // up and right of T
        h.Release(3, 1);
        Assert.Equal("CATE", h.board.currentWord);
        var shown = h.board.arrows.Where(a => a.Visible).ToList();
        Assert.Equal(
            [Arrow.Direction.arrow_right, Arrow.Direction.arrow_right, Arrow.Direction.arrow_diagonal_up_right],
            shown.Select(a => a.direction));
        Assert.Equal((GameBoard.PosToPoint(2, 0) + GameBoard.PosToPoint(3, 1)) / 2f, shown[2].Position);
    }

    [Fact]
    public void Dragging_back_cuts_the_word_at_once_and_the_cut_tiles_rise_one_after_another()
    {
        using var h = Board();
        // C(0,0) A(1,0) O(1,1) D(0,1): the step back from D to A crosses no other tile's centre.
        h.Press(0, 0);
        h.MoveTo(1, 0);
        h.MoveTo(1, 1);
        h.MoveTo(0, 1);
        Assert.Equal("CAOD", h.board.currentWord);

        h.MoveTo(1, 0);
        Assert.Equal("CA", h.board.currentWord);
        Assert.Equal(2, h.board.takenBoxes.Count);
        Assert.Equal(3, h.Tile(0, 1).knockUpDelay);
        Assert.Equal(2, h.Tile(1, 1).knockUpDelay);

        h.host.Steps(2);
        Assert.Equal(Box.SpriteDefault, h.Tile(1, 1).background);
        Assert.Equal(Box.SpriteSelected, h.Tile(0, 1).background);
        h.host.Step();
        Assert.Equal(Box.SpriteDefault, h.Tile(0, 1).background);
        Assert.Equal(Box.SpriteSelected, h.Tile(1, 0).background);
    }

    [Theory]
    [InlineData("00 10 20", "CAT")]
    [InlineData("00 10 20 20", "CA")] // a tap on the last tile removes it
    [InlineData("00 10 20 10", "C")] // a tap on an earlier tile cuts back to the tile before it
    [InlineData("00 10 20 00", "")] // a tap on the first tile empties the word
    [InlineData("00 10 42", "X")] // not next to the last tile: the word starts again there
    [InlineData("00 20", "T")]
    [InlineData("00 11 22 21", "CORG")]
    public void Taps_build_shorten_and_restart_the_word(string taps, string expected)
    {
        using var h = Board();
        foreach (var tap in taps.Split(' ')) h.Tap(tap[0] - '0', tap[1] - '0');
        Assert.Equal(expected, h.board.currentWord);
        Assert.Equal(expected.Length, h.board.takenBoxes.Count);
        Assert.Equal(expected.Length, h.board.matrix.SelectMany(r => r).Count(b => b is { hilited: true }));
    }

    [Fact]
    public void A_drag_can_be_continued_by_taps()
    {
        using var h = Board();
        h.Drag((0, 0), (1, 0));
        h.Tap(2, 0);
        h.Tap(3, 0);
        Assert.Equal("CATS", h.board.currentWord);
        Assert.True(h.board.submitIsValid);
    }

    [Fact]
    public void A_second_finger_on_the_board_does_not_disturb_the_trace()
    {
        using var h = Board();
        h.host.Input.PointerDown(h.Cell(0, 0), 0);
        h.host.Input.PointerDown(h.Cell(4, 2), 1);
        h.host.Input.PointerMove(h.Cell(5, 2), 1);
        h.host.Input.PointerMove(h.Cell(1, 0), 0);
        h.host.Input.PointerUp(h.Cell(5, 2), 1);
        h.host.Input.PointerMove(h.Cell(2, 0), 0);
        h.host.Input.PointerUp(h.Cell(2, 0), 0);
        h.Deliver();
        Assert.Equal("CAT", h.board.currentWord);
    }

    [Fact]
    public void A_press_far_from_every_tile_starts_no_word()
    {
        using var h = Board();
        // Above the top row of tiles (row 2), more than 62.4 units from any centre.
        var far = h.board.board.LocalToWorld(GameBoard.PosToPoint(0, 2) + new Vector2(0, 70));
        for (var i = 0; i < 2; i++)
        {
            h.host.Input.PointerDown(far);
            h.Deliver();
            h.host.Input.PointerUp(far);
            h.Deliver();
        }
        Assert.Equal("", h.board.currentWord);
        Assert.DoesNotContain(h.board.matrix.SelectMany(r => r), b => b is { hilited: true });
    }

    [Fact]
    public void Tracing_is_ignored_when_it_is_not_the_local_players_turn()
    {
        using var h = Board();
        h.board.state = GameBoard.GameState.GAME_IDLE;
        h.Drag((0, 0), (1, 0), (2, 0));
        Assert.Equal("", h.board.currentWord);
    }

    [Fact]
    public void The_clear_button_releases_every_tile_last_first()
    {
        using var h = Board();
        h.Drag((0, 0), (1, 0), (2, 0));
        h.screen.clearButton.Click();
        Assert.Equal("", h.board.currentWord);
        Assert.False(h.board.submitIsValid);
        Assert.Equal([3, 2, 1], new[] { h.Tile(0, 0), h.Tile(1, 0), h.Tile(2, 0) }.Select(b => b.knockUpDelay));
        Assert.DoesNotContain(h.board.arrows, a => a.Visible);
    }
}
