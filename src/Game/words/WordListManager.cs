using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;

namespace Tallowick.Game.Words;

/// <summary>The single store of dictionaries: loads a language's package on demand and keeps it until the app quits.</summary>
public sealed partial class WordListManager : Node
{
    public static WordListManager? instance;

    public WordListManager() : base(nameof(WordListManager))
    {
        instance = this;
    }

    /// <summary>
    /// Raised for an alert the player must see: title and message (untranslated keys; the alert
    /// shows them with the localised "OK" button). Unhandled alerts are logged.
    /// </summary>
    public event Action<string, string>? AlertRequested;

    /// <summary>Raised for a line meant for the backend's diagnostic log (AddToLog). Unhandled lines are logged.</summary>
    public event Action<string>? DiagnosticLogged;

    internal bool ForwardAlert(string title, string message)
    {
        var handler = AlertRequested;
        if (handler is null) return false;
        handler(title, message);
        return true;
    }

    internal bool ForwardDiagnostic(string line)
    {
        var handler = DiagnosticLogged;
        if (handler is null) return false;
        handler(line);
        return true;
    }
}
