/*
 * Exercises what surrounds the board on an open online match: the sliding mini menu with its word
 * list and share buttons, the sun and fireflies, and the hint tip. OpenMatch signs in, opens game
 * 7 and returns once it is Ann's turn and the board is at rest. The tests then tap by world
 * position, let scene time pass and read the views' state. Sharing goes through RecordingCapture,
 * so no picture file is written.
 */
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Tracing;
using Tallowick.Game.Words;
using State = Tallowick.Game.Match.GameBoard.GameState;

namespace Tallowick.Game.Tests.Online;

/// <summary>The match screen's mini menu, the shared picture and the decorations, on Ann's open game.</summary>
[Collection(LoadsShippedContent.Name)]
public sealed class MatchExtrasTests
{
    /// <summary>Writes nothing: says where it was asked to and that it was written.</summary>
    private sealed class RecordingCapture : IScreenCapture
    {
        public readonly List<string> paths = [];

        public void CapturePng(string path, Action<bool> done)
        {
            paths.Add(path);
            // Reports success before returning, so the alert is up within the few frames the test
            // runs.
            done(true);
        }
    }

    /// <summary>
    /// Waits until the tiles have settled as well as for the turn, because the tests tap tiles at
    /// their resting places. The caller disposes the harness.
    /// </summary>
    private static OnlineHarness OpenMatch(RecordingCapture? capture = null)
    {
        var h = new OnlineHarness(capture: capture);
        h.SignIn();
        h.OpenGame(OnlineHarness.GameInfoReply("7", "1"));
        h.Until(() => h.Board.state == State.GAME_MYTURN && !h.Board.initializing && h.Board.IsBoardSettled(), "Ann's turn");
        h.Host.Frames(2);
        return h;
    }

    /// <summary>
    /// Turns a column and row into the world point that Tap expects.
    /// </summary>
    private static System.Numerics.Vector2 Tile(OnlineHarness h, int col, int row) => h.Board.board.LocalToWorld(GameBoard.PosToPoint(col, row));

    [Fact]
    public void The_tab_slides_the_menu_up_and_a_press_on_the_board_only_closes_it()
    {
        using var h = OpenMatch();
        var menu = h.Scene.Online.MatchScreen.miniMenu;
        Assert.True(menu.tabButton.Visible);
        Assert.False(menu.container.ActiveInHierarchy);

        h.Host.Tap(menu.tabButton.WorldPosition);
        h.Host.Seconds(0.1f);
        Assert.True(menu.container.ActiveInHierarchy);
        // After 0.1 seconds the panel must be strictly between its two ends, which shows that it
        // slides and does not jump. By 0.4 seconds in all it has arrived.
        Assert.InRange(menu.panel.Position.Y, GameBoard.MiniMenuHiddenY + 1, GameBoard.MiniMenuShownY - 1);
        h.Host.Seconds(0.3f);
        Assert.Equal(GameBoard.MiniMenuShownY, menu.panel.Position.Y);

        h.Host.Tap(Tile(h, 2, 3));
        h.Host.Frames(2);
        Assert.False(h.Board.showMiniMenu);
        Assert.False(menu.container.ActiveInHierarchy);
        // Closing has no slide: two frames later the panel is back at its hidden height. The empty
        // word shows that the press was used up by the menu.
        Assert.Equal(GameBoard.MiniMenuHiddenY, menu.panel.Position.Y);
        Assert.Equal("", h.Board.currentWord);

        // With the menu closed the same press starts a word.
        h.Host.Tap(Tile(h, 2, 3));
        h.Host.Frames(2);
        Assert.Single(h.Board.takenBoxes);
    }

