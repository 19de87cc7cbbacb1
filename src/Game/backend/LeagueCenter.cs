/*
 * Signs a player in, keeps the signed-in state and turns backend replies into cached users,
 * settings and events. A service or password login first resolves an account id, then Login posts
 * it and LoginSucceeded replaces me, extends config, checks the version and starts the minute
 * timer; Logout clears the account state again. The session token sits in three places, the
 * property, the scene's request queue and the stored preferences, and TakeCredentials and Logout
 * change them together. OnAttached must run before a request is posted or a preference is read,
 * because it sets the host and scene fields.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Backend;

/// <summary>
/// The client of the account, game and league backend: the configuration, the signed-in user,
/// the caches of users and games, every backend call, and the events that report their results.
/// One per scene; reach it through <see cref="instance"/>.
/// </summary>
public sealed partial class LeagueCenter : Node
{
    /// <summary>
    /// The member names are passed to LogAnalytics through ToString, so renaming one changes the
    /// reported text. The numbers of facebook and gamecircle match the "2" and "4" that
    /// GetUserInfoSucceeded compares with user_id_type.
    /// </summary>
    public enum LoginServiceType { leaguecenter = 0, gamecenter = 1, facebook = 2, googleplay = 3, gamecircle = 4, password = 5 }

    /// <summary>The device kind the app reports.</summary>
    public const int DEVICE_TYPE = 2;

    /// <summary>
    /// These keys name values that outlive a run. After a key is changed, whatever was stored under
    /// the old name is no longer found, and the player has to sign in afresh.
    /// </summary>
    public const string LastUsedIdKey = "lastUsedLeagueCenterId";
    public const string SessionTokenKey = "lastUsedLeagueCenterSession";
    public const string DeviceSecretKey = "lastUsedLeagueCenterDevice";

    /// <summary>Server log messages per run that may reach the server.</summary>
    public const int MaxServerLogMessages = 10;

    private readonly string? _configText;
    /// <summary>
    /// Host and scene are null until OnAttached has run, so nothing that posts a request or touches
    /// the preferences may be called on a client that has not joined a scene.
    /// </summary>
    private GameHost _host = null!;
    private SceneContext _scene = null!;

    /// <summary>The scene this client belongs to (its call groups post in it).</summary>
    internal SceneContext OwnScene => _scene;
    /// <summary>
    /// Null before the first successful sign-in and after Logout.
    /// </summary>
    private Routine? _minuteTimer;

    /// <summary>
    /// Creates the client from the "config" resource of the scene it is placed in (or the given
    /// configuration text); it reads the configuration and the stored session as it joins the scene.
    /// </summary>
    public LeagueCenter(string? configText = null) : base("LeagueCenter")
    {
        // The host and scene do not exist for this node yet, so the constructor just keeps the
        // text and builds the call groups; reading the configuration waits for OnAttached.
        _configText = configText;
        Games = new GameCalls(this);
        Leagues = new LeagueCalls(this);
        Social = new SocialCalls(this);
    }

    /// <summary>The game calls: create, list, open, play and close games.</summary>
    public GameCalls Games { get; }

    /// <summary>The league calls: the league list, a group's table, a league's details and past weeks.</summary>
    public LeagueCalls Leagues { get; }

    /// <summary>The chat and social calls: chat, friends and blocks, invitations, finding players, the photo.</summary>
    public SocialCalls Social { get; }

    protected override void OnAttached()
    {
        base.OnAttached();
        // A second attach keeps the first scene, configuration and token, so values changed since
        // then are not overwritten.
        if (_scene is not null) return;
        _host = Host!;
        _scene = this.Scene;
        // A configuration text given to the constructor wins, and the resource is then not loaded
        // at all. ParseConfig returns an empty object on bad input, so the reads below fall back
        // instead of failing on null.
        config = ParseConfig(_configText ?? _host.Resources.LoadText("config"));
        // Without an "appID" entry the client identifies itself as app 3.
        appID = config.ContainsKey("appID") ? JsonReplyExtensions.AsInt(config["appID"]) : 3;
        serverURL = config.GetString("league center url");
        secret = config.GetString("secret");
        if (secret.Length == 0) Log.Error("LeagueCenter->Create: the configuration has no \"secret\"; requests will be rejected");
        // The stored token goes to the scene's request queue as well, so requests made before a
        // new sign-in can already carry the previous session.
        sessionToken = _host.Prefs.GetString(SessionTokenKey);
        _scene.Requests.sessionToken = sessionToken;
    }

    /// <summary>The app configuration: the "config" resource, extended by the sign-in reply.</summary>
    public JsonObject config { get; private set; } = [];

    /// <summary>
    /// PostToBackend joins this and the file name without adding a separator, so the value must end
    /// with its own slash.
    /// </summary>
    public string serverURL { get; set; } = string.Empty;
    public int appID { get; set; }

    /// <summary>The checksum salt shared with the servers.</summary>
    public string secret { get; set; } = string.Empty;

    /// <summary>
    /// Replaced as a whole at sign-in and at Logout, so a reference kept from before then points to
    /// the old user. An empty user_id is what the methods here test to see that nobody is signed
    /// in.
    /// </summary>
    public User me { get; private set; } = new();
    /// <summary>
    /// The cache behind GetUserInstance, which appends to it. The signed-in user is looked up in me
    /// first and need not be in this list.
    /// </summary>
    public List<User> users { get; } = [];
    public bool adminLoggedIn { get; set; }
    /// <summary>
    /// Its presence marks a bot session: OnFrame advances it, and SetDeviceToken and AddToLog
    /// return early while it is set.
    /// </summary>
    public IBotDriver? botManager { get; set; }

    /// <summary>Creates the bot driver when a sign-in reply marks the account as a bot.</summary>
    public static Func<LeagueCenter, IBotDriver>? CreateBotDriver { get; set; }

    /// <summary>A game to open right after sign-in (a build setting).</summary>
    public string enterGameID { get; set; } = string.Empty;

    /// <summary>The app's own version text, as sent at sign-in and compared by the version check.</summary>
    public string appVersion { get; set; } = AppInfo.version;

    /// <summary>
    /// Counts the messages AddToLog has posted. Logout leaves it alone, so signing out and in again
    /// gives no new allowance.
    /// </summary>
    public int logCounter { get; private set; }
    public string gpgs_user_id { get; set; } = string.Empty;
    public string gpgs_username { get; set; } = string.Empty;

    /// <summary>The e-mail address of the signed-in Google Play account, sent with that registration.</summary>
    public string googlePlayEmail { get; set; } = string.Empty;

    /// <summary>The session token of the current sign-in; sent as a header with every request.</summary>
    public string sessionToken { get; private set; } = string.Empty;

    /// <summary>Opens a link (the app's store page); the composition root sets it.</summary>
    public Action<string>? OpenUrl { get; set; }

    /// <summary>Ends the app; the composition root sets it.</summary>
    public Action? QuitApp { get; set; }

    /// <summary>
    /// False both when no timer was started and when the started routine has ended.
    /// </summary>
    public bool IsTimerRunning => _minuteTimer is { IsDone: false };

    /// <summary>
    /// Reads and writes the preferences directly, with no cached copy, and saves on each set. Null
    /// is stored as an empty string, which is also what Logout writes.
    /// </summary>
    public string lastUsedLeagueCenterId
    {
        get => _host.Prefs.GetString(LastUsedIdKey);
        set
        {
            _host.Prefs.SetString(LastUsedIdKey, value ?? string.Empty);
            _host.Prefs.Save();
        }
    }

    // ---- events of accounts and login ----
    public event Action<JsonObject>? OnLoginSucceeded;
    /// <summary>
    /// Raised for errors of the login.php step, apart from error 2, which opens the register popup
    /// instead. A refused service or password login is reported by OnLoginUsingServiceFailed.
    /// </summary>
    public event Action? OnLoginFailed;
    public event Action? OnLoggedOut;
    public event Action<int, string, LoginServiceType>? OnLoginUsingServiceFailed;
    public event Action<string, LoginServiceType>? OnRegisterUsingServiceSucceeded;
    /// <summary>
    /// Carries the error code, a message and the service. Codes 3 and 4 arrive here too, although
    /// they report a link made or removed, so a handler has to look at the code before treating the
    /// call as failed.
    /// </summary>
    public event Action<int, string, LoginServiceType>? OnRegisterUsingServiceFailed;
    /// <summary>
    /// This event and OnRegisterNewUserSucceeded hand on the reply without looking at its error
    /// code, so the handler must check "error" itself.
    /// </summary>
    public event Action<JsonObject>? OnForgotPasswordSucceeded;
    public event Action<JsonObject>? OnRegisterNewUserSucceeded;
    public event Action<User>? OnGetUserStatsSucceeded;
    public event Action? OnGetUserInfoSucceeded;
    public event Action? OnGetUserInfoFailed;

    /// <summary>Raises <see cref="OnGetUserInfoSucceeded"/> (the photo upload reply does too).</summary>
    public void RaiseGetUserInfoSucceeded() => OnGetUserInfoSucceeded?.Invoke();

    protected override void OnFrame(float deltaTime)
    {
        base.OnFrame(deltaTime);
        // The bot driver has no loop of its own here; it moves on by one call per frame of this
        // node.
        botManager?.Advance();
    }

    // ---- the shape of a backend call ----

    /// <summary>A new signed form.</summary>
    public static WWWFormWithChecksum NewForm() => new();

    /// <summary>Posts a form to the backend endpoint (base URL + file name).</summary>
    public QxPostServer PostToBackend(string endpoint, WWWFormWithChecksum form,
        Action<JsonObject, HttpResult, WWWFormWithChecksum>? reply, bool showNetworkAlert = true)
    {
        // The request belongs to this client's scene (its queue, session and alert), whichever
        // scene runs the current frame.
        return QxPostServer.Post(_scene, serverURL + endpoint, form, reply, null, showNetworkAlert);
    }

    // ---- sign-in ----

    public void LoginUsingPassword(string email, string password)
    {
        var form = NewForm();
        form.AddField("email", email);
        form.AddField("password", password);
        form.AddField("app_id", appID);
        LogAnalytics("Login", "Password", "Init");
        // The form holds no service id, so ServiceTypeOf classes the reply as password. The
        // network alert is switched off for this call.
        PostToBackend("login_with_email.php", form, ServiceLoginSucceeded, showNetworkAlert: false);
    }

    /// <summary>Signs in with a service id; <paramref name="proof"/> (the device profile's, sent as
    /// "Qxprofile") lets the backend check the id itself.</summary>
    public void LoginUsingService(LoginServiceType loginServiceType, string service_id, string proof = "")
    {
        string endpoint, field, service;
        switch (loginServiceType)
        {
            case LoginServiceType.facebook: endpoint = "login_with_facebook.php"; field = "facebook_id"; service = "Facebook"; break;
            case LoginServiceType.googleplay: endpoint = "login_with_googleplay.php"; field = "googleplay_id"; service = "Google Play"; break;
            // The remaining services have no endpoint here: nothing is posted and no event is
            // raised.
            default: return;
        }
        var form = NewForm();
        form.AddField(field, service_id);
        form.AddField("app_id", appID);
        // An empty proof leaves the header out altogether instead of sending it blank.
        if (proof.Length > 0) form.SetHeader(QxPostServer.ProfileHeader, proof);
        LogAnalytics("Login", service, "Init");
        PostToBackend(endpoint, form, ServiceLoginSucceeded);
    }

    /// <summary>
    /// The second step of each sign-in, and the one that loads the account. ServiceLoginSucceeded
    /// calls it with the id it was given; a caller that already knows an id can start here.
    /// </summary>
    public void Login(string user_id)
    {
        var form = NewForm();
        form.AddField("user_id", user_id);
        form.AddField("version", appVersion);
        form.AddField("device_type", DEVICE_TYPE);
        form.AddField("platform", AppInfo.platform);
        form.AddField("os_version", AppInfo.osVersion);
        form.AddField("locale", AppInfo.locale);
        form.AddField("build_number", AppInfo.buildNumber);
        form.AddField("app_id", appID);
        if (adminLoggedIn) form.AddField("is_admin", 1);
        // The stored account proves itself with the secret its device was given at registration.
        var deviceSecret = _host.Prefs.GetString(DeviceSecretKey);
        // The stored secret belongs to the stored account, so it is sent for that id alone. With
        // "12" stored, Login("12") carries the header and Login("34") does not.
        if (deviceSecret.Length > 0 && user_id == lastUsedLeagueCenterId) form.SetHeader(QxPostServer.DeviceHeader, deviceSecret);
        PostToBackend("login.php", form, LoginSucceeded);
    }

    /// <summary>
    /// Works out the service from the request form, since the handlers get the form back with the
    /// reply. The first non-empty id wins, in the order tested. An unlink sends "0", which is not
    /// empty, so a form with googleplay_id "0" still counts as googleplay.
    /// </summary>
    private static LoginServiceType ServiceTypeOf(WWWFormWithChecksum form)
    {
        if (!string.IsNullOrEmpty(form.GetFieldStringValue("facebook_id"))) return LoginServiceType.facebook;
        if (!string.IsNullOrEmpty(form.GetFieldStringValue("gamecenter_id"))) return LoginServiceType.gamecenter;
        if (!string.IsNullOrEmpty(form.GetFieldStringValue("gamecircle_id"))) return LoginServiceType.gamecircle;
        if (!string.IsNullOrEmpty(form.GetFieldStringValue("googleplay_id"))) return LoginServiceType.googleplay;
        return LoginServiceType.password;
    }

    private void ServiceLoginSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        var type = ServiceTypeOf(form);
        // Set before Login is called, because Login reads it to decide on the is_admin field. A
        // reply without the field turns admin mode off.
        adminLoggedIn = reply.GetInt("admin_logged_in") == 1;
        // The new token must be in the request queue before Login posts the next request.
        TakeCredentials(reply);
        var error = reply.GetInt("error");
        if (error == 0)
        {
            LogAnalytics("Login", type.ToString(), "Succeeded");
            Login(reply.GetString("user_id"));
            return;
        }
        var message = error switch
        {
            1 => "User does not exist.",
            2 => "User already connected to antoher user.",
            _ => "Unknown backend error.",
        };
        // Code 1 gives "User does not exist."; a code without its own text, such as 7, gives the
        // unknown-error message but is still passed on unchanged.
        OnLoginUsingServiceFailed?.Invoke(error, message, type);
        LogAnalytics("Login", type.ToString(), "Failed");
    }

    private void LoginSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        var error = reply.GetInt("error");
        // Error 2 leaves a half-finished sign-in: me holds just the id, so a registration can
        // refer to the account, and the register popup is shown. Neither login event is raised,
        // the id is not stored as last used, and the minute timer is not started.
        if (error == 2)
        {
            me = new User(reply.GetString("user_id"));
            TakeCredentials(reply);
            if (_scene.Menus is { registerPopup: { } popup } menus) menus.Show(popup);
            InitRegisterPopup(_scene.Localize("username"));
            return;
        }
        if (error != 0)
        {
            OnLoginFailed?.Invoke();
            return;
        }

        // The user is filled in completely before it becomes me, so no code sees a partly loaded
        // account. It is a new object, and what the previous me held is not carried over.
        var user = new User(reply.GetString("user_id"))
        {
            last_active = 0,
            user_name = reply.GetString("user_name"),
            join_date = reply.GetString("join_date"),
            has_photo = reply.GetInt("has_photo"),
            friendList = reply.GetStringArray("friends"),
            blockList = reply.GetStringArray("blocks"),
            reverseBlockList = reply.GetStringArray("reverseblocks"),
            loginCount = reply.GetInt("logins"),
        };
        if (reply.Has("googleplay_id")) user.googleplay_id = reply.GetString("googleplay_id");
        if (reply.Has("facebook_id")) user.facebook_id = reply.GetString("facebook_id");
        if (reply.Has("gamecenter_id")) user.gamecenter_id = reply.GetString("gamecenter_id");
        if (reply.Has("gamecircle_id")) user.gamecircle_id = reply.GetString("gamecircle_id");
        me = user;
        TakeCredentials(reply);

        // A repeated bot sign-in keeps the running driver instead of creating a second one; an
        // ordinary account drops it. When no factory is set the sign-in still goes on, with a
        // warning in the log.
        if (reply.GetInt("bot") == 1)
        {
            if (botManager is null)
            {
                botManager = CreateBotDriver?.Invoke(this);
                if (botManager is null) Log.Warning("LeagueCenter->LoginSucceeded: bot account, but no bot driver is available");
            }
        }
        else
        {
            botManager = null;
        }

        // Stored only now, after the backend has accepted the account; the setter saves the
        // preferences at once.
        lastUsedLeagueCenterId = me.user_id;

        // The values are cloned because a JSON node can have one parent, and assigning the reply's
        // own node to config would throw. A key missing from the reply is set to null, which
        // replaces a value left by an earlier sign-in.
        foreach (var key in new[] { "version", "min_version", "apple_app_id", "testflight_url" })
            config[key] = reply[key]?.DeepClone();
        // These entries are applied last, so one with the same name overrides the keys set above.
        // An entry for appID, the server address or the secret changes config alone, because
        // OnAttached copied those into properties.
        foreach (var element in reply.GetArray("config"))
        {
            var prop = element.GetString("prop");
            if (prop.Length > 0) config[prop] = (element as JsonObject)?["val"]?.DeepClone();
        }

        // Must follow the merging above, since it reads the versions and the warning status from
        // config.
        VersionCheck();

        // The object maps game ids to unread counts, and each count is written to the GameInfo
        // that Games returns for that id.
        foreach (var (game_id, value) in reply.GetObject("unread_chat"))
            Games.GetGameInfoInstance(game_id).unread = JsonReplyExtensions.AsInt(value);

        if (enterGameID.Length > 0) Games.GetGameInfo(enterGameID);

        // Handlers run here with me, config and the unread counts in place, but before the user
        // statistics and friends' details have been requested.
        if (OnLoginSucceeded is not null)
        {
            Log.Info("LeagueCenter OnLoginSucceeded JSON:" + LogMask.MaskJson(reply.ToJsonString()));
            OnLoginSucceeded.Invoke(reply);
        }

        var language = reply.GetString("language");
        if (language.Length > 0)
        {
            // The call may replace the code through the ref argument, so the backend is told the
            // language actually selected, which can differ from the one in the reply.
            SelectReplyLanguage(ref language);
            SetLanguage(language);
        }

        GetUserStats(me.user_id);
        // Asks for the friends' details in one request: friends "5" and "8" are sent as "5,8".
        // Type "0" makes the reply handler update the users without adding to the Facebook or
        // GameCircle lists.
        GetUserInfo(string.Join(",", me.friendList), "0");
        StartMinuteTimer();
    }

    /// <summary>Keeps the session token and device secret a reply hands out, beside the account id.</summary>
    private void TakeCredentials(JsonObject reply)
    {
        // Each credential is handled by itself, and an absent one leaves the stored value as it
        // is, so a reply without a token does not end the current session. The callers run this
        // before they branch on most error codes, so a token in an error reply is kept as well.
        var token = reply.GetString("session_token");
        if (token.Length > 0)
        {
            sessionToken = token;
            _scene.Requests.sessionToken = token;
            _host.Prefs.SetString(SessionTokenKey, token);
        }
        var deviceSecret = reply.GetString("device_secret");
        if (deviceSecret.Length > 0) _host.Prefs.SetString(DeviceSecretKey, deviceSecret);
        // One save covers both values, and replies that bring neither cause no write.
        if (token.Length > 0 || deviceSecret.Length > 0) _host.Prefs.Save();
    }

    // ---- version check ----

    /// <summary>Prompts for an update, or shows the configuration's warning, after sign-in.</summary>
    public void VersionCheck()
    {
        // All three versions must parse. If one is missing or malformed the method ends here,
        // without an update prompt and without the configured warning.
        if (!TryParseVersion(appVersion, out var own)
            || !TryParseVersion(config.GetString("version"), out var latest)
            || !TryParseVersion(config.GetString("min_version"), out var minimum))
            return;

        var message = _scene.Localize("Update to version %@").Replace("%@", config.GetString("version"), StringComparison.Ordinal);
        // Below the minimum the prompt has no close button and its one action leads to the store.
        // Parts are compared as numbers: with a minimum of 1.10.0, version 1.9.0 is too old,
        // although it sorts higher as text. A version equal to the minimum passes on to the next
        // test.
        if (own < minimum)
        {
            AlertPanel.Show(_scene, new AlertModel(_scene.Localize("Update"), message, GoToStore, _scene.Localize("OK"),
                null, string.Empty, showYesNo: false, omitCloseAndShowSpinner: true, showCloseButton: false));
        }
        else if (own < latest)
        {
            // Between the minimum and the latest version the update is optional, so this prompt
            // adds a "Skip" label and a close button.
            AlertPanel.Show(_scene, new AlertModel(_scene.Localize("Update"), message, GoToStore, _scene.Localize("Update"),
                null, _scene.Localize("Skip"), showYesNo: false, omitCloseAndShowSpinner: false, showCloseButton: true));
        }
        else
        {
            // The warning appears when no update is due. Both statuses show the same text, but -1
            // attaches Quit as the action while -2 attaches none; other values, including a
            // missing one, show nothing.
            var status = config.GetInt("warning status");
            if (status is -1 or -2)
            {
                AlertPanel.Show(_scene, new AlertModel(_scene.Localize("error"), config.GetString("warning"), status == -1 ? Quit : null,
                    _scene.Localize("OK"), null, string.Empty, showYesNo: false, omitCloseAndShowSpinner: false, showCloseButton: false));
            }
        }
    }

    /// <summary>Two to four dotted numeric components; a missing component is lower than 0.</summary>
    public static bool TryParseVersion(string? text, out Version version)
    {
        version = new Version();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('.');
        // Checked by hand because Version.TryParse also accepts signs and inner spaces, as in
        // "1.+2". The digit test still lets a number too large for an int through, and TryParse
        // then rejects it. The version may be used just when the result is true.
        if (parts.Length is < 2 or > 4 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit))) return false;
        return Version.TryParse(text.Trim(), out version!);
    }

    public void GoToStore()
    {
        var link = "https://play.google.com/store/apps/details?id=" + AppInfo.applicationIdentifier;
        Log.Info("LeagueCenter->GoToStore: " + link);
        // Without an OpenUrl handler the link is logged and nothing opens.
        OpenUrl?.Invoke(link);
    }

    public void Quit()
    {
        Log.Info("LeagueCenter->Quit");
        QuitApp?.Invoke();
    }

    // ---- registration and password ----

    public void RegisterUsingFacebook(string user_id, string facebook_id, string firstname, string lastname, string username, string location)
    {
        var form = NewForm();
        form.AddField("facebook_id", facebook_id);
        form.AddField("firstname", firstname);
        form.AddField("lastname", lastname);
        form.AddField("username", username);
        form.AddField("location", location);
        form.AddField("device_type", DEVICE_TYPE);
        // The id is sent when there is an account to attach the service to; leaving it out asks
        // for a new account.
        if (!string.IsNullOrEmpty(user_id)) form.AddField("user_id", user_id);
        form.AddField("app_id", appID);
        PostToBackend("register_with_facebook.php", form, RegisterUsingServiceSucceeded);
    }

    /// <summary>A new account, or a link ("0": an unlink) on the signed-in one; the device profile's id
    /// goes with its <paramref name="proof"/>.</summary>
    public void RegisterUsingGooglePlay(string user_id, string googleplay_id, string googleplay_name, string username, string proof = "")
    {
        var form = NewForm();
        form.AddField("googleplay_id", googleplay_id);
        form.AddField("name", googleplay_name);
        form.AddField("username", username);
        form.AddField("device_type", DEVICE_TYPE);
        form.AddField("email", googlePlayEmail);
        if (!string.IsNullOrEmpty(user_id)) form.AddField("user_id", user_id);
        form.AddField("app_id", appID);
        // As in LoginUsingService, the proof travels as a header, not as a form field.
        if (proof.Length > 0) form.SetHeader(QxPostServer.ProfileHeader, proof);
        PostToBackend("register_with_googleplay.php", form, RegisterUsingServiceSucceeded);
    }

    public void RegisterUsingUsername(string user_id, string username)
    {
        var form = NewForm();
        form.AddField("username", username);
        form.AddField("user_id", user_id);
        // Shares the handler of the service registrations. With no service id in the form, the
        // type it reports is password.
        PostToBackend("register_username.php", form, RegisterUsingServiceSucceeded);
    }

    private void RegisterUsingServiceSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        var type = ServiceTypeOf(form);
        TakeCredentials(reply);
        var error = reply.GetInt("error");
        var user_id = reply.GetString("user_id");
        // Success needs both a zero error and an account id. A reply with error 0 and no id falls
        // through to the default case and is reported as an unknown error with code 0.
        if (error == 0 && user_id.Length > 0)
        {
            if (OnRegisterUsingServiceSucceeded is not null)
            {
                OnRegisterUsingServiceSucceeded.Invoke(user_id, type);
                LogAnalytics("Register", type.ToString(), "Succeeded");
            }
            return;
        }
        string message;
        switch (error)
        {
            case 1:
                message = _scene.Localize("That username was taken");
                break;
            // Each service has its own text, in which "%@" is replaced by the name of the account
            // that already holds the id. A password-type form has no such text and gets the
            // general message.
            case 2:
                var key = type switch
                {
                    LoginServiceType.facebook => "fb connected to other",
                    LoginServiceType.googleplay => "googleplay connected to other",
                    LoginServiceType.gamecircle => "gamecircle connected to other",
                    LoginServiceType.gamecenter => "gc connected to other",
                    _ => null,
                };
                message = key is null ? "Unknown backend error."
                    : _scene.Localize(key).Replace("%@", reply.GetString("found_username"), StringComparison.Ordinal);
                break;
            // The link was made: the ids in the reply are copied to me so that screens reading it
            // are current, and the result is then announced through the failure event with code 3.
            case 3:
                message = "User connected to a service.";
                if (reply.Has("facebook_id")) me.facebook_id = reply.GetString("facebook_id");
                if (reply.Has("googleplay_id")) me.googleplay_id = reply.GetString("googleplay_id");
                if (reply.Has("gamecenter_id")) me.gamecenter_id = reply.GetString("gamecenter_id");
                if (reply.Has("gamecircle_id")) me.gamecircle_id = reply.GetString("gamecircle_id");
                break;
            // The link was removed. Here the presence of a field is what counts: its value is
            // ignored and the matching id on me is cleared.
            case 4:
                message = "User disconnected from a service.";
                if (reply.Has("facebook_id")) me.facebook_id = string.Empty;
                if (reply.Has("googleplay_id")) me.googleplay_id = string.Empty;
                if (reply.Has("gamecenter_id")) me.gamecenter_id = string.Empty;
                if (reply.Has("gamecircle_id")) me.gamecircle_id = string.Empty;
                break;
            default:
                message = "Unknown backend error.";
                break;
        }
        OnRegisterUsingServiceFailed?.Invoke(error, message, type);
    }

    public void RegisterNewUser(string email, string password)
    {
        var form = NewForm();
        form.AddField("email", email);
        form.AddField("password", password);
        form.AddField("app_id", appID);
        LogAnalytics("Register_New_User", "Password", "Register");
        PostToBackend("register_with_email.php", form, (reply, _, _) =>
        {
            // The credentials are stored before the event is raised, so a handler that goes on to
            // call Login already has them in place. No sign-in is started from here.
            Log.Info("LeagueCenter->RegisterNewUserSucceeded");
            TakeCredentials(reply);
            OnRegisterNewUserSucceeded?.Invoke(reply);
        }, showNetworkAlert: false);
    }

    public void ForgotPassword(string email)
    {
        var form = NewForm();
        form.AddField("email", email);
        form.AddField("app_id", appID);
        LogAnalytics("Forgot_Password", "Password", "Forgot");
        PostToBackend("forgot_password.php", form, (reply, _, _) =>
        {
            Log.Info("LeagueCenter->ForgotPasswordSucceeded");
            OnForgotPasswordSucceeded?.Invoke(reply);
        }, showNetworkAlert: false);
    }

    // ---- settings of the signed-in user ----

    public void SetLanguage(string languageCode)
    {
        var form = NewForm();
        form.AddField("user_id", me.user_id);
        form.AddField("language", languageCode);
        form.AddField("app_id", appID);
        PostToBackend("set_language.php", form, (reply, _, _) =>
        {
            // Nothing waits for this setting, so a refusal is logged and no event is raised.
            if (reply.GetInt("error") != 0) Log.Info("LeagueCenter->SetLangaugeFailed on LeagueCenter");
        });
    }

    public void SetDeviceToken(string device_token, int override_device_type)
    {
        // A bot or admin session is not the account owner's own use of the device, so its device
        // token is not registered for that account.
        if (botManager is not null || adminLoggedIn) return;
        var form = NewForm();
        form.AddField("user_id", me.user_id);
        form.AddField("device_token", device_token);
        form.AddField("device_type", override_device_type);
        form.AddField("app_id", appID);
        PostToBackend("set_device_token.php", form, (reply, _, _) =>
            Log.Info(reply.GetInt("error") != 0 ? "LeagueCenter->SetDeviceTokenFailed on LeagueCenter" : "LeagueCenter->SetDeviceTokenSucceeded"));
    }

    // ---- users ----

    public User GetUserInstance(string id)
    {
        // Keeps to one object per id, so an update made through any reply is seen by everyone
        // holding that user. The own id yields me, and the length test stops an empty id from
        // matching the signed-out me. An unknown id is added to the cache with just its id set,
        // for the caller to fill in.
        if (id == me.user_id && me.user_id.Length > 0) return me;
        foreach (var u in users)
            if (u.user_id == id) return u;
        var user = new User(id);
        users.Add(user);
        return user;
    }

    public void GetUserStats(string user_id)
    {
        // The request names the local user as well as the one asked about, so it is skipped when
        // nobody is signed in.
        if (me.user_id.Length == 0) return;
        var form = NewForm();
        form.AddField("local_user_id", me.user_id);
        form.AddField("user_id", user_id);
        form.AddField("app_id", appID);
        PostToBackend("get_user_stats.php", form, GetUserStatsSucceeded);
    }

    private void GetUserStatsSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        // There is no failure event for statistics; after an error the cached values stay as they
        // were.
        if (reply.GetInt("error") != 0) return;
        var user = GetUserInstance(reply.GetString("user_id"));
        user.user_name = reply.GetString("user_name");
        user.won = reply.GetInt("won");
        user.lost = reply.GetInt("lost");
        user.ties = reply.GetInt("ties");
        user.rating = reply.GetInt("rating");
        user.streak = reply.GetInt("streak");
        user.best_streak = reply.GetInt("best_streak");
        user.xp = reply.GetInt("xp");
        user.last_active = reply.GetInt("last_active");
        user.join_date = reply.GetString("join_date");
        user.p_won = reply.GetInt("p_won");
        user.p_lost = reply.GetInt("p_lost");
        user.p_tied = reply.GetInt("p_tied");
        user.solved_puzzles = reply.GetInt("solved_puzzles");
        user.puzzle_wins = reply.GetInt("puzzle_wins");
        var leagues = new List<UserLeagueInfo>();
        // The object's keys are ignored and each value becomes one entry. A missing number is
        // stored as -1 to keep it apart from a real 0: "bestgroup": 0 gives 0, while no
        // "bestgroup" gives -1.
        foreach (var (_, value) in reply.GetObject("leagues"))
        {
            leagues.Add(new UserLeagueInfo
            {
                leaguetitle = value.GetString("leaguetitle"),
                bestgroup = value.Has("bestgroup") ? value.GetInt("bestgroup") : -1,
                currentgroup = value.Has("currentgroup") ? value.GetInt("currentgroup") : -1,
                elitegold = value.Has("elitegold") ? value.GetInt("elitegold") : -1,
                eliteweeks = value.Has("eliteweeks") ? value.GetInt("eliteweeks") : -1,
            });
        }
        user.leagues = leagues;
        OnGetUserStatsSucceeded?.Invoke(user);
    }

    /// <summary>
    /// The userlist is a comma-separated list of ids. The reply handler reads user_id_type back
    /// from this form to decide which friend list the users belong to.
    /// </summary>
    public void GetUserInfo(string userlist, string user_id_type)
    {
        var form = NewForm();
        form.AddField("userlist", userlist);
        form.AddField("user_id_type", user_id_type);
        form.AddField("app_id", appID);
        PostToBackend("get_user_info.php", form, GetUserInfoSucceeded);
    }

    private void GetUserInfoSucceeded(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        if (reply.GetInt("error") != 0)
        {
            OnGetUserInfoFailed?.Invoke();
            return;
        }
        // The lists are copied, extended and put back after the loop, so code that is going
        // through an old list is not disturbed by additions.
        var friends = new List<string>(me.friendList);
        var facebookFriends = new List<string>(me.facebookFriendList);
        var gameCircleFriends = new List<string>(me.gameCircleFriendList);
        var idType = form.GetFieldStringValue("user_id_type");
        foreach (var element in reply.GetArray("users"))
        {
            var user = GetUserInstance(ElementId(element));
            user.user_name = element.GetString("username");
            // An empty or missing id does not replace the known one, whereas the name, last
            // activity and photo flag are overwritten from each element.
            if (element.GetString("googleplay_id").Length > 0) user.googleplay_id = element.GetString("googleplay_id");
            if (element.GetString("facebook_id").Length > 0) user.facebook_id = element.GetString("facebook_id");
            if (element.GetString("gamecircle_id").Length > 0) user.gamecircle_id = element.GetString("gamecircle_id");
            user.last_active = element.GetInt("last_active");
            user.has_photo = element.GetInt("has_photo");
            if (idType == "2") facebookFriends.Add(user.user_id);
            else if (idType == "4") gameCircleFriends.Add(user.user_id);
        }
        me.friendList = friends;
        me.facebookFriendList = facebookFriends;
        me.gameCircleFriendList = gameCircleFriends;
        OnGetUserInfoSucceeded?.Invoke();
    }

    /// <summary>A user element of a reply names its user as "id" (or "user_id").</summary>
    internal static string ElementId(JsonNode? element) =>
        element.Has("id") ? element.GetString("id") : element.GetString("user_id");

    // ---- upkeep while signed in ----

    private void StartMinuteTimer()
    {
        // The earlier routine is stopped first, so signing in repeatedly leaves one timer running,
        // not several sending the same requests.
        _minuteTimer?.Stop();
        _minuteTimer = _host.Scheduler.Start(MinuteTimer(), this);
    }

    /// <summary>
    /// Handles the first round one second after sign-in and then waits 60 seconds between rounds,
    /// so at about 1, 61 and 121 seconds. The loop has no end of its own; Logout stops it.
    /// </summary>
    private IEnumerator MinuteTimer()
    {
        yield return new WaitForSeconds(1f);
        while (true)
        {
            EveryMinuteHandler();
            yield return new WaitForSeconds(60f);
        }
    }

    /// <summary>
    /// Posts two background requests: one marks the signed-in user as active, the other refreshes
    /// the last activity of opponents. Both suppress the network alert, so a lost connection does
    /// not interrupt the player each minute.
    /// </summary>
    public void EveryMinuteHandler()
    {
        Log.Debug("EveryMinuteHandler – set_user_active");
        var active = NewForm();
        active.AddField("user_id", me.user_id);
        active.AddField("app_id", appID);
        PostToBackend("set_user_active.php", active, null, showNetworkAlert: false);

        var opponents = new List<string>();
        foreach (var game in Games.gamesOutsideLeague)
        {
            var id = game.GetOpponentID(me.user_id);
            // Two games against the same opponent give one id in the request.
            if (!opponents.Contains(id)) opponents.Add(id);
        }
        var lastActive = NewForm();
        lastActive.AddField("userlist", string.Join(",", opponents));
        lastActive.AddField("app_id", appID);
        PostToBackend("get_user_last_active.php", lastActive, (reply, _, _) =>
        {
            // The times are written to the cached users and no event is raised, so a screen sees
            // them when it next reads those users.
            if (reply.GetInt("error") != 0) return;
            foreach (var element in reply.GetArray("users"))
                GetUserInstance(ElementId(element)).last_active = element.GetInt("last_active");
        }, showNetworkAlert: false);
    }

    /// <summary>Sends a line to the backend's diagnostic log; at most a few per run reach it.</summary>
    public void AddToLog(string logMessage)
    {
        // A bot session writes neither to the backend nor to the local log here.
        if (botManager is not null) return;
        if (AppInfo.developmentRun || logCounter > MaxServerLogMessages)
        {
            Log.Info("<b>Add to log: </b>" + logMessage);
            return;
        }
        // With nobody signed in the message is dropped and not counted.
        if (me.user_id.Length == 0) return;
        // Counted before posting, so a message whose request fails uses up part of the allowance
        // too.
        logCounter++;
        var form = NewForm();
        form.AddField("user_id", me.user_id);
        form.AddField("app_id", appID);
        form.AddField("message", logMessage);
        PostToBackend("add_to_log.php", form, null);
    }

    public void Logout()
    {
        _minuteTimer?.Stop();
        _minuteTimer = null;
        // Raised while me, the users and the games are still filled, so handlers can read the
        // account that is leaving.
        OnLoggedOut?.Invoke();
        // Must come before me is replaced: AddToLog drops messages once the user id is empty.
        AddToLog("Log out");
        // The server ends this device's session and secret too, so no copy of them signs in again.
        if (sessionToken.Length > 0)
        {
            var form = NewForm();
            form.AddField("user_id", me.user_id);
            form.AddField("app_id", appID);
            PostToBackend("logout.php", form, null, showNetworkAlert: false);
        }
        // From here the account is forgotten in memory and in the preferences; the logout form
        // above needed its id, so this cannot move up.
        me = new User();
        lastUsedLeagueCenterId = string.Empty;
        sessionToken = string.Empty;
        _scene.Requests.sessionToken = string.Empty;
        _host.Prefs.DeleteKey(SessionTokenKey);
        _host.Prefs.DeleteKey(DeviceSecretKey);
        _host.Prefs.Save();
        // The caches are emptied so that the next account does not start with the previous one's
        // users, games and opponents.
        users.Clear();
        Games.opponent_ids.Clear();
        Games.gameInfos.Clear();
        Games.gamesOutsideLeague.Clear();
        adminLoggedIn = false;
        Leagues.ClearLeagueState();
        LogAnalytics("Logout", string.Empty, string.Empty);
    }

    /// <summary>
    /// Does not return null: missing text, invalid JSON and JSON that is not an object each log
    /// their own error and give an empty object, so OnAttached can carry on with its fallbacks.
    /// </summary>
    private static JsonObject ParseConfig(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("LeagueCenter->Create: the \"config\" resource is missing");
            return new JsonObject();
        }
        try
        {
            // Valid JSON of another kind, such as "[1]", throws nothing and fails this test, so it
            // reaches the last error below.
            if (JsonNode.Parse(text) is JsonObject obj) return obj;
        }
        catch (JsonException ex)
        {
            Log.Error("LeagueCenter->Create: the \"config\" resource is not JSON: " + ex.Message);
            return new JsonObject();
        }
        Log.Error("LeagueCenter->Create: the \"config\" resource is not a JSON object");
        return new JsonObject();
    }

    // Links to parts of the app that other subsystems own; each is implemented in their own file
    // of this partial class, and does nothing until it is.

    /// <summary>Analytics event (fire and forget).</summary>
    partial void LogAnalytics(string eventName, string service, string status);

    /// <summary>Selects the sign-in reply's language in the word list store, leaving the selected code in <paramref name="languageCode"/>.</summary>
    partial void SelectReplyLanguage(ref string languageCode);

    /// <summary>Prepares the register popup that was just shown.</summary>
    partial void InitRegisterPopup(string text);
}
