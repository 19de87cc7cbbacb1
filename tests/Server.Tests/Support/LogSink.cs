/*
 * Collects log output in memory: each logger that CreateLogger makes keeps a reference to its sink
 * and appends to the one queue there, so lines of different categories stand together in the order
 * they were enqueued.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tallowick.Server.Tests.Support;

/// <summary>Keeps every log line of a server instance, at every level.</summary>
public sealed class LogSink : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Without an exception the line still ends in a space, since null interpolates as empty
        /// text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => sink.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
