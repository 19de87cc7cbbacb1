namespace Tallowick.Game.Services;

/// <summary>
/// Where push messages come from: it is started for a signed-in user and hands every message (its
/// notification body and data fields) to the main loop. The desktop stands the phone's messaging
/// service in with the backend's own event stream (<see cref="PushStreamClient"/>).
/// </summary>
public interface IPushService
{
    /// <summary>Starts receiving for the session; a running receiver is stopped first.</summary>
    void Start(string backendUrl, string sessionToken, Action<string, Dictionary<string, string>> onMessage, Action? onReconnected);

    void Stop();
}
