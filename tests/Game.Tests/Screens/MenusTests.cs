/*
 * Tests how Menus switches full-screen views, stacks popups and toggles overlays. The constructor
 * builds six views that log their appear and disappear events into one shared list, registers them
 * by kind and calls Setup, which leaves the loading view current. The tests then show and hide
 * views, advance the host's clock where a slide is involved, and compare positions, states, the
 * popup stack and the event log.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Screens;

public sealed class MenusTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Menus _menus;
    private readonly MenuView _loading, _main, _game, _popupA, _popupB, _overlay;
    private readonly List<string> _events = [];

    public MenusTests()
    {
        _menus = _host.Root.AddChild(new Menus());
        _loading = View("loading");
        _main = View("main");
        _game = View("game");
        _popupA = View("popupA");
        _popupB = View("popupB");
        // The overlay is put in neither the views nor the popups list, which is what makes Show
        // and Hide treat it as an overlay.
        _overlay = View("overlay");
        _menus.loadingView = _loading;
        _menus.views.AddRange([_loading, _main, _game]);
        _menus.popups.AddRange([_popupA, _popupB]);
        _menus.Setup();
        // Clears whatever Setup logged, so the tests see just the events of their own calls.
        _events.Clear();
    }

    /// <summary>
    /// Hooks the four events before Setup runs and logs them as name:event, which lets a test
    /// compare the order across several views.
    /// </summary>
    private MenuView View(string name)
    {
        var view = _menus.AddChild(new MenuView(name));
        view.OnViewWillAppear += () => _events.Add(name + ":willAppear");
        view.OnViewDidAppear += () => _events.Add(name + ":didAppear");
        view.OnViewWillDisappear += () => _events.Add(name + ":willDisappear");
        view.OnViewDidDisappear += () => _events.Add(name + ":didDisappear");
        return view;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void At_start_only_the_loading_view_is_active_and_no_popup_is_open()
    {
        Assert.Same(_loading, _menus.currentView);
        Assert.True(_loading.ActiveSelf);
        Assert.False(_main.ActiveSelf);
        Assert.False(_popupA.ActiveSelf);
        Assert.Empty(_menus.currentPopups);
    }

    /// <summary>
    /// For a left slide the new view travels from x = 720 to 0 while the old one goes from 0
    /// towards -720; a right slide mirrors both signs.
    /// </summary>
    [Theory]
    [InlineData(MenuView.AnimationType.left, 720f, -720f)]
    [InlineData(MenuView.AnimationType.right, -720f, 720f)]
    public void Sliding_moves_both_views_the_same_way_for_half_a_second(MenuView.AnimationType type, float newFrom, float oldTo)
    {
        _menus.ShowView(_main, type);
        Assert.Equal(["loading:willDisappear", "main:willAppear"], _events);
        Assert.Equal(new Vector2(newFrom, 0), _main.Position);
        Assert.Equal(MenuView.State.appearing, _main.state);

        _host.Seconds(0.25f);
        // Halfway through the slide the new view must be at least one unit away from both ends:
        // between 1 and 719 for a left slide.
        Assert.InRange(_main.Position.X, Math.Min(0, newFrom) + 1, Math.Max(0, newFrom) - 1);
        Assert.Equal(Math.Sign(oldTo), Math.Sign(_loading.Position.X));
        Assert.True(_loading.ActiveSelf);

        // Brings the total to 0.55 s, just past the half second the slide takes.
        _host.Seconds(0.3f);
        Assert.Equal(Vector2.Zero, _main.Position);
        Assert.Equal(MenuView.State.appeared, _main.state);
        Assert.Equal(MenuView.State.disappeared, _loading.state);
        // The old view is put back at zero once hidden, so it does not start off screen when it is
        // next shown.
        Assert.Equal(Vector2.Zero, _loading.Position);
        Assert.False(_loading.ActiveSelf);
        // OrderBy is stable and sorts false before true, so the will events come first and each
        // group keeps its own order. Whether a did event was logged before the last will event is
        // therefore not checked.
        Assert.Equal(["loading:willDisappear", "main:willAppear", "loading:didDisappear", "main:didAppear"],
            _events.OrderBy(e => e.Contains("did")).ToList());
        Assert.Same(_main, _menus.currentView);
    }

    [Fact]
    public void Showing_the_current_view_again_raises_nothing_and_moves_nothing()
    {
        _menus.ShowSlidingLeft(_loading);
        _host.Seconds(0.6f);
        Assert.Empty(_events);
        Assert.Equal(Vector2.Zero, _loading.Position);
    }

    [Fact]
    public void Popups_stack_with_only_the_top_one_active()
    {
        _menus.Show(_popupA);
        _menus.Show(_popupB);
        // The top of the stack is at index 0, so the popup shown last comes first.
        Assert.Equal([_popupB, _popupA], _menus.currentPopups);
        Assert.True(_popupB.ActiveSelf);
        Assert.False(_popupA.ActiveSelf);
        Assert.Equal(MenuView.State.appeared, _popupB.state);

        _menus.Hide(_popupB);
        Assert.Equal([_popupA], _menus.currentPopups);
        Assert.True(_popupA.ActiveSelf);
        Assert.False(_popupB.ActiveSelf);
        // Covering and uncovering a popup raises no events of its own.
        Assert.Equal(["popupA:willAppear", "popupA:didAppear", "popupB:willAppear", "popupB:didAppear", "popupB:willDisappear", "popupB:didDisappear"], _events);
    }

    [Fact]
    public void Hiding_a_popup_below_the_top_removes_it_without_changing_the_active_one()
    {
        _menus.Show(_popupA);
        _menus.Show(_popupB);
        // popupA is already inactive under popupB, so removing it must neither activate it nor
        // disturb the top.
        _menus.Hide(_popupA);
        Assert.Equal([_popupB], _menus.currentPopups);
        Assert.True(_popupB.ActiveSelf);
        Assert.False(_popupA.ActiveSelf);
    }

    [Fact]
    public void Showing_the_top_popup_again_changes_nothing_and_a_lower_one_is_stacked_again()
    {
        _menus.ShowPopup(_popupA);
        _menus.ShowPopup(_popupA);
        Assert.Single(_menus.currentPopups);
        _menus.ShowPopup(_popupB);
        _menus.ShowPopup(_popupA);
        // Showing the popup that is on top adds nothing, but popupA was covered by popupB, so it
        // is pushed a second time and occurs twice in the stack.
        Assert.Equal([_popupA, _popupB, _popupA], _menus.currentPopups);
    }

    [Fact]
    public void Hiding_a_full_screen_view_is_ignored_and_overlays_push_and_pop_on_their_own()
    {
        // A full-screen view is replaced by showing another, so this call must leave the loading
        // view active and log nothing.
        _menus.Hide(_loading);
        Assert.True(_loading.ActiveSelf);
        Assert.Empty(_events);

        _menus.Show(_overlay);
        Assert.True(_overlay.ActiveSelf);
        _menus.Hide(_overlay);
        Assert.False(_overlay.ActiveSelf);
        Assert.Same(_loading, _menus.currentView);
    }

    [Fact]
    public void A_views_overlays_are_hidden_when_it_starts()
    {
        var sub = View("sub");
        _game.AddChild(sub);
        _game.subViews.Add(sub);
        // The overlay starts out active, which gives the check after the frame something to
        // detect.
        Assert.True(sub.ActiveSelf);
        _menus.ShowView(_game, MenuView.AnimationType.none);
        _host.Frame();
        Assert.False(sub.ActiveSelf);
        Assert.Equal(MenuView.State.disappeared, sub.state);
    }

    [Fact]
    public void A_new_slide_replaces_one_under_way()
    {
        _menus.ShowSlidingLeft(_main);
        // Stops 0.2 s into a half-second slide, so main is still moving when the second slide
        // begins.
        _host.Seconds(0.2f);
        _menus.ShowSlidingRight(_game);
        _host.Seconds(0.6f);
        Assert.False(_main.ActiveSelf);
        Assert.True(_game.ActiveSelf);
        Assert.Equal(Vector2.Zero, _game.Position);
        // main must end up fully disappeared and not stuck in the state its interrupted slide had
        // given it.
        Assert.Equal(MenuView.State.disappeared, _main.state);
    }
}
