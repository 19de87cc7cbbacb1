using Tallowick.Engine.Core;
using Tallowick.Game.Ads;
using Tallowick.Game.Backend;
using Tallowick.Game.Modes;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;

namespace Tallowick.Game;

/// <summary>
/// One scene's managers, screens and shared state: the manager or screen once reached as
/// <c>X.instance</c> is the member <c>X</c> here. Each host runs one scene and owns one context;
/// a manager is given it where it is made, and a node reaches it through its own host
/// (its <c>Scene</c>), so two scenes in one process (a player and the bot driver,
/// two test clients) never see each other's parts.
/// </summary>
public sealed class SceneContext
{
    private SceneContext(GameHost host)
    {
        Host = host;
        foreach (var node in host.Root.Descendants()) Join(node);
        host.NodeAttached += Join;
    }

    /// <summary>A part takes its place as it joins the scene's tree; the last one placed of a kind is the scene's.</summary>
    private void Join(Node node)
    {
        switch (node)
        {
            case LeagueCenter x: LeagueCenter = x; break;
            case ServerCom x: ServerCom = x; break;
            case LanguageManager x: LanguageManager = x; break;
            case WordListManager x: WordListManager = x; break;
            case SoundManager x: SoundManager = x; break;
            case AchievementManager x: AchievementManager = x; break;
            case AnalyticsManager x: AnalyticsManager = x; break;
            case QxAdjustManager x: QxAdjustManager = x; break;
            case NotificationsManager x: NotificationsManager = x; break;
            case AdsManager x: AdsManager = x; break;
            case PuzzleManager x: PuzzleManager = x; break;
            case LoginController x: LoginController = x; break;
            case LoginServiceManager x: LoginServiceManager = x; break;
            case TutorialBot x: TutorialBot = x; break;
            case Match.GameBoard x: GameBoard = x; break;
            case Menus x: Menus = x; break;
            case AchievementPopup x: AchievementPopup = x; break;
            case GDPRPopup x: GDPRPopup = x; break;
            case RegisterPopup x: RegisterPopup = x; break;
            case MainView x: MainView = x; break;
            case AcceptGamePopup x: AcceptGamePopup = x; break;
            case MatchScreen x: MatchScreen = x; break;
            case WordlistView x: WordlistView = x; break;
            case HintPopup x: HintPopup = x; break;
            case ResultSubView x: ResultSubView = x; break;
            case LeagueView x: LeagueView = x; break;
            case LeagueInfoPopup x: LeagueInfoPopup = x; break;
            case JoinLeaguePopup x: JoinLeaguePopup = x; break;
            case ChatView x: ChatView = x; break;
            case PlayerInfoPopup x: PlayerInfoPopup = x; break;
            case SearchView x: SearchView = x; break;
            case SettingsView x: SettingsView = x; break;
            case LanguageView x: LanguageView = x; break;
        }
    }

    public GameHost Host { get; }

