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

    /// <summary>The match board of the current host's scene (two clients in one process each have their own).</summary>
    public static GameBoard? Board => (Menus.instance?.gameView as MatchScreen)?.gameBoard ?? GameBoard.instance;

    /// <summary>Adds the managers under <paramref name="root"/> and the screens under <paramref name="menus"/>; call before the menus are set up.</summary>
    public static Parts Build(GameHost host, Node root, Menus menus, string? profile, IPushService? push)
    {
        ResultSubView.RegisterArt(host.Atlas);
        GameListArt.Register(host.Atlas);
        var store = WordListManager.instance ?? root.AddChild(new WordListManager());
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

        return new Parts
        {
            WordListManager = store, Notifications = notifications, LoginServices = services, LoginController = controller,
            LoginView = loginView, MainView = mainView, StartGameView = startGameView, SearchView = searchView,
            MatchScreen = matchScreen, ResultSubView = result,
        };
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
