using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The settings screen: a scrolling list with the game language, the interface language, the
/// music and sound switches, the player's own profile, the tutorial, help pages, mail drafts,
/// credits, the game service's achievements and leaderboards, rating, the legal pages and logout.
/// Entries whose address is not configured are left out of the list.
/// </summary>
public sealed class SettingsView : MenuView
{
    public const string MusicPrefKey = "musicOn";
    public const string SoundFxPrefKey = "soundFxOn";
    public const string RatedPrefKey = "clickedRateThisApp";

    /// <summary>Configuration keys of the build's addresses (empty: the entry is not shown).</summary>
    public const string TermsUrlKey = "terms of service url", PrivacyUrlKey = "privacy policy url",
        StoreUrlKey = "store url", InspectorUserKey = "advert inspector user id";

    /// <summary>Seconds a service button waits for the game service to be linked.</summary>
    public const float LinkTimeoutSeconds = 10f;

    private readonly List<Node> _layout = [];
    private Routine? _linking;

    public SettingsView() : base("settingsView")
    {
        ScreenStyle.AddFrame(this, "").Key = "Settings";
        backButton = ScreenStyle.AddBackButton(this);
        backButton.Clicked += Back;
        backButton.AddChild(new BackKeyBinding());
        var size = GameHost.CanvasSize;
        var listHeight = size.Y - ScreenStyle.HeaderHeight - 10;
        scroll = AddChild(new ScrollView(new Vector2(size.X, listHeight), ScrollDirection.Vertical, "SettingsScroll")
        {
            Position = new Vector2(size.X / 2, listHeight / 2),
        });

        Section("Game");
        languageRow = Row(new SettingsRow("Game language", "LanguageRow"));
        languageFlag = languageRow.AddChild(new Sprite("flag-en_US", new Vector2(SettingsArt.FlagWidth * 0.75f, SettingsArt.FlagHeight * 0.75f), "LanguageFlag") { Depth = 1 });
        languageFlag.Position = new Vector2(SettingsRow.RowSize.X / 2 - 58, 0);
        languageRow.valueLabel.Position = new Vector2(SettingsRow.RowSize.X / 2 - 104, 0);
        languageRow.Clicked += OpenLanguageView;
        interfaceRow = Row(new SettingsRow("Interface language", "InterfaceLanguageRow"));
        interfaceRow.Clicked += OpenInterfaceLanguages;
        musicRow = SwitchRow("Music", "MusicRow", out musicToggle);
        musicRow.Clicked += MusicSettingsChanged;
        soundRow = SwitchRow("Sound effects", "SoundRow", out soundToggle);
        soundRow.Clicked += SoundFxSettingsChanged;
        profileRow = Row(new SettingsRow("My profile", "ProfileRow"));
        profileRow.Clicked += ShowOwnProfile;
        photoRow = Row(new SettingsRow("My photo", "PhotoRow"));
        photoRow.Clicked += () => OpenPhoto?.Invoke();
        tutorialButton = Row(new SettingsButton(SettingsButton.State.play_tutorial, "Play tutorial"));
        instructionsButton = Row(new SettingsRow("How to play", "InstructionsButton"));
        instructionsButton.Clicked += InstructionsTapped;

        Section("About");
        faqButton = Row(new SettingsButton(SettingsButton.State.faq, "Help"));
        emailFriendButton = Row(new SettingsButton(SettingsButton.State.email_friend, "Tell a friend"));
        feedbackButton = Row(new SettingsButton(SettingsButton.State.feedback, "Send feedback"));
        facebookPageButton = Row(new SettingsButton(SettingsButton.State.facebookpage, "Facebook page"));
        rateButton = Row(new SettingsRow("Rate this app", "RateButton"));
        rateButton.Clicked += RateTapped;
        creditsButton = Row(new SettingsButton(SettingsButton.State.credits, "Credits"));

        Section("Game service");
        achievementsButton = Row(new ServiceButton(ServiceButton.Type.achievements, "Achievements-title"));
        leaderboardsButton = Row(new ServiceButton(ServiceButton.Type.highscore, "Leaderboards"));

        Section("Account");
        tosButton = Row(new SettingsButton(SettingsButton.State.tos, "Terms of service"));
        privacyButton = Row(new SettingsButton(SettingsButton.State.privacy_service, "Privacy policy"));
        logoutButton = Row(new SettingsRow("Log out", "LogoutButton"));
        logoutButton.titleLabel.Color = ScreenStyle.Red;
        logoutButton.Clicked += LogoutTapped;
        account = logoutButton;

        OnViewWillAppear += Refresh;
    }

