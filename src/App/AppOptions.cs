namespace Kravel.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public const int MinLevel = 1;
    public const int MaxLevel = 15;

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool FullScreen { get; init; }
    public string? DataDir { get; init; }
    /// <summary>1-based level to start directly, for testing.</summary>
    public int? Level { get; init; }
    public bool Mute { get; init; }
    public bool Offline { get; init; }
    public string? BackendUrl { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Help { get; init; }
}
