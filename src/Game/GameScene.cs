using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game;

/// <summary>
/// The game's one scene: every manager and screen, created under the host's root in the order they
/// need each other. The window program and the tests build the same scene through here.
/// </summary>
public static class GameScene
{
    /// <summary>The screens and managers made by <see cref="Build"/>.</summary>
    public sealed class Parts
    {
        public required Node Root { get; init; }
        public required LoadingView LoadingView { get; init; }
        public required LeagueCenter LeagueCenter { get; init; }
        public required LanguageManager LanguageManager { get; init; }
        public required Menus Menus { get; init; }
        public required AlertPanel AlertPanel { get; init; }
        public required OnlineScene.Parts Online { get; init; }
    }

    /// <summary>Shows the network alert over the first screen once the texts are in (for screenshots of the alert panel).</summary>
    public const string DemoAlertOption = "--demo-alert";

    public static Parts Build(GameHost host, GameSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        var root = host.Root.AddChild(new Node("GameScene"));

        // Painted frames
        LoadingView.RegisterArt(host.Atlas);

        // Managers
        var leagueCenter = root.AddChild(new LeagueCenter());
        var languageManager = root.AddChild(new LanguageManager());

        // Screens: full-screen views and popups under the menus, the alert panel in front of them all
        var menus = root.AddChild(new Menus());
        var loadingView = menus.AddChild(new LoadingView());
        menus.loadingView = loadingView;
        menus.views.Add(loadingView);
        var alertPanel = menus.AddChild(new AlertPanel());
        var online = OnlineScene.Build(host, root, menus, options.Profile, options.Push ?? new PushStreamClient(host.MainLoop));
        menus.Setup();

        if (options.Arguments.Contains(DemoAlertOption)) menus.StartRoutine(ShowDemoAlert(languageManager));

        return new Parts
        {
            Root = root, LoadingView = loadingView, LeagueCenter = leagueCenter, LanguageManager = languageManager,
            Menus = menus, AlertPanel = alertPanel, Online = online,
        };
    }

    private static IEnumerator ShowDemoAlert(LanguageManager languageManager)
    {
        yield return new WaitUntil(() => languageManager.loadedLanguage);
        AlertPanel.Show(QxPostServer.CreateNetworkAlert());
    }
}
