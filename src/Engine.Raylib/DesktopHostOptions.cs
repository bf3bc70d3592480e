namespace Kravel.Engine.Raylib;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Kravel";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool FullScreen { get; init; }
    public int TargetFrameRate { get; init; } = 60;
    /// <summary>Open no sound device at all.</summary>
    public bool Mute { get; init; }
    /// <summary>Where rasterised sprites are kept between starts; null keeps them in memory only.</summary>
    public string? SpriteCacheDirectory { get; init; }
    public string? FontPath { get; init; }
    public required string AssetsRoot { get; init; }
}
