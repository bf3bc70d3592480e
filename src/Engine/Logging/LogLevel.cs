/*
 * Declared in rising severity, because ConsoleLogSink filters by comparing levels with <.
 */
namespace Kravel.Engine.Logging;

public enum LogLevel { Info, Warning, Error }
