using Tallowick.Game.Screens;

namespace Tallowick.Game.Backend;

/// <summary>One scene's backend requests: those parked behind the network alert, the alert itself, and the session they are sent in.</summary>
public sealed class RequestQueue
{
    /// <summary>Parked and waiting requests of both kinds; the head is the next to be sent again.</summary>
    public List<QxPostServer> queue { get; } = [];

    /// <summary>The network alert on screen, or null; there is never more than one.</summary>
    public AlertModel? alertModel { get; internal set; }

    /// <summary>The session token sent as "Qxsession" with every request (set at sign-in, cleared at logout).</summary>
    public string sessionToken { get; set; } = string.Empty;
}
