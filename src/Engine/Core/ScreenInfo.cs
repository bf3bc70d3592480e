/*
 * Resize checks both sides before writing either, so a rejected size such as 0x1920 throws and
 * leaves the old width and height in place.
 */
namespace Kravel.Engine.Core;

/// <summary>The drawable size in pixels, set by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; internal set; } = 1080;
    public int Height { get; internal set; } = 1920;
    public bool FullScreen { get; set; }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size {width}x{height} is not positive.");
        Width = width;
        Height = height;
    }
}
