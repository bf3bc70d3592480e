namespace Kravel.Engine;

public readonly record struct LogEntry(LogLevel Level, string Text, DateTime TimeUtc);
