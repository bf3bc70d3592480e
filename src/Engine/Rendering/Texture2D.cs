namespace Kravel.Engine.Rendering;

/// <summary>
/// A picture in memory or on the GPU. The headless host knows only its size; the desktop
/// host keeps its GPU handle in <see cref="Native"/>.
/// </summary>
public sealed class Texture2D : Asset
{
    public Texture2D(string path, int width, int height, object? native = null) : base(path)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{path}' has no pixels ({width}x{height}).");
        Width = width;
        Height = height;
        Native = native;
    }

    /// <summary>Pixels as uploaded (an SVG is rasterised at the scale the window needs).</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>The size of the source art in its own pixels (an SVG's width and height).</summary>
    public int ArtWidth { get; init; }
    public int ArtHeight { get; init; }

    public object? Native { get; set; }
}
