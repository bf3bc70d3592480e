/*
 * Log.Write builds one entry per line, so its sinks share the same timestamp.
 */
namespace Kravel.Engine.Logging;

public readonly record struct LogEntry(LogLevel Level, string Text, DateTime TimeUtc);
