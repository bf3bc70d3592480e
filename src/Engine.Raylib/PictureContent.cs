using System.Numerics;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Where a picture has anything to show: the rectangle outside of which every pixel is fully
/// transparent (widened by one pixel, the reach of bilinear filtering), whether it is opaque
/// throughout, and the band of rows that is opaque all across. Drawing skips the rest, and what
/// lies behind an opaque band; on a software GL both are fill the picture never needed.
/// </summary>
public static class PictureContent
{
    /// <summary>Fractions of the picture, v down; the opaque band is empty (bottom ≤ top) when no row is opaque all across.</summary>
    public readonly record struct Extent(Vector2 Min, Vector2 Max, bool Opaque, float OpaqueTop, float OpaqueBottom);

    public static Extent Measure(RasterImage raster)
    {
        int w = raster.Width, h = raster.Height;
        var rgba = raster.Rgba;
        int top = h, bottom = -1, left = w, right = -1;
        bool opaque = true;
        // The longest run of rows opaque from edge to edge.
        int runStart = 0, bandTop = 0, bandRows = 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            int first = -1, last = -1;
            bool rowOpaque = true;
            for (int x = 0; x < w; x++)
            {
                byte a = rgba[row + x * 4 + 3];
                if (a != 255) rowOpaque = false;
                if (a == 0) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (!rowOpaque) { opaque = false; runStart = y + 1; }
            else if (y + 1 - runStart > bandRows) (bandTop, bandRows) = (runStart, y + 1 - runStart);
            if (first < 0) continue;
            top = Math.Min(top, y);
            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        if (bottom < 0) return new Extent(Vector2.Zero, Vector2.Zero, false, 0, 0);
        left = Math.Max(0, left - 1);
        top = Math.Max(0, top - 1);
        right = Math.Min(w, right + 2);
        bottom = Math.Min(h, bottom + 2);
        // Filtering blends a band's edge rows with the rows beside it (with repeat, across the
        // picture's edge too), so only the rows a texel inside count, unless all of it is opaque.
        float opaqueTop = 0, opaqueBottom = 1;
        if (!opaque) (opaqueTop, opaqueBottom) = bandRows > 2 ? ((bandTop + 1) / (float)h, (bandTop + bandRows - 1) / (float)h) : (0, 0);
        return new Extent(new Vector2(left / (float)w, top / (float)h), new Vector2(right / (float)w, bottom / (float)h), opaque, opaqueTop, opaqueBottom);
    }
}
