using Raylib_cs;

namespace Kravel.Engine.Raylib;

/// <summary>
/// raylib prints its own log to stdout; the player sees only its warnings and errors, or
/// everything when KRAVEL_NATIVE_LOG=1.
/// </summary>
public static class RaylibLog
{
    public static TraceLogLevel Level { get; private set; } = TraceLogLevel.Info;

    public static void Configure() =>
        SetLevel(Environment.GetEnvironmentVariable("KRAVEL_NATIVE_LOG") == "1" ? TraceLogLevel.All : TraceLogLevel.Warning);

    public static void SetLevel(TraceLogLevel level)
    {
        Level = level;
        Raylib_cs.Raylib.SetTraceLogLevel(level);
    }
}
