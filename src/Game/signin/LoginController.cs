/*
 * Drives sign-in as a chain of events that starts in StartFlow and ends at the game list, the
 * login view or the registration popup. Each request goes to the league center or the login
 * service manager, and the answer returns through events: handlers bound on activation take the
 * backend's outcomes, while local one-shot handlers, subscribed before the request, take the
 * outcome of a single attempt. A successful login first fetches the user's data and then shows the
 * list. The two connected flags are shared by all these paths and decide whether a toggle links or
 * unlinks a service.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;
using ServiceType = Tallowick.Game.Signin.LoginServiceManager.LoginServiceType;
using CenterType = Tallowick.Game.Backend.LeagueCenter.LoginServiceType;

namespace Tallowick.Game.Signin;

/// <summary>
/// Takes the player from app start to the game list: signs in again with the account used last
/// time, or shows the first-run welcome or the login view; signs in through the game service or
/// an e-mail and password; creates the account when a service identity has none; and links and
/// unlinks the outside services. The backend calls are the backend client's, the services the
/// service manager's; this class decides what their outcomes mean.
/// </summary>
public sealed class LoginController : Node
{
    /// <summary>
    /// Integer preference that reads as 1 while unset, so a new profile counts as a first run;
    /// StartFlow writes 0 the first time it gets that far.
    /// </summary>
    public const string FirstTimeKey = "firstTime";

    /// <summary>
    /// Null until activation finds a league center in the scene, and null again after deactivation,
    /// so the handlers read it with a null check. The methods called from the screens take the
    /// scene's center instead.
    /// </summary>
    private LeagueCenter? _center;

    public LoginController() : base("LoginController") { }

    /// <summary>
    /// Holds the localized e-mail invitation while nothing has gone wrong, an error text after a
    /// failed attempt, and nothing after a successful sign-in.
    /// </summary>
    public string loginError = "";

    /// <summary>The text the sign-in screens show: <see cref="loginError"/>, except the standing
    /// invitation to sign in with an e-mail, which their e-mail button or title already says.</summary>
    public string shownLoginError => loginError == this.Localize("email-signin") ? "" : loginError;
    /// <summary>
    /// Filled by registration codes 1 and 2; emptied when the registration popup opens for a new
    /// identity and when Register begins, so an old message doesn't outlive its attempt.
    /// </summary>
    public string registrationError = "";
    public bool facebookIsConnected;
    /// <summary>
    /// True while the account is known to be linked to the game service. It also keeps
    /// HandleOnLoginSucceeded from starting another silent sign-in, so it has to be cleared on
    /// logout.
    /// </summary>
    public bool defaultServiceIsConnected;

    /// <summary>Seconds between the start and the first sign-in step.</summary>
    public float startDelay = 1f;

    /// <summary>
    /// Raised after each silent sign-in reply has been handled, even when the linked id turns out
    /// to be someone else's; a listener has to read defaultServiceIsConnected to learn the result.
    /// </summary>
    public event Action? OnLoginSilentlyToDefaultServiceSucceeded;

    private Menus? Views => this.Scene.Menus;
    private Engine.Content.Prefs? Prefs => Host?.Prefs;

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = this.Scene.LeagueCenter;
        if (_center is null) return;
        WhileActive(() => _center.OnLoginSucceeded += HandleOnLoginSucceeded, () => _center.OnLoginSucceeded -= HandleOnLoginSucceeded);
        WhileActive(() => _center.OnLoginFailed += HandleOnLoginFailed, () => _center.OnLoginFailed -= HandleOnLoginFailed);
        WhileActive(() => _center.OnLoggedOut += HandleOnLoggedOut, () => _center.OnLoggedOut -= HandleOnLoggedOut);
        // Password sign-ins can report here too, which is why the handler looks at the type as
        // well as the code.
        WhileActive(() => _center.OnLoginUsingServiceFailed += HandleOnLoginToLeagueCenterUsingDefaultServiceFailed, () => _center.OnLoginUsingServiceFailed -= HandleOnLoginToLeagueCenterUsingDefaultServiceFailed);
        // Register listens to the same event during an attempt: this handler updates the flags and
        // the error text, while Register's own one raises the alert.
        WhileActive(() => _center.OnRegisterUsingServiceFailed += HandleRegistrationResultCodes, () => _center.OnRegisterUsingServiceFailed -= HandleRegistrationResultCodes);
        WhileActive(() => this.Scene.LoginServices.OnLogout += HandleOnServiceLogout, () => this.Scene.LoginServices.OnLogout -= HandleOnServiceLogout);
    }

    protected override void OnDeactivated()
    {
        _center = null;
        base.OnDeactivated();
    }

    protected override void OnStart()
    {
        base.OnStart();
        StartRoutine(StartFlow());
    }

    private IEnumerator StartFlow()
    {
        // Runs again from the top if the language was still loading after the delay, so the
        // invitation and the loading view are set up afresh. With a startDelay of 1, a late
        // language therefore costs at least two seconds.
        while (true)
        {
            Log.Info("LoginController->Start");
            loginError = this.Localize("email-signin");
            if (Views?.loadingView is { } loading) Views.Show(loading);
            yield return new WaitForSeconds(startDelay);
            // The pattern matches only an existing manager that has not finished; a scene without
            // a language manager goes straight on.
            if (this.Scene.LanguageManager is { loadedLanguage: false })
            {
                yield return new WaitUntil(() => this.Scene.LanguageManager is not { loadedLanguage: false });
                continue;
            }
            break;
        }
        // Set again now that the texts are surely in.
        loginError = this.Localize("email-signin");
        var center = this.Scene.LeagueCenter;
        if (center is null) yield break;
        // A stored account id skips both the welcome and the login view; the result arrives
        // through HandleOnLoginSucceeded or HandleOnLoginFailed.
        if (center.lastUsedLeagueCenterId.Length > 0)
        {
            center.Login(center.lastUsedLeagueCenterId);
            yield break;
        }
        Log.Info("LoginController->First Time");
        var prefs = Prefs;
        if (prefs is not null && prefs.GetInt(FirstTimeKey, 1) == 1)
        {
            // Saved before the popup appears, so quitting during the welcome doesn't bring it
            // back. The next start without a stored account then goes to the login view.
            prefs.SetInt(FirstTimeKey, 0);
            prefs.Save();
            if (Views?.welcomePopup is { } welcome) Views.Show(welcome);
            else LoginToDefaultService();
        }
        else ShowLoginView();
    }

    private void ShowLoginView()
    {
        if (Views?.loginView is { } view) Views.ShowSlidingRight(view);
    }

    /// <summary>The welcome popup's close button: sign in with the game service when no account is stored.</summary>
    public void WelcomeClosed()
    {
        if (Views?.welcomePopup is { } welcome) Views.Hide(welcome);
        if (this.Scene.LeagueCenter is { } center && center.lastUsedLeagueCenterId.Length == 0) LoginToDefaultService();
    }

    public void LoginToDefaultService()
    {
        if (Views?.loadingView is { } loading) Views.ShowSlidingLeft(loading);
        StartRoutine(LoginToDefaultServiceAfter());
    }

    private IEnumerator LoginToDefaultServiceAfter()
    {
        yield return new WaitForSeconds(startDelay);
        // Named local functions let the -= below remove exactly what += added, because both build
        // a delegate with the same target and method. Either outcome removes both handlers, so a
        // later sign-in isn't answered twice.
        void Succeeded(ServiceType type)
        {
            Unsubscribe();
            // The service only says who the player is; the backend still has to accept the id and
            // its proof. If it knows no account for them, code 1 comes back and opens the
            // registration popup.
            if (type == ServiceType.googleplay && this.Scene.LeagueCenter is { } center && this.Scene.LoginServiceManager is { } services)
                center.LoginUsingService(CenterType.googleplay, services.defaultServicePlayerId, services.defaultServiceProof);
        }
        void Failed(ServiceType type, string error)
        {
            Unsubscribe();
            ShowLoginView();
        }
        void Unsubscribe()
        {
            this.Scene.LoginServices.OnLoginToDefaultServiceSucceeded -= Succeeded;
            this.Scene.LoginServices.OnLoginToDefaultServiceFailed -= Failed;
        }
        // Subscribing has to come before the request, since a game service may answer inside the
        // call itself, as DeviceProfileGameService does.
        this.Scene.LoginServices.OnLoginToDefaultServiceSucceeded += Succeeded;
        this.Scene.LoginServices.OnLoginToDefaultServiceFailed += Failed;
        this.Scene.LoginServiceManager?.LoginToDefaultService(false);
    }

    public void LoginToFacebook()
    {
        void Succeeded(ServiceType type)
        {
            Unsubscribe();
            facebookIsConnected = true;
        }
        void Failed(ServiceType type, string error)
        {
            Unsubscribe();
            // The platform has no Facebook: say so on the login view instead of leaving the player guessing.
            loginError = this.Localize(error);
            ShowLoginView();
        }
        void Unsubscribe()
        {
            this.Scene.LoginServices.OnLoginToFacebookSucceeded -= Succeeded;
            this.Scene.LoginServices.OnLoginToFacebookFailed -= Failed;
        }
        this.Scene.LoginServices.OnLoginToFacebookSucceeded += Succeeded;
        this.Scene.LoginServices.OnLoginToFacebookFailed += Failed;
        this.Scene.LoginServiceManager?.LoginToFacebook(false);
    }

    public void LoginWithPassword(string username, string password)
    {
        Log.Info("LoginController->LoginWithPassword");
        // Register picks its route by this value, so resetting it keeps a later registration from
        // being sent with the game service's identity.
        if (this.Scene.LoginServiceManager is { } services) services.lastLoginServiceType = ServiceType.none;
        this.Scene.LeagueCenter?.LoginUsingPassword(username, password);
    }

    // ---- outcomes of the backend sign-in ----

    private void HandleOnLoginSucceeded(JsonObject reply)
    {
        loginError = "";
        if (Views is { } menus)
        {
            foreach (var popup in new[] { menus.registerPopup, menus.registerFBPopup, menus.loginUsingPasswordPopup, menus.welcomePopup })
                if (popup is not null && menus.currentPopups.Contains(popup)) menus.Hide(popup);
        }
        var me = _center?.me;
        // Only an account that already carries a service id gets the silent sign-in, and only
        // while it isn't marked connected. The user data request further down is sent without
        // waiting for its result.
        if (me is not null && me.googleplay_id.Length > 0 && !defaultServiceIsConnected)
        {
            void Silent(ServiceType type)
            {
                this.Scene.LoginServices.OnLoginToDefaultServiceSucceeded -= Silent;
                HandleOnLoginSilentlyToDefaultServiceSucceeded(type);
            }
            this.Scene.LoginServices.OnLoginToDefaultServiceSucceeded += Silent;
            this.Scene.LoginServiceManager?.LoginToDefaultService(true);
        }
        if (me is not null && me.facebook_id.Length > 0 && !facebookIsConnected)
            this.Scene.LoginServiceManager?.LoginToFacebook(true);
        var server = this.Scene.ServerCom;
        if (server is null || me is null)
        {
            ShowGameList();
            return;
        }
        // Kept from the moment of the request, so that data arriving for another user is ignored:
        // if "12" was asked for and "40" arrives, the handlers stay subscribed and wait on.
        var user_id = me.user_id;
        void Arrived(UserInfo info)
        {
            if (info.user_id != user_id) return;
            Unsubscribe();
            ShowGameList();
            if (info.user_id.Length > 0 && _center?.botManager is null) CheckLoyaltyAchievement(server);
        }
        void Failed()
        {
            // The backend answered with an error: the list comes all the same, without the game server's figures.
            Unsubscribe();
            ShowGameList();
        }
        void Unsubscribe()
        {
            server.OnGetUserDataSucceeded -= Arrived;
            server.OnGetUserDataFailed -= Failed;
        }
        server.OnGetUserDataSucceeded += Arrived;
        server.OnGetUserDataFailed += Failed;
        server.GetUserData(user_id);
    }

    private void ShowGameList()
    {
        MainView.NeedsToRefresh(this.Scene);
        if (Views?.mainView is { } main) Views.ShowSlidingLeft(main);
    }

    /// <summary>Achievement "37" is granted by the game server; it is asked after every sign-in.</summary>
    private static void CheckLoyaltyAchievement(ServerCom server)
    {
        // Takes the first reply and unsubscribes, so one sign-in claims the achievement at most
        // once, and only if the reply lists it.
        void Checked(List<string> earned)
        {
            server.OnCheckAchievements -= Checked;
            if (earned.Contains("37")) server.EarnAchievement("37");
        }
        server.OnCheckAchievements += Checked;
        server.CheckAchievements("37");
    }

    /// <summary>
    /// The event carries no reason, so a refused stored account at start-up shows the same text as
    /// a mistyped password.
    /// </summary>
    private void HandleOnLoginFailed()
    {
        loginError = this.Localize("Wrong username or password");
        ShowLoginView();
    }

    private void HandleOnLoginToLeagueCenterUsingDefaultServiceFailed(int code, string message, CenterType type)
    {
        Log.Info("LoginController->HandleOnLoginToLeagueCenterUsingDefaultServiceFailed: " + code);
        // The guard belongs to the first label alone. Code 1 with the password type gives the
        // wrong-password text, code 1 with any other type means the identity has no account yet
        // and opens registration, and 3 or 4 gives the wrong-password text for every type. Codes
        // not listed change nothing.
        switch (code)
        {
            case 1 when type == CenterType.password:
            case 3 or 4:
                loginError = this.Localize("Wrong username or password");
                break;
            case 1:
                registrationError = "";
                if (Views?.registerPopup is { } popup) Views.Show(popup);
                this.Scene.RegisterPopup?.Init(ProposedName());
                break;
            case 2:
                AlertPanel.Show(this.Scene, new AlertModel(this.Localize("Error"),
                    this.Localize("googleplay connected to other").Replace("%@", "?", StringComparison.Ordinal), this.Localize("OK")));
                break;
        }
    }

    /// <summary>
    /// The service's player name if there is one, otherwise the localized prompt, so the popup is
    /// never handed an empty proposal by this path unless the localized text is itself empty.
    /// </summary>
    private string ProposedName()
    {
        var name = this.Scene.LoginServiceManager?.defaultServicePlayerName ?? "";
        return name.Length > 0 ? name : this.Localize("Enter a username");
    }

    /// <summary>The registration popup's confirm button.</summary>
    public void Register(string username)
    {
        Log.Info("LoginController->Register");
        var center = this.Scene.LeagueCenter;
        if (center is null) return;
        registrationError = "";
        void Succeeded(string user_id, CenterType type)
        {
            Unsubscribe();
            this.Scene.AnalyticsManager?.logEvent("Register." + type + ".Succeeded");
            // Registering doesn't sign in by itself; this login leads to HandleOnLoginSucceeded,
            // which closes the popup and shows the list.
            center.Login(user_id);
        }
        void Failed(int code, string message, CenterType type)
        {
            Unsubscribe();
            Log.Info("LoginController->Register failed: " + code + " " + message);
            // Codes 3 and 4 report a change of links rather than an error, and
            // HandleRegistrationResultCodes has its own case for them, so no alert is shown.
            if (code is 3 or 4) return;
            this.Scene.AnalyticsManager?.logEvent("Register." + type + ".Failed");
            AlertPanel.Show(this.Scene, new AlertModel("Error", message, this.Localize("OK")));
        }
        void Unsubscribe()
        {
            center.OnRegisterUsingServiceSucceeded -= Succeeded;
            center.OnRegisterUsingServiceFailed -= Failed;
        }
        center.OnRegisterUsingServiceSucceeded += Succeeded;
        center.OnRegisterUsingServiceFailed += Failed;
        var services = this.Scene.LoginServiceManager;
        // The last service used decides: after a game service sign-in the name goes with that
        // identity, otherwise it is set on the current user id alone.
        if (services?.lastLoginServiceType == ServiceType.googleplay)
        {
            this.Scene.AnalyticsManager?.logEvent("Register.googleplay.Init");
            RegisterDefaultServicePlayer(center, services, username);
        }
        else
        {
            center.RegisterUsingUsername(center.me.user_id, username);
        }
    }

    /// <summary>A new account for the game service's player, or (signed in) a link of it; its proof goes along.</summary>
    private static void RegisterDefaultServicePlayer(LeagueCenter center, LoginServiceManager services, string username) =>
        center.RegisterUsingGooglePlay(center.me.user_id, services.defaultServicePlayerId, services.defaultServicePlayerName, username, services.defaultServiceProof);

    private void HandleRegistrationResultCodes(int code, string message, CenterType type)
    {
        var me = _center?.me;
        switch (code)
        {
            // Reads both flags back from the account, which covers linking and unlinking alike. An
            // empty id gives false, and so does a missing account, because comparing null with 0
            // is false.
            case 3 or 4:
                defaultServiceIsConnected = me?.googleplay_id.Length > 0;
                facebookIsConnected = me?.facebook_id.Length > 0;
                break;
            case 1:
                registrationError = this.Localize("This username was taken");
                break;
            case 2:
                registrationError = this.Localize("User was connected to another account.");
                break;
        }
    }

    private void HandleOnLoginSilentlyToDefaultServiceSucceeded(ServiceType type)
    {
        Log.Info("LoginController->HandleOnLoginSilentlyToDefaultServiceSucceeded: ServiceType: " + type);
        if (type == ServiceType.googleplay && _center is { } center && this.Scene.LoginServiceManager is { } services)
        {
            var linked = center.me.googleplay_id;
            // Assumes a match first; the branches below withdraw it. With "a" linked and "a"
            // signed in it stays true; with "b" linked it becomes false, and the account is
            // relinked only if "b" is an earlier id of this player.
            defaultServiceIsConnected = linked.Length > 0;
            if (linked.Length > 0 && linked != services.defaultServicePlayerId && services.WasDefaultServicePlayer(linked))
            {
                // The account holds this player's earlier id, which the backend cannot check: link the
                // current one (code 3 marks the service connected), so the account can be signed into again.
                defaultServiceIsConnected = false;
                RegisterDefaultServicePlayer(center, services, center.me.user_name);
            }
            else if (linked.Length > 0 && linked != services.defaultServicePlayerId)
            {
                this.Scene.LoginServices.isLoggedInToDefaultService = false;
                this.Scene.LoginServices.triedToLogin = false;
                defaultServiceIsConnected = false;
            }
            else if (linked.Length == 0)
            {
                // The flag was just set to false, so the toggle takes its linking path here and
                // cannot unlink.
                ToggleDefaultService();
            }
        }
        OnLoginSilentlyToDefaultServiceSucceeded?.Invoke();
    }

    // ---- linking and unlinking ----

    public void ToggleDefaultServiceFromSettings() => ToggleDefaultService();

    public void ToggleDefaultService()
    {
        Log.Info("LoginController->ToggleDefaultService");
        var center = this.Scene.LeagueCenter;
        if (center is null) return;
        // Unlinking sends "0" as the service id, and only while Facebook is linked too; otherwise
        // the player gets an alert and the link stays. The flag isn't touched here but follows
        // when the backend's reply is handled.
        if (defaultServiceIsConnected)
        {
            if (facebookIsConnected) center.RegisterUsingGooglePlay(center.me.user_id, "0", "", "");
            else AlertPanel.Show(this.Scene, new AlertModel(this.Localize("Error"), this.Localize("disconnect problem"), this.Localize("OK")));
            return;
        }
        void Succeeded(ServiceType type)
        {
            this.Scene.LoginServices.OnLoginToDefaultServiceSucceeded -= Succeeded;
            if (this.Scene.LoginServiceManager is { } services)
                RegisterDefaultServicePlayer(center, services, center.me.user_name);
        }
        this.Scene.LoginServices.OnLoginToDefaultServiceSucceeded += Succeeded;
        this.Scene.LoginServiceManager?.LoginToDefaultService(false);
    }

    public void ToggleFacebookFromSettings()
    {
        // Only connecting is logged to analytics, hence the detour through ConnectToFacebook; both
        // ways end in ToggleFacebook.
        if (facebookIsConnected) ToggleFacebook();
        else ConnectToFacebook();
    }

    public void ConnectToFacebook()
    {
        this.Scene.AnalyticsManager?.logEvent("Connect.facebook.Init");
        ToggleFacebook();
    }

    public void ToggleFacebook()
    {
        Log.Info("LoginController->ToggleFacebook");
        // Mirrors ToggleDefaultService: Facebook can be unlinked only while the game service
        // remains linked.
        if (facebookIsConnected)
        {
            if (defaultServiceIsConnected && this.Scene.LeagueCenter is { } center) center.RegisterUsingFacebook(center.me.user_id, "0", "", "", "", "");
            else AlertPanel.Show(this.Scene, new AlertModel(this.Localize("Error"), this.Localize("disconnect problem"), this.Localize("OK")));
            return;
        }
        void Failed(ServiceType type, string error)
        {
            this.Scene.LoginServices.OnLoginToFacebookFailed -= Failed;
            AlertPanel.Show(this.Scene, new AlertModel(this.Localize("Error"), this.Localize(error), this.Localize("OK")));
        }
        this.Scene.LoginServices.OnLoginToFacebookFailed += Failed;
        this.Scene.LoginServiceManager?.LoginToFacebook(false);
    }

    /// <summary>
    /// Clears what belonged to the old account. With both flags false, the next successful login
    /// can start the silent service sign-ins again, and the reset text keeps an earlier error off
    /// the login view.
    /// </summary>
    private void HandleOnLoggedOut()
    {
        this.Scene.LoginServices.isLoggedInToDefaultService = false;
        this.Scene.LoginServices.triedToLogin = false;
        defaultServiceIsConnected = false;
        this.Scene.LoginServiceManager?.LogoutFacebook();
        facebookIsConnected = false;
        loginError = this.Localize("email-signin");
    }

    private void HandleOnServiceLogout(ServiceType type)
    {
        // The three platform game services share one flag, so a logout from any of them clears it.
        if (type is ServiceType.googleplay or ServiceType.gamecenter or ServiceType.gamecircle) defaultServiceIsConnected = false;
        else if (type == ServiceType.facebook) facebookIsConnected = false;
    }

    public void ShowAchievements() => this.Scene.LoginServiceManager?.ShowAchievements();

    public void ShowLeaderboards() => this.Scene.LoginServiceManager?.ShowLeaderboards();
}
