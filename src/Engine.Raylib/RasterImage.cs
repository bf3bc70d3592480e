namespace Kravel.Engine.Raylib;

/// <summary>Straight-alpha RGBA pixels of a rasterised picture, plus the art size it came from.</summary>
public sealed record RasterImage(int Width, int Height, int ArtWidth, int ArtHeight, byte[] Rgba)
{
    private PictureContent.Extent? _content;

    /// <summary>Where the picture has anything to show, measured once; the sprite cache's workers measure it as they read the picture.</summary>
    public PictureContent.Extent Content => _content ??= PictureContent.Measure(this);
}
