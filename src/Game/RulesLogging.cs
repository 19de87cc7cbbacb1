using System.Runtime.CompilerServices;
using Tallowick.Engine.Logging;

namespace Tallowick.Game;

/// <summary>The rules' log lines go to the engine's logger, so they reach the same sinks as the game's own.</summary>
internal static class RulesLogging
{
    // Runs when the game's code is first loaded, before any of it can call into the rules.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Route() => RulesLog.Sink = (level, text) => Log.Write(level switch
    {
        RulesLog.Level.Warning => LogLevel.Warning,
        RulesLog.Level.Error => LogLevel.Error,
        _ => LogLevel.Info,
    }, text);
}
