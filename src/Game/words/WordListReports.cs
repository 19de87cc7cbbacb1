using Tallowick.Engine.Logging;

namespace Tallowick.Game.Words;

/// <summary>
/// Where the word lists send lines for the backend's diagnostic log and the alerts a player must
/// see: always to the log, and through the events of the store that loaded the list (if any)
/// to whoever wired them.
/// </summary>
internal static class WordListReports
{
    public static void AddToLog(WordListManager? store, string line)
    {
        Log.Info("AddToLog: " + line);
        store?.ForwardDiagnostic(line);
    }

    public static void Alert(WordListManager? store, string title, string message)
    {
        Log.Warning("Alert: " + title + ": " + message);
        store?.ForwardAlert(title, message);
    }
}
