using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Tallowick.Engine.Logging;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One logged line, as a sink receives it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The one logger of the program. Lines go to every registered sink as they were written; tests
/// open a <see cref="LogCapture"/> to read what their own flow logged. The console sink is on by
/// default, shows debug lines only when TALLOWICK_LOG=debug, and leaves out the rich-text colour
/// tags that some lines carry.
/// </summary>
public static partial class Log
{
    private static readonly ConcurrentDictionary<Action<LogLine>, byte> Sinks = new();

    /// <summary>Whether lines are written to standard output (off in tests that log a lot).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Whether debug lines reach the console too.</summary>
    public static bool ConsoleDebug { get; set; } =
        string.Equals(Environment.GetEnvironmentVariable("TALLOWICK_LOG"), "debug", StringComparison.OrdinalIgnoreCase);

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (ConsoleEnabled && (level != LogLevel.Debug || ConsoleDebug))
        {
            var prefix = level switch { LogLevel.Debug => "[debug] ", LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            Console.WriteLine(prefix + PlainText(text));
        }
        var line = new LogLine(level, text);
        foreach (var sink in Sinks.Keys)
            sink(line);
        if (LogCapture.Current is { } captures)
            foreach (var capture in captures)
                if (!capture.Closed) capture.Add(line);
    }

    /// <summary>The text without rich-text tags (colour, bold, italic, size), as a terminal shows it.</summary>
    public static string PlainText(string text) => text.Contains('<') ? RichTextTag().Replace(text, "") : text;

    [GeneratedRegex("</?(?:color|b|i|size)(?:=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTextTag();

    public static void AddSink(Action<LogLine> sink) => Sinks[sink] = 0;
    public static void RemoveSink(Action<LogLine> sink) => Sinks.TryRemove(sink, out _);
}
