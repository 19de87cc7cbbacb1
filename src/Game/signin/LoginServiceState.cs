namespace Tallowick.Game.Signin;

/// <summary>
/// One scene's state of the outside identity services and their listeners. It belongs to the
/// scene rather than to the <see cref="LoginServiceManager"/>, so listeners and checks made before
/// (or without) a manager read the same answer the manager gives.
/// </summary>
public sealed class LoginServiceState
{
    public bool isLoggedInToFacebook { get; set; }
    public bool isLoggedInToDefaultService { get; set; }

    /// <summary>A sign-in to the game service was tried since the last logout; a second one fails at once.</summary>
    public bool triedToLogin { get; set; }

    public event Action<LoginServiceManager.LoginServiceType>? OnLoginToDefaultServiceSucceeded;
    public event Action<LoginServiceManager.LoginServiceType, string>? OnLoginToDefaultServiceFailed;
#pragma warning disable CS0067 // Facebook never signs in on this platform; its listeners stay for the sign-in flow that handles it.
    public event Action<LoginServiceManager.LoginServiceType>? OnLoginToFacebookSucceeded;
    public event Action<LoginServiceManager.LoginServiceType, string>? OnLoginToFacebookFailed;
    public event Action<string>? OnGetFacebookFriendsSucceeded;
#pragma warning restore CS0067
    public event Action<LoginServiceManager.LoginServiceType>? OnLogout;

    internal void RaiseDefaultServiceSucceeded(LoginServiceManager.LoginServiceType type) => OnLoginToDefaultServiceSucceeded?.Invoke(type);
    internal void RaiseDefaultServiceFailed(LoginServiceManager.LoginServiceType type, string reason) => OnLoginToDefaultServiceFailed?.Invoke(type, reason);
    internal void RaiseFacebookFailed(LoginServiceManager.LoginServiceType type, string reason) => OnLoginToFacebookFailed?.Invoke(type, reason);
    internal void RaiseLogout(LoginServiceManager.LoginServiceType type) => OnLogout?.Invoke(type);
}
