/*
 * Collects log lines in memory: every logger it creates, whatever its category, enqueues into the
 * sink's single queue, which a test then reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Kravel.Backend.Tests.Support;

/// <summary>Keeps every log line of a server, with its level, for a test to read.</summary>
public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Concurrent because server threads may log while the test reads.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Text, Exception? Error)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Log does not repeat this check, so Trace and Debug lines stay out only if the caller
        /// asks first.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Lines.Enqueue((logLevel, category, formatter(state, exception), exception));
    }
}
