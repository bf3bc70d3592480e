namespace Kravel.Engine;

public enum LogLevel { Info, Warning, Error }
