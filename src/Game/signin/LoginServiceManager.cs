using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Signin;

/// <summary>
/// Wraps the outside identity services: the platform's game service (on the desktop, the device
/// profile) and Facebook (not available on the desktop: every interactive sign-in fails with a
/// clear message, and a silent one stays quiet). It raises events; the sign-in controller decides
/// what they mean for the account.
/// </summary>
public sealed class LoginServiceManager : Node
{
    protected override void OnAttached()
    {
        base.OnAttached();
        this.Scene.LoginServiceManager = this;
    }

    public enum LoginServiceType { none = 0, googleplay = 1, gamecenter = 2, gamecircle = 3, facebook = 4 }

    /// <summary>What a Facebook sign-in answers on this platform.</summary>
    public const string FacebookUnavailable = "Facebook is not available on this platform";

    // The current frame's scene, for the static members callers without a context still use.
    private static SharedState Ambient => (SceneContext.Current ?? throw new InvalidOperationException("LoginServiceManager needs a running host")).LoginServices;

    public LoginServiceManager(IGameService? defaultService) : base("LoginServiceManager")
    {
        this.defaultService = defaultService;
        Log.Info("LoginServiceManager->OnInitComplete");
    }

    public static LoginServiceManager? instance => SceneContext.Current?.LoginServiceManager;

    public IGameService? defaultService { get; }

    /// <summary>Whether this platform can sign in with Facebook at all (the desktop cannot); screens offer only what can work.</summary>
    public bool facebookAvailable => false;

    /// <summary>The Facebook profile; always null here.</summary>
    public object? facebookMeResult;
    public List<string> facebookFriendsIds = [];
    public LoginServiceType lastLoginServiceType = LoginServiceType.none;

    /// <summary>The game service's player signed in on this device.</summary>
    public string defaultServicePlayerId = "";
    public string defaultServicePlayerName = "";

    /// <summary>What proves <see cref="defaultServicePlayerId"/> to the backend while the service is signed in; empty otherwise.</summary>
    public string defaultServiceProof => isLoggedInToDefaultService ? defaultService?.Proof ?? "" : "";

    /// <summary>Whether an account's linked id is an earlier id of the player signed in on the service.</summary>
    public bool WasDefaultServicePlayer(string id) => isLoggedInToDefaultService && defaultService?.WasPlayerId(id) == true;

    public static bool isLoggedInToFacebook { get => Ambient.facebook; set => Ambient.facebook = value; }
    public static bool isLoggedInToDefaultService { get => Ambient.defaultService; set => Ambient.defaultService = value; }
    public static bool triedToLogin { get => Ambient.tried; set => Ambient.tried = value; }

    public static event Action<LoginServiceType>? OnLoginToDefaultServiceSucceeded
    {
        add => Ambient.defaultSucceeded += value;
        remove => Ambient.defaultSucceeded -= value;
    }

    public static event Action<LoginServiceType, string>? OnLoginToDefaultServiceFailed
    {
        add => Ambient.defaultFailed += value;
        remove => Ambient.defaultFailed -= value;
    }

    public static event Action<LoginServiceType>? OnLoginToFacebookSucceeded
    {
        add => Ambient.facebookSucceeded += value;
        remove => Ambient.facebookSucceeded -= value;
    }

    public static event Action<LoginServiceType, string>? OnLoginToFacebookFailed
    {
        add => Ambient.facebookFailed += value;
        remove => Ambient.facebookFailed -= value;
    }

    public static event Action<string>? OnGetFacebookFriendsSucceeded
    {
        add => Ambient.friends += value;
        remove => Ambient.friends -= value;
    }

    public static event Action<LoginServiceType>? OnLogout
    {
        add => Ambient.logout += value;
        remove => Ambient.logout -= value;
    }

    /// <summary>Signs in to the game service (the argument has no effect).</summary>
    public void LoginToDefaultService(bool silently)
    {
        Log.Info("LoginServiceManager->LoginToDefaultService•••");
        var shared = this.Scene.LoginServices;
        if (isLoggedInToDefaultService)
        {
            shared.defaultSucceeded?.Invoke(LoginServiceType.googleplay);
            return;
        }
        if (triedToLogin)
        {
            shared.defaultFailed?.Invoke(LoginServiceType.googleplay, "Automatic fail due to earlier fail.");
            return;
        }
        triedToLogin = true;
        if (defaultService is null)
        {
            Log.Info("GPGS authentication fail result: NotAvailable");
            shared.defaultFailed?.Invoke(LoginServiceType.googleplay, "NotAvailable");
            return;
        }
        defaultService.Authenticate((ok, id, name, status) =>
        {
            if (!ok)
            {
                Log.Info("GPGS authentication fail result: " + status);
                shared.defaultFailed?.Invoke(LoginServiceType.googleplay, status);
                return;
            }
            // The id names the player's account and its proof is a credential: neither is logged.
            Log.Info("GPGS authentication success");
            Log.Info("Google play name:" + name);
            defaultServicePlayerId = id;
            defaultServicePlayerName = name;
            if (this.Scene.LeagueCenter is { } center)
            {
                center.gpgs_user_id = id;
                center.gpgs_username = name;
            }
            lastLoginServiceType = LoginServiceType.googleplay;
            isLoggedInToDefaultService = true;
            shared.defaultSucceeded?.Invoke(LoginServiceType.googleplay);
        });
    }

    /// <summary>Facebook sign-in: interactively it fails with <see cref="FacebookUnavailable"/>; silently nothing is signed in, so nothing is raised.</summary>
    public void LoginToFacebook(bool silently)
    {
        Log.Info("!!LoginServiceManager->LoginToFacebook");
        if (silently) return;
        Log.Info("LogInWithReadPermissions");
        isLoggedInToFacebook = false;
        this.Scene.LoginServices.facebookFailed?.Invoke(LoginServiceType.facebook, FacebookUnavailable);
    }

    public void LogoutFacebook()
    {
        facebookMeResult = null;
        isLoggedInToFacebook = false;
        this.Scene.LoginServices.logout?.Invoke(LoginServiceType.facebook);
    }

    public void LogoutDefaultService()
    {
        isLoggedInToDefaultService = false;
        triedToLogin = false;
    }

    public void InviteFacebookFriends() => Log.Info("LoginServiceManager->InviteFacebookFriends: " + FacebookUnavailable);

    public void ShowLeaderboards() => Log.Info("LoginServiceManager->ShowLeaderboards: no leaderboard screen on this platform");

    public void ShowAchievements()
    {
        if (isLoggedInToDefaultService) Log.Info("LoginServiceManager->ShowAchievements: no achievements screen on this platform");
    }

    /// <summary>The sign-in services' state and listeners of one scene.</summary>
    internal sealed class SharedState
    {
        public bool facebook, defaultService, tried;
        public Action<LoginServiceType>? defaultSucceeded, facebookSucceeded, logout;
        public Action<LoginServiceType, string>? defaultFailed, facebookFailed;
        public Action<string>? friends;
    }
}
