using System.Collections.Concurrent;

namespace Tallowick.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>One logged line, as a sink receives it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The one logger of the program. Lines go to every registered sink; the console sink is on by
/// default, and tests open a <see cref="LogCapture"/> to read what their own flow logged.
/// </summary>
public static class Log
{
    private static readonly ConcurrentDictionary<Action<LogLine>, byte> Sinks = new();

    /// <summary>Whether lines are written to standard output (off in tests that log a lot).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (ConsoleEnabled)
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            Console.WriteLine(prefix + text);
        }
        var line = new LogLine(level, text);
        foreach (var sink in Sinks.Keys)
            sink(line);
        if (LogCapture.Current is { } captures)
            foreach (var capture in captures)
                if (!capture.Closed) capture.Add(line);
    }

    public static void AddSink(Action<LogLine> sink) => Sinks[sink] = 0;
    public static void RemoveSink(Action<LogLine> sink) => Sinks.TryRemove(sink, out _);
}
