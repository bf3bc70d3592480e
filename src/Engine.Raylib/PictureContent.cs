using System.Numerics;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Where a picture has anything to show: the rectangle outside of which every pixel is fully
/// transparent (widened by one pixel, the reach of bilinear filtering), and whether it is opaque
/// throughout. Drawing skips the rest, which on a software GL is fill the picture never needed.
/// </summary>
public static class PictureContent
{
    /// <summary>The content rectangle in picture fractions (v down) and whether every pixel is opaque.</summary>
    public static (Vector2 Min, Vector2 Max, bool Opaque) Measure(RasterImage raster)
    {
        int w = raster.Width, h = raster.Height;
        var rgba = raster.Rgba;
        int top = h, bottom = -1, left = w, right = -1;
        bool opaque = true;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
            {
                byte a = rgba[row + x * 4 + 3];
                if (a != 255) opaque = false;
                if (a == 0) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            top = Math.Min(top, y);
            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        if (bottom < 0) return (Vector2.Zero, Vector2.Zero, false);
        left = Math.Max(0, left - 1);
        top = Math.Max(0, top - 1);
        right = Math.Min(w, right + 2);
        bottom = Math.Min(h, bottom + 2);
        return (new Vector2(left / (float)w, top / (float)h), new Vector2(right / (float)w, bottom / (float)h), opaque);
    }
}
