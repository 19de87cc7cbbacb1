/*
 * Exercises the alert stack on a headless host holding a Menus node with one AlertPanel. Alerts
 * are pushed with AlertPanel.Show, and the single panel displays the latest; closing that one
 * brings back the model below it. The tests close alerts through the static click methods, the
 * back key and real pointer taps, then check both the panel's state and Scene.Alerts. Input given
 * to the host takes effect when a frame is run, so those tests call Frame before asserting.
 */
using Tallowick.Engine.Core;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Screens;

public sealed class AlertPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private SceneContext Scene => SceneContext.Of(_host);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with its own host, its
    /// own panel and an empty alert stack.
    /// </summary>
    public AlertPanelTests()
    {
        var menus = _host.Root.AddChild(new Menus());
        menus.AddChild(new AlertPanel());
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds an alert with both buttons, no spinner and no close button, which is the kind the
    /// back key must not answer.
    /// </summary>
    private static AlertModel YesNo(Action yes, Action no) =>
        new("Resign?", "Really?", yes, "Yes", no, "No", showYesNo: true, omitCloseAndShowSpinner: false, showCloseButton: false);

    [Fact]
    public void Alerts_stack_and_closing_the_top_brings_the_earlier_one_back_with_its_own_buttons()
    {
        AlertPanel.Show(Scene, YesNo(() => { }, () => { }));
        AlertPanel.Show(Scene, new AlertModel("Error", "Wrong username or password", "OK"));
        var panel = AlertPanel.Of(Scene);
        Assert.Equal("Wrong username or password", panel.messageText);
        Assert.False(panel.negativeButtonShown);

        // The error alert was built without an action, so this tap does no more than close it, and
        // the resign question below comes back with its negative button restored.
        AlertPanel.ClickedPositive(Scene);
        Assert.Equal("Really?", panel.messageText);
        Assert.Equal("No", panel.negativeText);
        Assert.True(panel.negativeButtonShown);
        Assert.True(panel.ActiveSelf);

        AlertPanel.CloseLatestPopup(Scene);
        Assert.False(panel.ActiveSelf);
        Assert.Empty(Scene.Alerts);
    }

    [Fact]
    public void Buttons_run_their_own_action_and_close()
    {
        var ran = new List<string>();
        AlertPanel.Show(Scene, YesNo(() => ran.Add("yes"), () => ran.Add("no")));
        AlertPanel.ClickedNegative(Scene);
        AlertPanel.Show(Scene, YesNo(() => ran.Add("yes"), () => ran.Add("no")));
        AlertPanel.ClickedPositive(Scene);
        // The order shows that each click ran the action of the alert then on top: the first was
        // closed by No before the second was shown and closed by Yes.
        Assert.Equal(["no", "yes"], ran);
        Assert.Empty(Scene.Alerts);
    }

    [Fact]
    public void A_spinner_alert_stays_up_without_buttons_until_its_owner_closes_it()
    {
        var taps = 0;
        // With omitCloseAndShowSpinner set, a positive tap still runs the action but does not take
        // the alert off the stack, so taps reaches 1 while the model stays current.
        var model = new AlertModel("Update", "Update to version 2.0", () => taps++, "OK", null, "", false, omitCloseAndShowSpinner: true, showCloseButton: false);
        AlertPanel.Show(Scene, model);
        AlertPanel.ClickedPositive(Scene);

        var panel = AlertPanel.Of(Scene);
        Assert.Equal(1, taps);
        Assert.Same(model, AlertPanel.CurrentOf(Scene));
        Assert.True(panel.spinnerShown);
        Assert.False(panel.positiveButtonShown);

        // The owner closes the alert by passing the same model instance it showed, rather than by
        // closing whatever is on top.
        AlertPanel.ClosePopup(Scene, model);
        Assert.Empty(Scene.Alerts);
    }

    [Fact]
    public void The_back_key_closes_an_alert_with_a_close_button_without_its_action()
    {
        var ran = 0;
        AlertPanel.Show(Scene, new AlertModel("Update", "msg", () => ran++, "Update", null, "Skip", false, false, showCloseButton: true));
        _host.Input.BackKey();
        _host.Frame();
        Assert.Empty(Scene.Alerts);
        // The key acts as the close button here, so the positive action must not run even though
        // the alert goes away.
        Assert.Equal(0, ran);
        Assert.True(AlertPanel.OwnsBackKeyIn(Scene)); // the key of this frame was the alert's
    }

    [Fact]
    public void The_back_key_taps_a_lone_positive_button_and_leaves_a_yes_no_alert_alone()
    {
        var ran = new List<string>();
        AlertPanel.Show(Scene, YesNo(() => ran.Add("yes"), () => ran.Add("no")));
        // This alert lies on top and has one button, so the first key press taps OK and uncovers
        // the yes/no question.
        AlertPanel.Show(Scene, new AlertModel("Error", "msg", () => ran.Add("ok"), "OK", null, "", false, false, false));

        _host.Input.BackKey();
        _host.Frame();
        Assert.Equal(["ok"], ran);
        // The second press meets the yes/no alert, which has no single answer to pick: the list
        // stays at one entry and the question remains up.
        _host.Input.BackKey();
        _host.Frame();
        Assert.Equal(["ok"], ran);
        Assert.Equal("Really?", AlertPanel.Of(Scene).messageText);
    }

    [Fact]
    public void The_panel_draws_in_front_of_everything_and_swallows_taps()
    {
        // The button fills the 720 by 1280 screen at depth 50, so the point (360, 640) would hit
        // it if the panel did not lie in front.
        var behind = _host.Root.AddChild(new Node("button") { Interactive = true, Size = new(720, 1280), Depth = 50 });
        AlertPanel.Show(Scene, new AlertModel("t", "m", "OK"));
        Assert.Same(AlertPanel.Of(Scene), Engine.Input.InputRouter.HitTest(_host.Root, new(360, 640)));
        AlertPanel.CloseLatestPopup(Scene);
        Assert.Same(behind, Engine.Input.InputRouter.HitTest(_host.Root, new(360, 640)));
    }

    [Fact]
    public void The_panels_widgets_follow_the_model_and_a_tap_on_a_button_runs_it()
    {
        var ran = new List<string>();
        AlertPanel.Show(Scene, new AlertModel("Update", "Update to version 2.0", () => ran.Add("update"), "Update", null, "Skip", false, false, showCloseButton: true));
        var panel = AlertPanel.Of(Scene);
        Assert.Equal(("Update", "Update to version 2.0", "Update"), (panel.titleLabel.Text, panel.messageLabel.Text, panel.positiveLabel.Text));
        Assert.True(panel.positiveButton.ActiveSelf && panel.closeButton.ActiveSelf);
        Assert.False(panel.negativeButton.ActiveSelf || panel.spinner.ActiveSelf);
        _host.Frame();

        // Press and release land on the same point within one frame, so this goes through hit
        // testing and not through the static click methods used above.
        var at = panel.positiveButton.WorldPosition;
        _host.Input.PointerDown(at);
        _host.Input.PointerUp(at);
        _host.Frame();

        Assert.Equal(["update"], ran);
        Assert.Empty(Scene.Alerts);
    }
}
