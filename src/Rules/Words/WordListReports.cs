namespace Tallowick.Rules.Words;

/// <summary>Whoever loaded a word list and passes its reports on (the client's word list store).</summary>
public interface IWordListReports
{
    void ForwardDiagnostic(string line);
    void ForwardAlert(string title, string message);
}

/// <summary>
/// Where the word lists send lines for the backend's diagnostic log and the alerts a player must
/// see: always to the log, and to the store that loaded the list (if any).
/// </summary>
internal static class WordListReports
{
    public static void AddToLog(IWordListReports? store, string line)
    {
        RulesLog.Info("AddToLog: " + line);
        store?.ForwardDiagnostic(line);
    }

    public static void Alert(IWordListReports? store, string title, string message)
    {
        RulesLog.Warning("Alert: " + title + ": " + message);
        store?.ForwardAlert(title, message);
    }
}