    public readonly Button backButton;
    public readonly ScrollView scroll;
    public readonly SettingsRow languageRow, interfaceRow, musicRow, soundRow, profileRow, photoRow, instructionsButton, rateButton, logoutButton;

    /// <summary>Opens the photo popup (set by the scene).</summary>
    public Action? OpenPhoto { get; set; }
    public readonly Sprite languageFlag;
    public readonly ToggleButton musicToggle, soundToggle;
    public readonly SettingsButton tutorialButton, faqButton, emailFriendButton, feedbackButton, facebookPageButton, creditsButton, tosButton, privacyButton;
    public readonly ServiceButton achievementsButton, leaderboardsButton;

    /// <summary>The account section (logout).</summary>
    public readonly Node account;


    /// <summary>The music switch as stored ("musicOn", 1 = on, on by default).</summary>
    public bool soundMusicOn => Host?.Prefs.GetInt(MusicPrefKey, 1) != 0;

    /// <summary>The effects switch as stored ("soundFxOn", 1 = on, on by default).</summary>
    public bool soundEffectsOn => Host?.Prefs.GetInt(SoundFxPrefKey, 1) != 0;

    private LeagueCenter? Center => this.Scene.LeagueCenter;

    private string UserId => Center?.me.user_id ?? string.Empty;

    private string ConfigText(string key) => ConfigText(this.Scene, key);

    private static string ConfigText(SceneContext scene, string key) => scene.LeagueCenter?.config.GetString(key) ?? string.Empty;

    // ---- building ----

    private void Section(string key)
    {
        var label = scroll.Content.AddChild(new Label("", 28f, "Section-" + key)
        {
            Key = key,
            Align = TextAlign.Left, Pivot = new Vector2(0f, 0.5f), Color = ScreenStyle.SubText, Bold = true,
        });
        _layout.Add(label);
    }

    private T Row<T>(T row) where T : SettingsRow
    {
        scroll.Content.AddChild(row);
        _layout.Add(row);
        return row;
    }

    private SettingsRow SwitchRow(string key, string name, out ToggleButton toggle)
    {
        var row = Row(new SettingsRow(key, name));
        // The row takes the tap; the switch only shows the value.
        toggle = row.AddChild(new ToggleButton(new Vector2(100, 54), name + "Switch") { Interactive = false, Depth = 1 });
        toggle.Position = new Vector2(SettingsRow.RowSize.X / 2 - 80, 0);
        return row;
    }

