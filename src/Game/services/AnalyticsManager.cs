using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Services;

/// <summary>
/// The app's event log. Events are short names written to the log only ("AnalyticsManager->" + name);
/// parameters are never written, so nothing personal ends up there. The first few exceptions of a
/// run are forwarded to the backend's diagnostic log. There is no outside app-event service on the
/// desktop; the manager says so once when it starts.
/// </summary>
public sealed class AnalyticsManager : Node
{
    /// <summary>Exceptions after this many in one run are no longer forwarded.</summary>
    public const int MaxForwardedExceptions = 3;

    /// <summary>Exceptions seen in this run.</summary>
    public int exceptionsNum;

    private EventHandler<UnobservedTaskExceptionEventArgs>? _unobserved;

    public AnalyticsManager() : base("AnalyticsManager") { }

    protected override void OnStart() =>
        Log.Info("AnalyticsManager->Start: no app-event service on this device, events go to the log only");

    protected override void OnActivated()
    {
        // Background work that failed unobserved is reported on the main loop, like every other event.
        var loop = Host?.MainLoop;
        _unobserved = (_, e) => loop?.Post(() => HandleException(e.Exception.GetBaseException().Message, e.Exception.StackTrace ?? string.Empty));
        TaskScheduler.UnobservedTaskException += _unobserved;
    }

    protected override void OnDeactivated()
    {
        if (_unobserved is not null) TaskScheduler.UnobservedTaskException -= _unobserved;
        _unobserved = null;
    }

    public void logEvent(string eventName) => Write(eventName);

    public void logEvent(string eventName, bool isTimed) => Write(eventName);

    public void logEvent(string eventName, IReadOnlyDictionary<string, string> parameters, bool isTimed) => Write(eventName);

    /// <summary>An event with parameters and no timing: recorded nowhere.</summary>
    public void logEvent(string eventName, IReadOnlyDictionary<string, string> parameters) { }

    private void Write(string eventName)
    {
        // An unattended bot account would only fill the log with its own play.
        if (Host is not null && this.Scene.LeagueCenter?.botManager is not null) return;
        Log.Info("AnalyticsManager->" + eventName);
    }

    /// <summary>Counts an exception and forwards the first few of the run to the diagnostic log.</summary>
    public void HandleException(string condition, string stackTrace)
    {
        exceptionsNum++;
        if (exceptionsNum > MaxForwardedExceptions) return;
        this.Scene.LeagueCenter?.AddToLog("Exception" + ":" + condition + "  stackTrace:" + stackTrace);
    }
}
