/*
 * Tests which control a back key press reaches, using a small menu tree with one screen and one
 * popup. Both carry a tap-counting node with a BackKeyBinding below it, so a press shows up as a
 * simulated tap on the binding's parent. The tests then put a popup, a focused text field or an
 * alert in the way and compare the counts. The last test uses its own client harness to check
 * BackToExit instead.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Screens;

public sealed class BackKeyTests : IDisposable
{
    /// <summary>
    /// Accepts the pointer press by returning true and counts releases, so Taps grows when a whole
    /// tap has been delivered.
    /// </summary>
    private sealed class TapTarget(string name) : Node(name)
    {
        public int Taps;
        protected override bool OnPointerDown(PointerEvent e) => true;
        protected override void OnPointerUp(PointerEvent e) => Taps++;
    }

    private readonly HeadlessHost _host = new();
    private readonly Menus _menus;
    private readonly MenuView _main, _popup;
    private readonly TapTarget _mainBack, _popupClose;

    public BackKeyTests()
    {
        _menus = _host.Root.AddChild(new Menus());
        _menus.AddChild(new AlertPanel());
        _main = _menus.AddChild(new MenuView("main"));
        _popup = _menus.AddChild(new MenuView("popup") { Depth = 10 });
        _menus.views.Add(_main);
        _menus.popups.Add(_popup);
        // Setup makes the loading view the current one, so naming the main screen here puts it on
        // display without a transition.
        _menus.loadingView = _main;
        _mainBack = _main.AddChild(new TapTarget("back") { Interactive = true, Size = new(100, 100), Position = new(60, 1220) });
        _mainBack.AddChild(new BackKeyBinding());
        _popupClose = _popup.AddChild(new TapTarget("close") { Interactive = true, Size = new(100, 100), Position = new(660, 1220) });
        _popupClose.AddChild(new BackKeyBinding());
        _menus.Setup();
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sends one key press and runs two frames, so the tap it causes is finished before a test
    /// reads the counts.
    /// </summary>
    private void Back()
    {
        _host.Input.BackKey();
        _host.Frames(2);
    }

    [Fact]
    public void The_key_taps_the_back_button_of_the_current_screen()
    {
        Back();
        Assert.Equal(1, _mainBack.Taps);
        var button = _main.AddChild(new Button("Back") { Position = new(60, 60) });
        var clicks = 0;
        button.Clicked += () => clicks++;
        button.AddChild(new BackKeyBinding());
        _host.Frame();
        Back();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void With_a_popup_open_only_the_popups_control_is_tapped()
    {
        _menus.ShowPopup(_popup);
        Back();
        // The main screen's binding is still in the tree, yet its count stays at 0 because the
        // popup lies above it.
        Assert.Equal((0, 1), (_mainBack.Taps, _popupClose.Taps));
    }

    [Fact]
    public void The_key_does_nothing_while_a_text_field_is_edited_or_an_alert_is_up()
    {
        var field = _main.AddChild(new TextInput(new Vector2(400, 80)) { Position = new(360, 600) });
        _host.Input.Focus(field);
        Back();
        // Focus is dropped before the alert is shown, so the second press is blocked by the alert
        // alone and not by the field.
        _host.Input.Focus(null);
        // The seventh argument, showYesNo, is true, so the key leaves this alert up and the press
        // must end there.
        AlertPanel.Show(SceneContext.Of(_host), new AlertModel("t", "m", () => { }, "OK", null, "", true, false, false));
        Back();
        Assert.Equal(0, _mainBack.Taps);
        // Closing an alert with the key does not also press the button behind it.
        AlertPanel.CloseLatestPopup(SceneContext.Of(_host));
        AlertPanel.Show(SceneContext.Of(_host), new AlertModel("t", "m", "OK"));
        Back();
        // This alert has a lone OK button, so the key closes it; the count below proves that the
        // same press did not carry on to the screen.
        Assert.Empty(SceneContext.Of(_host).Alerts);
        Assert.Equal(0, _mainBack.Taps);
    }

    [Fact]
    public void Back_to_exit_quits_only_with_nothing_open_above_the_screen()
    {
        using var client = new Backend.ClientHarness();
        var quits = 0;
        client.Center.QuitApp = () => quits++;
        {
            var menus = client.Scene.Menus!;
            var screen = menus.AddChild(new MenuView("home"));
            var popup = menus.AddChild(new MenuView("popup"));
            menus.popups.Add(popup);
            screen.AddChild(new BackToExit());
            client.Frames(1);

            // This popup has no binding of its own, so the press closes nothing; it must still
            // keep BackToExit from quitting.
            menus.ShowPopup(popup);
            client.Host.Input.BackKey();
            client.Frames(1);
            menus.HidePopup(popup);
            AlertPanel.Show(client.Scene, new AlertModel("t", "m", () => { }, "Yes", () => { }, "No", true, false, false));
            client.Host.Input.BackKey();
            client.Frames(1);
            // Covers both presses so far, one under a popup and one under a yes/no alert. With
            // both gone, the next press quits.
            Assert.Equal(0, quits);

            AlertPanel.CloseLatestPopup(client.Scene);
            client.Host.Input.BackKey();
            client.Frames(1);
            Assert.Equal(1, quits);
        }
    }
}
