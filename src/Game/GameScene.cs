using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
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

    /// <summary>
    /// Shows an alert over the first screen once the texts are in (for screenshots of the alert
    /// panel): the network alert, or with a following "yesno" a question with a close button, or
    /// with "spinner" the network alert after its button was pressed.
    /// </summary>
    public const string DemoAlertOption = "--demo-alert";

    public static Parts Build(GameHost host, GameSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        var root = host.Root.AddChild(new Node("GameScene"));

        // Painted frames
        LoadingView.RegisterArt(host.Atlas);

        // Managers
        var leagueCenter = root.AddChild(new LeagueCenter { QuitApp = options.Quit, OpenUrl = options.OpenUrl });
        var serverCom = root.AddChild(new ServerCom());
        var achievementManager = root.AddChild(new AchievementManager());
        serverCom.achievementManager = achievementManager;
        var languageManager = root.AddChild(new LanguageManager());
        var wordListManager = root.AddChild(new WordListManager());
        var soundManager = root.AddChild(new SoundManager());
        root.AddChild(new AnalyticsManager());
        root.AddChild(new QxAdjustManager());
        // The word list store reports through the alert panel and the backend's diagnostic log.
        wordListManager.AlertRequested += (title, message) =>
            AlertPanel.Show(SceneContext.Of(host), new AlertModel(languageManager.Get(title), languageManager.Get(message), languageManager.Get("OK")));
        wordListManager.DiagnosticLogged += leagueCenter.AddToLog;
        var menus = root.AddChild(new Menus());
        // In front of every screen and popup (its depth), found by the transport and the managers.
        var alertPanel = menus.AddChild(new AlertPanel());
        var achievementPopup = menus.AddChild(new AchievementPopup());
        menus.popups.Add(achievementPopup);
        menus.achievementPopup = achievementPopup;
        achievementManager.popup = achievementPopup;

        // Screens
        var loadingView = root.AddChild(new LoadingView());
        menus.loadingView = loadingView;
        menus.views.Add(loadingView);
        // The match screen and the word check screen; the sign-in flow leads on from the loading view.
        var match = MatchScreenSetup.Build(host, root, menus, loadingView, options);
        // The match's sounds and achievements go to this scene's managers (a board of its own services, not the shared defaults).
        var board = match.MatchScreen.gameBoard;
        var effects = MatchEffects.AttachTo(board, host.Atlas);
        board.services = new MatchServices
        {
            Sounds = soundManager, Achievements = serverCom, Effects = effects,
            WordReports = serverCom, DiagnosticLog = board.services.DiagnosticLog,
        };
        // Music and the ambient sound play while a match is on screen (not in the scripted tutorial).
        match.MatchScreen.OnViewDidAppear += () =>
        {
            if (board.Mode != Match.GameBoard.GameMode.TUTORIAL) soundManager.Play("music");
        };
        var online = OnlineScene.Build(host, root, menus, options, options.Push ?? new PushStreamClient(host.MainLoop));
        Modes.PuzzleScene.Build(host, root, menus, online.MainView, options);
        ChatView.Register(root, menus);
        LeagueScreens.Register(host, root, menus, options.Arguments);
        ScreenLinks.Build(root, menus, online);
        menus.Setup();
        SettingsScreens.StartDemo(menus, options.Arguments);

        var demo = options.Arguments.ToList().IndexOf(DemoAlertOption);
        if (demo >= 0)
        {
            // The demo alert holds the first screen: the start-up's way into the tutorial is not taken.
            menus.StopAllRoutines();
            var variant = demo + 1 < options.Arguments.Count ? options.Arguments[demo + 1] : string.Empty;
            menus.StartRoutine(ShowDemoAlert(languageManager, variant));
        }

        return new Parts
        {
            Root = root, LoadingView = loadingView, LeagueCenter = leagueCenter, LanguageManager = languageManager,
            Menus = menus, AlertPanel = alertPanel, Online = online,
        };
    }

    private static IEnumerator ShowDemoAlert(LanguageManager languageManager, string variant)
    {
        yield return new WaitUntil(() => languageManager.loadedLanguage);
        var scene = languageManager.Scene;
        if (variant == "yesno")
        {
            var text = languageManager.Get;
            AlertPanel.Show(scene, new AlertModel(text("Update"), text("Update to version %@").Replace("%@", "2.0", StringComparison.Ordinal),
                null, text("Update"), null, text("Skip"), showYesNo: true, omitCloseAndShowSpinner: false, showCloseButton: true));
            yield break;
        }
        var alert = QxPostServer.CreateNetworkAlert(scene);
        AlertPanel.Show(scene, alert);
        if (variant == "spinner") AlertPanel.Close(scene, alert);
    }
}
