/*
 * Holds an image as one flat byte array that GetPixel and SetPixel index by column and row,
 * converting between bytes and 0..1 floats, and that EncodeToPng has PngEncoder compress.
 */
namespace Kravel.Engine.Rendering;

/// <summary>Pixels in memory: rows top to bottom, four bytes each (red, green, blue, alpha).</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is not positive.");
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException($"Image of {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        // A passed array is kept, not copied, so later writes to it change the image; without one
        // the image starts fully transparent.
        Rgba = rgba ?? new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        // In an image 4 wide, pixel (1, 2) starts at byte (2 * 4 + 1) * 4 = 36.
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.R);
        Rgba[i + 1] = ToByte(c.G);
        Rgba[i + 2] = ToByte(c.B);
        Rgba[i + 3] = ToByte(c.A);
    }

    public byte[] EncodeToPng() => PngEncoder.Encode(this);

    /// <summary>
    /// Clamped before the cast, so 1.2 gives 306 and is stored as 255 instead of wrapping to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
