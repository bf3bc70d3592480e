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

    /// <summary>
    /// Where the picture lies in <see cref="Native"/>, in texture coordinates (u right, v down):
    /// all of it, or its place on an atlas page shared with other pictures.
    /// </summary>
    public System.Numerics.Vector2 UvMin { get; set; }
    public System.Numerics.Vector2 UvMax { get; set; } = System.Numerics.Vector2.One;

    /// <summary>
    /// The part of the picture that is not fully transparent, as fractions of it (v down), and
    /// whether it is opaque throughout; the whole picture and false when not known.
    /// </summary>
    public System.Numerics.Vector2 ContentMin { get; set; }
    public System.Numerics.Vector2 ContentMax { get; set; } = System.Numerics.Vector2.One;
    public bool IsOpaque { get; set; }

    /// <summary>The rows (fractions, v down) that are opaque all across, so that nothing behind them shows; empty (bottom ≤ top) when none or not known.</summary>
    public float OpaqueTop { get; set; }
    public float OpaqueBottom { get; set; }

    /// <summary>Part of a shared texture: it cannot repeat by wrapping.</summary>
    public bool IsRegion => UvMin != System.Numerics.Vector2.Zero || UvMax != System.Numerics.Vector2.One;
}
