using Tallowick.Engine.Core;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.TestSupport;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Screens;

[Collection(SerialMatchScreen.Name)]
public sealed class SceneMenusTests
{
    [Fact]
    public void The_scene_starts_on_the_loading_view_and_the_demo_option_puts_the_network_alert_over_it()
    {
        using var host = new HeadlessHost();
        var scene = GameScene.Build(host, new GameSceneOptions { Arguments = [GameScene.DemoAlertOption] });
        SceneRun.Until(host, () => AlertPanel.IsShowing, "the alert");

        Assert.Same(scene.LoadingView, scene.Menus.currentView);
        Assert.True(scene.LoadingView.ActiveInHierarchy);
        Assert.Same(scene.AlertPanel, AlertPanel.instance);
        Assert.Same(scene.LeagueCenter, LeagueCenter.instance);
        var alert = AlertPanel.Current!;
        Assert.Equal(scene.LanguageManager.Get("network-alert-title"), alert.title);
        Assert.NotEqual("network-alert-title", alert.title);
        Assert.True(scene.AlertPanel.WorldDepth > scene.LoadingView.WorldDepth);
    }
}
