/*
 * Checks the look and timing of a single tile: font size, glow, press and release, gold blink, and
 * falling. Each test gets a board with one W at column 0, row 0, calls a method on that tile and
 * steps the host, because sprites change during steps while flags such as hilited change at once.
 */
using Tallowick.Game.Match;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Match;

[Collection(SerialMatchScreen.Name)]
public sealed class BoxTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, which the tests do through the
    /// using on the discard-like variable.
    /// </summary>
    private static (BoardFixture, Box) OneTile()
    {
        var f = new BoardFixture();
        f.Load(["------", "------", "------", "------", "------", "------", "W-----"]);
        return (f, f.At(0, 0));
    }

    [Fact]
    public void Letters_get_their_font_size()
    {
        var (f, w) = OneTile();
        using var _ = f;
        Assert.Equal((68f, -8f), (w.labelFontSize, w.labelLineSpacing));
        w.Init(0, 0, 0, 0, 0, "Q");
        Assert.Equal((68f, 0f), (w.labelFontSize, w.labelLineSpacing));
        w.Init(0, 0, 0, 0, 0, "E");
        Assert.Equal(72f, w.labelFontSize);
        Assert.Equal((byte)'E', w.letterAsByte);
        Assert.Equal(100, w.CalcZ());
    }

    [Fact]
    public void Glow_repeats_with_the_duration_between_glows()
    {
        var (f, box) = OneTile();
        using var _ = f;
        // Waits 3 steps, stays lit for 4, then waits 10 before the next glow; the first number
        // applies to the first wait alone.
        box.StartGlow(3, 10);
        f.Host.Steps(2);
        Assert.Equal(Box.SpriteDefault, box.background);
        f.Host.Step();
        Assert.Equal(Box.SpriteSelectedNew, box.background);
        Assert.Equal(4, box.glowDelay2);
        f.Host.Steps(4);
        Assert.Equal(Box.SpriteDefault, box.background);
        Assert.Equal(10, box.glowDelay1);
        f.Host.Steps(10);
        Assert.True(box.glowing);
    }

    [Fact]
    public void Delayed_knocks_press_and_release_later_and_a_pending_release_is_kept()
    {
        var (f, box) = OneTile();
        using var _ = f;
        box.KnockDown(2);
        Assert.True(box.hilited);
        Assert.Equal(Box.SpriteDefault, box.background);
        f.Host.Steps(2);
        Assert.Equal(Box.SpriteSelected, box.background);
        Assert.Equal(Box.SCALE_SELECTED, box.backgroundScale);
        box.KnockUp(3);
        // The second release neither cancels nor shortens the pending one, so the pressed sprite
        // still lasts the full 3 steps.
        box.KnockUp(0);
        Assert.False(box.hilited);
        Assert.Equal(Box.SpriteSelected, box.background);
        f.Host.Steps(3);
        Assert.Equal(Box.SpriteDefault, box.background);
        Assert.Equal(0, box.hilitez);
    }

    [Fact]
    public void Gold_blink_alternates_and_ends_gold()
    {
        var (f, box) = OneTile();
        using var _ = f;
        box.MakeMultiple(2, 5);
        Assert.Equal(2, box.multiple);
        var frames = new List<string>();
        for (var i = 0; i < 50; i++)
        {
            f.Host.Step();
            frames.Add(box.background);
        }
        // The counter starts at -5 and frames[i] is taken after i + 1 steps, so frames[10] has 11
        // - 5 = 6. The sprite switches at 7 and again at 14.
        Assert.Equal(Box.SpriteDefault, frames[10]);      // counter 6
        Assert.Equal(Box.SpriteGoldDefault, frames[11]);  // counter 7
        Assert.Equal(Box.SpriteDefault, frames[18]);      // counter 14
        Assert.Equal(Box.SpriteGoldDefault, frames[^1]);
        Assert.False(box.multipleAnim);
    }

    [Fact]
    public void A_pressed_tile_does_not_fall_until_released()
    {
        var (f, box) = OneTile();
        using var _ = f;
        // Lifts the drawn tile away from its cell without changing its row, so it has somewhere to
        // fall once released.
        box.y += 300;
        box.KnockDown(0);
        f.Host.Steps(50);
        Assert.Equal(GameBoard.PosToPoint(0, 0).Y + 300, box.y);
        box.KnockUp(0);
        f.StepUntilSettled();
        Assert.Equal(GameBoard.PosToPoint(0, 0).Y, box.y);
    }
}
