namespace Tallowick.Game.Services;

/// <summary>The backend's diagnostic log (errors worth seeing on the server side).</summary>
public interface IDiagnosticLog
{
    void AddToLog(string text);
}
