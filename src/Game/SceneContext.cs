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
/// One scene's managers, screens and shared state: what the game's Parts reach as
/// <c>X.instance</c> is the member <c>X</c> here. Each host runs one scene and owns one context;
/// a manager is given it where it is made, and a node reaches it through its own host
/// (its <c>Scene</c>), so two scenes in one process (a player and the bot driver,
/// two test clients) never see each other's parts.
/// </summary>
public sealed class SceneContext
{
    private SceneContext(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>The context of the scene on <paramref name="host"/>, made with the first part that asks.</summary>
    public static SceneContext Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Scene is SceneContext scene) return scene;
        scene = new SceneContext(host);
        host.Scene = scene;
        return scene;
    }

    /// <summary>
    /// The context of the host that runs the current frame. Only the static <c>instance</c>
    /// accessors that callers without a node or a context still use go through here.
    /// </summary>
    internal static SceneContext? Current => GameHost.Current is { } host ? Of(host) : null;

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

    internal LoginServiceManager.SharedState LoginServices { get; } = new();
    internal NotificationsManager.NotificationHandler? NotificationHandlers { get; set; }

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

    internal void RaiseLoadedLanguage() => OnLoadedLanguage?.Invoke();
    internal void RaiseGameLanguageChosen(string code) => OnGameLanguageChosen?.Invoke(code);
    internal void RaiseSoundSettingsChanged(bool music, bool effects) => OnSoundSettingsChanged?.Invoke(music, effects);
    internal void RaiseRewardBasedVideoAvailability(bool available) => OnRewardBasedVideoAvailability?.Invoke(available);
    internal void RaiseRewardBasedVideoResult(bool watched) => OnRewardBasedVideoResult?.Invoke(watched);
}
