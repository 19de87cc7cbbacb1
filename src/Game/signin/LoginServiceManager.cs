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
    public enum LoginServiceType { none = 0, googleplay = 1, gamecenter = 2, gamecircle = 3, facebook = 4 }

    /// <summary>What a Facebook sign-in answers on this platform.</summary>
    public const string FacebookUnavailable = "Facebook is not available on this platform";

    public LoginServiceManager(IGameService? defaultService) : base("LoginServiceManager")
    {
        this.defaultService = defaultService;
        Log.Info("LoginServiceManager->OnInitComplete");
    }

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
    public string defaultServiceProof => Host is not null && State.isLoggedInToDefaultService ? defaultService?.Proof ?? "" : "";

    /// <summary>Whether an account's linked id is an earlier id of the player signed in on the service.</summary>
    public bool WasDefaultServicePlayer(string id) => Host is not null && State.isLoggedInToDefaultService && defaultService?.WasPlayerId(id) == true;

    /// <summary>The scene's sign-in state and listeners (kept by the scene, so they outlast this manager).</summary>
    private LoginServiceState State => this.Scene.LoginServices;

    /// <summary>Signs in to the game service (the argument has no effect).</summary>
    public void LoginToDefaultService(bool silently)
    {
        Log.Info("LoginServiceManager->LoginToDefaultService•••");
        var shared = State;
        if (shared.isLoggedInToDefaultService)
        {
            shared.RaiseDefaultServiceSucceeded(LoginServiceType.googleplay);
            return;
        }
        if (shared.triedToLogin)
        {
            shared.RaiseDefaultServiceFailed(LoginServiceType.googleplay, "Automatic fail due to earlier fail.");
            return;
        }
        shared.triedToLogin = true;
        if (defaultService is null)
        {
            Log.Info("GPGS authentication fail result: NotAvailable");
            shared.RaiseDefaultServiceFailed(LoginServiceType.googleplay, "NotAvailable");
            return;
        }
        defaultService.Authenticate((ok, id, name, status) =>
        {
            if (!ok)
            {
                Log.Info("GPGS authentication fail result: " + status);
                shared.RaiseDefaultServiceFailed(LoginServiceType.googleplay, status);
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
            shared.isLoggedInToDefaultService = true;
            shared.RaiseDefaultServiceSucceeded(LoginServiceType.googleplay);
        });
    }

    /// <summary>Facebook sign-in: interactively it fails with <see cref="FacebookUnavailable"/>; silently nothing is signed in, so nothing is raised.</summary>
    public void LoginToFacebook(bool silently)
    {
        Log.Info("!!LoginServiceManager->LoginToFacebook");
        if (silently) return;
        Log.Info("LogInWithReadPermissions");
        State.isLoggedInToFacebook = false;
        State.RaiseFacebookFailed(LoginServiceType.facebook, FacebookUnavailable);
    }

    public void LogoutFacebook()
    {
        facebookMeResult = null;
        State.isLoggedInToFacebook = false;
        State.RaiseLogout(LoginServiceType.facebook);
    }

    public void LogoutDefaultService()
    {
        State.isLoggedInToDefaultService = false;
        State.triedToLogin = false;
    }

    public void InviteFacebookFriends() => Log.Info("LoginServiceManager->InviteFacebookFriends: " + FacebookUnavailable);

    public void ShowLeaderboards() => Log.Info("LoginServiceManager->ShowLeaderboards: no leaderboard screen on this platform");

    public void ShowAchievements()
    {
        if (State.isLoggedInToDefaultService) Log.Info("LoginServiceManager->ShowAchievements: no achievements screen on this platform");
    }
}
