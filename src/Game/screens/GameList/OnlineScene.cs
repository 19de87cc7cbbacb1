using Tallowick.Engine.Core;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Services;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The online part of the scene: the word list store, push messages, sign-in, the game list, the
/// start-game and search screens, the match screen with its status overlay and result view.
/// </summary>
public static class OnlineScene
{
    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed class Parts
    {
        public required WordListManager WordListManager { get; init; }
        public required NotificationsManager Notifications { get; init; }
        public required LoginServiceManager LoginServices { get; init; }
        public required LoginController LoginController { get; init; }
        public required LoginView LoginView { get; init; }
        public required MainView MainView { get; init; }
        public required StartGameView StartGameView { get; init; }
        public required SearchView SearchView { get; init; }
        public required MatchScreen MatchScreen { get; init; }
        public required ResultSubView ResultSubView { get; init; }
    }

    /// <summary>Above every layer of the match screen (its birds, buttons and tutorial panel).</summary>
    public const float OverlayDepth = 90000f;

    /// <summary>Alerts stay in front of the overlays above the match screen.</summary>
    public const float AlertDepth = 100000f;

    /// <summary>The match board of <paramref name="scene"/> (two clients in one process each have their own).</summary>
    public static GameBoard? Board(SceneContext scene) => (scene.Menus?.gameView as MatchScreen)?.gameBoard ?? scene.GameBoard;

    /// <summary>Adds the managers under <paramref name="root"/> and the screens under <paramref name="menus"/>; call before the menus are set up.</summary>
    public static Parts Build(GameHost host, Node root, Menus menus, GameSceneOptions options, IPushService? push)
    {
        var profile = options.Profile;
        ResultSubView.RegisterArt(host.Atlas);
        GameListArt.Register(host.Atlas);
        // The alert panel's own depth is below the match screen's layers: alerts over a match would
        // be drawn under its birds and buttons, and taps would reach the buttons first.
        if (menus.FindOfType<AlertPanel>() is { } alerts) alerts.Depth = AlertDepth;
        var store = SceneContext.Of(host).WordListManager ?? root.AddChild(new WordListManager());
        var notifications = root.AddChild(new NotificationsManager(push));
        var services = root.AddChild(new LoginServiceManager(new DeviceProfileGameService(host.Prefs, DeviceProfileGameService.DefaultPlayerName(profile))));
        var controller = root.AddChild(new LoginController());

        var loginView = AddView(menus, new LoginView());
        menus.loginView = loginView;
        var mainView = AddView(menus, new MainView());
        menus.mainView = mainView;
        var startGameView = AddView(menus, new StartGameView());
        menus.startGameView = startGameView;
        var searchView = AddView(menus, new SearchView());
        menus.searchView = searchView;
        if (menus.gameView is not MatchScreen matchScreen)
        {
            matchScreen = AddView(menus, new MatchScreen());
            menus.gameView = matchScreen;
        }
        matchScreen.AddChild(new MatchStatusOverlay(matchScreen.gameBoard));

        var result = AddPopup(menus, new ResultSubView());
        menus.resultSubView = result;
        menus.welcomePopup = AddPopup(menus, new WelcomePopup());
        menus.registerPopup = AddPopup(menus, new RegisterPopup());
        menus.loginUsingPasswordPopup = AddPopup(menus, new LoginWithPasswordPopup());
        menus.acceptGamePopup = AddPopup(menus, new AcceptGamePopup());
        SettingsScreens.Build(host, menus);

        var parts = new Parts
        {
            WordListManager = store, Notifications = notifications, LoginServices = services, LoginController = controller,
            LoginView = loginView, MainView = mainView, StartGameView = startGameView, SearchView = searchView,
            MatchScreen = matchScreen, ResultSubView = result,
        };
        if (Has(options.Arguments, "--demo", "online")) AddDemo(root, parts, options);
        return parts;
    }

    private static bool Has(IReadOnlyList<string> args, string name, string value)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == name && args[i + 1] == value) return true;
        return false;
    }

    private static string? After(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i + 1 < args.Count; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }

    private static void AddDemo(Node root, Parts parts, GameSceneOptions options)
    {
        var demo = root.AddChild(new OnlineDemo(parts, After(options.Arguments, "--invite"), options.Arguments.Contains("--tour")));
        var shots = After(options.Arguments, "--shots");
        var prefix = options.Profile is { Length: > 0 } p ? p + "-" : "";
        if (shots is not null && options.SaveScreenshot is { } save)
            demo.ScreenshotRequested += name => save(Path.Combine(shots, prefix + name + ".png"));
        demo.Finished += () => options.Quit?.Invoke();
    }

    private static T AddView<T>(Menus menus, T view) where T : MenuView
    {
        menus.AddChild(view);
        menus.views.Add(view);
        view.SetActive(false);
        return view;
    }

    private static T AddPopup<T>(Menus menus, T view) where T : MenuView
    {
        menus.AddChild(view);
        menus.popups.Add(view);
        return view;
    }
}
