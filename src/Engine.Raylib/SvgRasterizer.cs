/*
 * Parses SVG bytes into a Skia picture, draws it on an off-screen surface and copies the result
 * out as tightly packed RGBA bytes with straight alpha. The unscaled art size travels with the
 * pixels, so a caller can tell drawing size from raster size. Unreadable input ends in
 * InvalidDataException, a failed surface or pixel read in InvalidOperationException.
 */
using SkiaSharp;
using Svg.Skia;

namespace Kravel.Engine.Raylib;

/// <summary>Turns SVG bytes into pixels at a scale of the SVG's own size.</summary>
public static class SvgRasterizer
{
    /// <summary>Throws <see cref="InvalidDataException"/> when the bytes are not a drawable SVG.</summary>
    public static RasterImage Rasterize(byte[] svgBytes, float scale, string nameForErrors)
    {
        // Written as a negated comparison so that NaN is refused too.
        if (!(scale > 0)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "Raster scale must be positive.");
        using var svg = new SKSvg();
        using var stream = new MemoryStream(svgBytes, writable: false);
        SKPicture? picture;
        try { picture = svg.Load(stream); }
        catch (Exception ex) when (ex is System.Xml.XmlException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidDataException($"{nameForErrors}: not a readable SVG ({ex.Message})", ex);
        }
        if (picture is null) throw new InvalidDataException($"{nameForErrors}: not a readable SVG");

        var bounds = picture.CullRect;
        int artW = Math.Max(1, (int)MathF.Round(bounds.Width));
        int artH = Math.Max(1, (int)MathF.Round(bounds.Height));
        // Rounded up so a partial edge pixel keeps its room: a width of 10.5 at scale 1.5 is
        // 15.75, giving 16.
        int w = Math.Max(1, (int)MathF.Ceiling(bounds.Width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(bounds.Height * scale));

        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
                            ?? throw new InvalidOperationException($"{nameForErrors}: could not make a {w}x{h} drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // Uses the whole-pixel size instead of the scale, so the art fills the bitmap exactly. The
        // translation below acts on the points first, moving the bounds' corner to the origin.
        canvas.Scale(w / bounds.Width, h / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();

        var pixels = new byte[w * h * 4];
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                if (!surface.ReadPixels(info, (IntPtr)p, w * 4, 0, 0))
                    throw new InvalidOperationException($"{nameForErrors}: could not read the rasterised pixels");
            }
        }
        return new RasterImage(w, h, artW, artH, pixels);
    }
}
