using Tallowick.Engine.Logging;

namespace Tallowick.Game.Words;

/// <summary>
/// Where the word lists send lines for the backend's diagnostic log and the alerts a player must
/// see. The store's instance forwards them to whoever subscribed; with no store they are logged.
/// </summary>
internal static class WordListReports
{
    public static void AddToLog(string line)
    {
        var store = WordListManager.instance;
        if (store is not null && store.ForwardDiagnostic(line)) return;
        Log.Info("AddToLog: " + line);
    }

    public static void Alert(string title, string message)
    {
        var store = WordListManager.instance;
        if (store is not null && store.ForwardAlert(title, message)) return;
        Log.Warning("Alert: " + title + ": " + message);
    }
}
