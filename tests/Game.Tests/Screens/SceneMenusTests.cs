/*
 * Builds the whole game scene with the demo alert option and checks that the alert lies over the
 * loading view, and that the scene's panel and league center are the ones its context hands out.
 */
using Tallowick.Engine.Core;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Screens;

public sealed class SceneMenusTests
{
    [Fact]
    public void The_scene_starts_on_the_loading_view_and_the_demo_option_puts_the_network_alert_over_it()
    {
        using var host = new HeadlessHost();
        var scene = GameScene.Build(host, new GameSceneOptions { Arguments = [GameScene.DemoAlertOption] });
        SceneRun.Until(host, () => SceneContext.Of(host).Alerts.Count > 0, "the alert");

        Assert.Same(scene.LoadingView, scene.Menus.currentView);
        Assert.True(scene.LoadingView.ActiveInHierarchy);
        Assert.Same(scene.AlertPanel, AlertPanel.Of(SceneContext.Of(host)));
        Assert.Same(scene.LeagueCenter, SceneContext.Of(host).LeagueCenter);
        var alert = AlertPanel.CurrentOf(SceneContext.Of(host))!;
        Assert.Equal(scene.LanguageManager.Get("network-alert-title"), alert.title);
        // Equal titles alone would also pass if both were the bare key, so this makes sure a real
        // text was found.
        Assert.NotEqual("network-alert-title", alert.title);
        Assert.True(scene.AlertPanel.WorldDepth > scene.LoadingView.WorldDepth);
    }
}