    /// <summary>The context of the scene on <paramref name="host"/>, made when the first part joins or asks.</summary>
    public static SceneContext Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Scene is SceneContext scene) return scene;
        scene = new SceneContext(host);
        host.Scene = scene;
        return scene;
    }


    // ---- managers ----
    public LeagueCenter? LeagueCenter { get; internal set; }
    public ServerCom? ServerCom { get; internal set; }
    public LanguageManager? LanguageManager { get; internal set; }
    public WordListManager? WordListManager { get; internal set; }
    public SoundManager? SoundManager { get; internal set; }
    public AchievementManager? AchievementManager { get; internal set; }
    public AnalyticsManager? AnalyticsManager { get; internal set; }
    public QxAdjustManager? QxAdjustManager { get; internal set; }
    public NotificationsManager? NotificationsManager { get; internal set; }
    public AdsManager? AdsManager { get; internal set; }
    public PuzzleManager? PuzzleManager { get; internal set; }
    public LoginController? LoginController { get; internal set; }
    public LoginServiceManager? LoginServiceManager { get; internal set; }
    public TutorialBot? TutorialBot { get; internal set; }
    public Match.GameBoard? GameBoard { get; internal set; }

    /// <summary>The device's language and region: the language manager's, or the operating system's while the scene has none.</summary>
    public DeviceLocale Device => LanguageManager?.Device ?? DeviceLocale.System;

    /// <summary>What the match screen plays now: online, the tutorial or the daily puzzle.</summary>
    public Match.GameBoard.GameMode GameMode { get; set; } = Match.GameBoard.GameMode.MULTIPLAYER;

    // ---- the menu framework and the screens ----
    public Menus? Menus { get; internal set; }
    public AlertPanel? AlertPanel { get; internal set; }
    public AchievementPopup? AchievementPopup { get; internal set; }
    public GDPRPopup? GDPRPopup { get; internal set; }
    public RegisterPopup? RegisterPopup { get; internal set; }
    public MainView? MainView { get; internal set; }
    public AcceptGamePopup? AcceptGamePopup { get; internal set; }
    public MatchScreen? MatchScreen { get; internal set; }
    public WordlistView? WordlistView { get; internal set; }
    public HintPopup? HintPopup { get; internal set; }
    public ResultSubView? ResultSubView { get; internal set; }
    public LeagueView? LeagueView { get; internal set; }
    public LeagueInfoPopup? LeagueInfoPopup { get; internal set; }
    public JoinLeaguePopup? JoinLeaguePopup { get; internal set; }
    public ChatView? ChatView { get; internal set; }
    public PlayerInfoPopup? PlayerInfoPopup { get; internal set; }
    public SearchView? SearchView { get; internal set; }
    public SettingsView? SettingsView { get; internal set; }
    public LanguageView? LanguageView { get; internal set; }

    // ---- state the scene's parts share ----

    /// <summary>The backend requests in flight or parked, the one network alert and the session they are sent in.</summary>
    public RequestQueue Requests { get; } = new();

    /// <summary>The pending alerts in the order shown; the last is on screen.</summary>
    public List<AlertModel> Alerts { get; } = [];

    /// <summary>The game list is to be fetched again when it next appears.</summary>
    public bool GameListNeedsRefresh { get; set; }

    /// <summary>The sign-in services' state and listeners.</summary>
    public LoginServiceState LoginServices { get; } = new();

    // ---- events between parts that do not hold each other ----

    /// <summary>The interface texts are in place (the language manager loaded them).</summary>
    public event Action? OnLoadedLanguage;

    /// <summary>The player chose a language for new games (the settings' language list).</summary>
    public event Action<string>? OnGameLanguageChosen;

    /// <summary>Music and sound effects were switched (music on, effects on).</summary>
    public event Action<bool, bool>? OnSoundSettingsChanged;

    /// <summary>A rewarded video became available (true) or could not be loaded (false).</summary>
    public event Action<bool>? OnRewardBasedVideoAvailability;

    /// <summary>A rewarded video ended: watched to the end (true) or not (false).</summary>
    public event Action<bool>? OnRewardBasedVideoResult;

    /// <summary>A push message arrived (the notifications manager received it on this scene's main loop).</summary>
    public event NotificationsManager.NotificationHandler? OnGetNotification;

    internal void RaiseNotification(string alertBody, IReadOnlyDictionary<string, string> fields, NotificationsManager.State state) =>
        OnGetNotification?.Invoke(alertBody, fields, state);

    internal void RaiseLoadedLanguage() => OnLoadedLanguage?.Invoke();
    internal void RaiseGameLanguageChosen(string code) => OnGameLanguageChosen?.Invoke(code);
    internal void RaiseSoundSettingsChanged(bool music, bool effects) => OnSoundSettingsChanged?.Invoke(music, effects);
    internal void RaiseRewardBasedVideoAvailability(bool available) => OnRewardBasedVideoAvailability?.Invoke(available);
    internal void RaiseRewardBasedVideoResult(bool watched) => OnRewardBasedVideoResult?.Invoke(watched);
}