    [Fact]
    public void The_menus_word_list_button_opens_the_word_check_screen_and_gets_out_of_its_way()
    {
        using var h = OpenMatch();
        var menu = h.Scene.Online.MatchScreen.miniMenu;
        h.Host.Tap(menu.tabButton.WorldPosition);
        // The button is tapped where it stands, so the slide has to be over first.
        h.Host.Seconds(0.4f);
        h.Host.Tap(menu.wordListButton.WorldPosition);
        h.Host.Seconds(0.6f);

        Assert.False(menu.container.ActiveInHierarchy);
        Assert.True(h.Menus.wordListView!.ActiveInHierarchy);
    }

    [Fact]
    public void Share_writes_the_picture_where_pictures_go_and_says_where()
    {
        var capture = new RecordingCapture();
        using var h = OpenMatch(capture);
        using var log = new Tallowick.Engine.Logging.LogCapture();
        var menu = h.Scene.Online.MatchScreen.miniMenu;
        h.Host.Tap(menu.tabButton.WorldPosition);
        h.Host.Seconds(0.4f);
        h.Host.Tap(menu.shareButton.WorldPosition);
        h.Host.Frames(3);

        var path = Assert.Single(capture.paths);
        Assert.Equal(Path.Combine(Tallowick.Shared.DataPaths.PicturesDirectory(), "Tallowick.png"), path);
        // The path takes the place of %@ in the localized message, so the player is told the same
        // path the capture was given.
        Assert.Equal(h.Context.Localize("screenshot-saved").Replace("%@", path), AlertPanel.CurrentOf(h.Context)?.message);
        Assert.True(log.Contains("saveScreenshotToSDCard") && log.Contains("saveScreenshotToSDCard Path" + path));
        Assert.False(menu.container.ActiveInHierarchy);
    }

    [Fact]
    public void The_sun_fades_in_from_black_and_turns_while_the_fireflies_drift_about_their_places()
    {
        using var h = OpenMatch();
        var deco = h.Scene.Online.MatchScreen.decorations;
        // Place and rotation are noted before time passes, to show later that both have changed.
        var first = deco.fireflies[0].Position;
        var turned = deco.sun.Rotation;
        h.Host.Seconds(3.1f);

        // 3.1 seconds is enough for the fade to end, leaving the sun white at alpha 210.
        Assert.True(deco.sunFade.done);
        Assert.Equal(new Color(255, 255, 255, 210), deco.sun.Tint);
        Assert.NotEqual(turned, deco.sun.Rotation);
        Assert.NotEqual(first, deco.fireflies[0].Position);
        foreach (var fly in deco.fireflies)
        {
            Assert.InRange(fly.startPosition.X, -300, 299);
            // Drift is measured from each firefly's own start: at most 50 units sideways and 22.5
            // up or down.
            Assert.InRange(fly.offset.X, -40 * 1.25f, 40 * 1.25f);
            Assert.InRange(fly.offset.Y, -18 * 1.25f, 18 * 1.25f);
        }
    }

    /// <summary>A player who has hints, has never tapped a hint button and sits on a turn for half
    /// a minute without tracing is told about the hints once, never again.</summary>
    [Fact]
    public void A_stuck_player_who_never_used_a_hint_gets_the_hint_tip_once()
    {
        using var h = OpenMatch();
        var tip = (HintNotePopup)h.Menus.hintTipPopup!;
        // Stops five seconds short of the limit, which leaves room for the frames already spent on
        // opening the match; the next six seconds go past it.
        h.Host.Seconds(HintNotes.StuckSeconds - 5);
        Assert.DoesNotContain(tip, h.Menus.currentPopups);

        h.Host.Seconds(6f);
        Assert.Same(tip, h.Menus.TopPopup);
        Assert.Equal(h.Context.Localize("hint-tip-text"), tip.textLabel.Text);
        h.Host.Tap(tip.closeButton.WorldPosition);
        h.Host.Frames(2);
        Assert.Null(h.Menus.TopPopup);

        // Waits far longer than the limit again: once shown and closed, the tip must not return.
        h.Host.Seconds(90f);
        Assert.Null(h.Menus.TopPopup);
    }
}