    /// <summary>Reads the switches, the languages and the configured addresses, and lays the list out again.</summary>
    public void Refresh()
    {
        musicToggle.selected = soundMusicOn;
        soundToggle.selected = soundEffectsOn;
        var code = this.Scene.WordListManager?.selectedLanguageCode ?? "en";
        languageRow.valueLabel.Text = LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(code));
        languageFlag.Frame = LanguageManager.GetFlag(code, this.Scene.Device.Region);
        var ui = this.Scene.LanguageManager?.currentLanguage is { Length: > 0 } current ? current : "en";
        interfaceRow.valueLabel.Text = LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(ui));

        var signedIn = UserId.Length > 0;
        profileRow.SetActive(signedIn);
        photoRow.SetActive(signedIn && OpenPhoto is not null);
        logoutButton.SetActive(signedIn);
        feedbackButton.SetActive(ConfigText("feedback email").Length > 0);
        facebookPageButton.SetActive(ConfigText("facebook page").Length > 0);
        rateButton.SetActive(ConfigText(StoreUrlKey).Length > 0);
        tosButton.SetActive(ConfigText(TermsUrlKey).Length > 0 || IsInspector);
        privacyButton.SetActive(ConfigText(PrivacyUrlKey).Length > 0);
        Layout();
    }

    private void Layout()
    {
        var x = GameHost.CanvasSize.X / 2;
        var y = -24f;
        foreach (var node in _layout)
        {
            if (node is Label section)
            {
                // A heading with nothing shown under it goes too.
                var next = _layout.SkipWhile(n => n != node).Skip(1).TakeWhile(n => n is not Label);
                section.SetActive(next.Any(n => n.ActiveSelf));
                if (!section.ActiveSelf) continue;
                y -= 22;
                section.Position = new Vector2(x - SettingsRow.RowSize.X / 2 + 12, y);
                y -= 40;
                continue;
            }
            if (!node.ActiveSelf) continue;
            node.Position = new Vector2(x, y - SettingsRow.RowSize.Y / 2);
            y -= SettingsRow.RowSize.Y + 10;
        }
        scroll.ContentSizeOverride = new Vector2(GameHost.CanvasSize.X, -y + 30);
    }

    private void Back()
    {
        if (this.Scene.Menus is { mainView: { } main } menus) menus.ShowSlidingRight(main);
    }

    // ---- switches ----

    /// <summary>Flips the music switch and stores it.</summary>
    public void MusicSettingsChanged() => Flip(MusicPrefKey, musicToggle);

    /// <summary>Flips the effects switch and stores it.</summary>
    public void SoundFxSettingsChanged() => Flip(SoundFxPrefKey, soundToggle);

    private void Flip(string key, ToggleButton toggle)
    {
        var prefs = Host?.Prefs;
        if (prefs is null) return;
        var on = prefs.GetInt(key, 1) == 0;
        prefs.SetInt(key, on ? 1 : 0);
        prefs.Save();
        toggle.selected = on;
        Log.Info("SettingsView->" + (key == MusicPrefKey ? "MusicSettingsChanged: " : "SoundFxSettingsChanged: ") + (on ? "on" : "off"));
        this.Scene.RaiseSoundSettingsChanged(soundMusicOn, soundEffectsOn);
    }

    // ---- entries ----

    private void OpenLanguageView() => OpenLanguages(interfaceLanguage: false);

    private void OpenInterfaceLanguages() => OpenLanguages(interfaceLanguage: true);

    private void OpenLanguages(bool interfaceLanguage)
    {
        if (this.Scene.Menus is not { languageView: { } view } menus) return;
        if (this.Scene.LanguageView is { } languages)
        {
            languages.SetFromView(this);
            languages.choosingInterfaceLanguage = interfaceLanguage;
        }
        menus.ShowSlidingLeft(view);
    }

    private void ShowOwnProfile()
    {
        if (Center is { } center && center.me.user_id.Length > 0) PlayerInfoPopup.Show(this.Scene, center.me);
    }

    private bool IsInspector => UserId.Length > 0 && ConfigText(InspectorUserKey) == UserId;

    /// <summary>What a settings button does, by its state.</summary>
    public void Act(SettingsButton.State state)
    {
        var center = Center;
        var userId = UserId;
        switch (state)
        {
            case SettingsButton.State.faq:
                LogEvent("Settings: Show FAQ");
                Open(this.Scene, GameServerUrl + "in-app-resources/faq_view.html?language=" + SystemCode + "&user_id=" + Uri.EscapeDataString(userId)
                     + "&app_id=" + (center?.appID ?? 0).ToString(CultureInfo.InvariantCulture));
                break;
            case SettingsButton.State.email_friend:
                LogEvent("Settings: Email Friend");
                var body = this.Localize("emailbody").Replace("%@", center?.me.user_name ?? string.Empty, StringComparison.Ordinal);
                Open(this.Scene, "mailto:?subject=" + Uri.EscapeDataString(this.Localize("emailsubject")) + "&body=" + Uri.EscapeDataString(body));
                break;
            case SettingsButton.State.facebookpage:
                LogEvent("Settings: Show Facebook Page");
                Open(this.Scene, "https://www.facebook.com/" + Uri.EscapeDataString(ConfigText("facebook page")));
                break;
            case SettingsButton.State.feedback:
                LogEvent("Settings: Email Feedback");
                Open(this.Scene, "mailto:" + Uri.EscapeDataString(ConfigText("feedback email")).Replace("%40", "@", StringComparison.Ordinal)
                     + "?subject=" + Uri.EscapeDataString("Game feedback [2-" + userId + "]") + "&body=");
                break;
            case SettingsButton.State.credits:
                LogEvent("Settings: Show Credits");
                if (this.Scene.Menus is { creditsView: { } credits } menus) menus.ShowSlidingLeft(credits);
                break;
            case SettingsButton.State.play_tutorial:
                this.Scene.AnalyticsManager?.logEvent("Tutorial start", new Dictionary<string, string> { ["from"] = "settings" });
                if (this.Scene.Menus is { gameView: { } game } m && OnlineScene.Board(this.Scene) is { } board)
                {
                    m.ShowSlidingLeft(game);
                    board.InitTutorial();
                }
                break;
            case SettingsButton.State.tos:
                LogEvent("Settings: Show Terms of Service");
                // There is no advert service on this computer, so there is no inspector to open.
                if (IsInspector) Log.Info("SettingsView->Act: the advert inspector is not available on this platform");
                else Open(this.Scene, ConfigText(TermsUrlKey));
                break;
            case SettingsButton.State.privacy_service:
                LogEvent("Settings: Show Privacy Policy");
                Open(this.Scene, ConfigText(PrivacyUrlKey));
                break;
        }
    }

    private void InstructionsTapped() => Open(this.Scene, GameServerUrl + "howtoplay/howtoplay_" + SystemCode + ".html");

    private void RateTapped() => RateApp(this.Scene);

    /// <summary>The store page the game is rated on ("store url"); empty where there is none.</summary>
    public static string StoreUrl(SceneContext scene) => ConfigText(scene, StoreUrlKey);

    /// <summary>Goes to the store page to rate the game; the rating prompt is not offered again.</summary>
    public static void RateApp(SceneContext scene)
    {
        var prefs = scene.Host.Prefs;
        prefs.SetInt(RatedPrefKey, 1);
        prefs.Save();
        Open(scene, ConfigText(scene, StoreUrlKey));
        scene.AnalyticsManager?.logEvent("Rated", new Dictionary<string, string> { ["in"] = "Google" });
    }

    private void LogoutTapped()
    {
        AlertPanel.Show(this.Scene, new AlertModel(this.Localize("Log out"), this.Localize("Log out of this account?"),
            Logout, this.Localize("Log out"), null, this.Localize("Cancel"),
            showYesNo: true, omitCloseAndShowSpinner: false, showCloseButton: false));
    }

    /// <summary>Signs out of the backend and goes back to the sign-in screen.</summary>
    public void Logout()
    {
        if (Center is not { } center) return;
        center.Logout();
        if (this.Scene.Menus is { loginView: { } login } menus) menus.ShowSlidingRight(login);
    }

    // ---- the game service ----

    /// <summary>
    /// A tap on a service button: links the game service first when it is not linked (waiting at
    /// most <see cref="LinkTimeoutSeconds"/>), then opens what the button names.
    /// </summary>
    public void ServiceTapped(ServiceButton button)
    {
        var controller = this.Scene.LoginController;
        if (controller is null) return;
        if (!controller.defaultServiceIsConnected)
        {
            if (_linking is { IsDone: false }) return;
            // Linking changes the account, so the player is asked first.
            AlertPanel.Show(this.Scene, new AlertModel(this.Localize(button.type == ServiceButton.Type.highscore ? "Leaderboards" : "Achievements-title"),
                this.Localize("link-service-question"), () => _linking = StartRoutine(LinkThenTap(controller, button)), this.Localize("OK"),
                null, this.Localize("Cancel"), true, false, false));
            return;
        }
        if (button.type == ServiceButton.Type.highscore)
        {
            controller.ShowLeaderboards();
            AlertPanel.Show(this.Scene, new AlertModel(this.Localize("Leaderboards"), this.Localize("leaderboards-unavailable"), this.Localize("OK")));
        }
        else
        {
            controller.ShowAchievements();
            // The game service has no achievements screen here; the player's own profile lists them.
            ShowOwnProfile();
        }
    }

    private IEnumerator LinkThenTap(LoginController controller, ServiceButton button)
    {
        var arrived = false;
        void Linked() => arrived = true;
        controller.OnLoginSilentlyToDefaultServiceSucceeded += Linked;
        try
        {
            controller.ToggleDefaultServiceFromSettings();
            var waited = 0f;
            // The link made through the settings says so by the account's state, not by a silent sign-in.
            while (!arrived && !controller.defaultServiceIsConnected && waited < LinkTimeoutSeconds)
            {
                yield return null;
                waited += Host?.Clock.DeltaTime ?? 0f;
            }
        }
        finally
        {
            controller.OnLoginSilentlyToDefaultServiceSucceeded -= Linked;
        }
        if (controller.defaultServiceIsConnected) ServiceTapped(button);
    }

    // ---- opening pages ----

    private string GameServerUrl => this.Scene.ServerCom?.serverURL is { Length: > 0 } url ? url : ConfigText("game server");

    private string SystemCode => this.Scene.Device.Language.ToLanguageCode();

    private void LogEvent(string name) => this.Scene.AnalyticsManager?.logEvent(name);

    /// <summary>
    /// Hands a page or mail draft to the platform. Only web and mail addresses go out; where the
    /// platform cannot open one, the address is shown so the player can open it by hand.
    /// </summary>
    public static void Open(SceneContext scene, string url)
    {
        if (!(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
              || url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)))
        {
            Log.Warning("SettingsView->Open: not a web or mail address: " + url);
            return;
        }
        Log.Info("SettingsView->Open: " + url);
        if (scene.LeagueCenter?.OpenUrl is { } open) open(url);
        else ShowAddress(scene, url, noBrowser: false);
    }

    /// <summary>Shows an address for the player to open by hand: where the platform has no browser, or where opening one failed.</summary>
    public static void ShowAddress(SceneContext scene, string url, bool noBrowser) =>
        AlertPanel.Show(scene, new AlertModel("", scene.Localize(noBrowser ? "no-browser" : "Open this address in your browser:") + "\n" + url, scene.Localize("OK")));
}
