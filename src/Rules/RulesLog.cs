namespace Tallowick.Rules;

/// <summary>
/// Where the rules write their log lines. The rules know no host, so whoever runs them (the
/// client's engine, the server) points <see cref="Sink"/> at its own logger; until then lines go
/// to standard output.
/// </summary>
public static class RulesLog
{
    public enum Level { Info, Warning, Error }

    public static Action<Level, string> Sink { get; set; } = (level, text) =>
        Console.WriteLine((level switch { Level.Warning => "[warn] ", Level.Error => "[error] ", _ => "" }) + text);

    public static void Info(string text) => Sink(Level.Info, text);
    public static void Warning(string text) => Sink(Level.Warning, text);
    public static void Error(string text) => Sink(Level.Error, text);
}
