using System.Numerics;

namespace Kravel.Engine.Raylib.Tests;

public class PictureContentTests
{
    private static RasterImage Picture(int w, int h, Func<int, int, byte> alpha)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            rgba[(y * w + x) * 4 + 3] = alpha(x, y);
        return new RasterImage(w, h, w, h, rgba);
    }

    [Fact]
    public void Content_is_what_is_not_fully_transparent_widened_by_the_filter_reach()
    {
        // Something faint in columns 3-5 of rows 4-6 of a 10x10 picture.
        var (min, max, opaque, _, _) = PictureContent.Measure(Picture(10, 10, (x, y) => (byte)(x is >= 3 and <= 5 && y is >= 4 and <= 6 ? 1 : 0)));
        Assert.Equal(new Vector2(0.2f, 0.3f), min);
        Assert.Equal(new Vector2(0.7f, 0.8f), max);
        Assert.False(opaque);

        var edge = PictureContent.Measure(Picture(4, 4, (x, y) => (byte)(y == 3 ? 255 : 0)));
        Assert.Equal(new Vector2(0, 0.5f), edge.Min); // widened, but never past the picture
        Assert.Equal(Vector2.One, edge.Max);

        var full = PictureContent.Measure(Picture(4, 4, (_, _) => 255));
        Assert.True(full.Opaque);
        Assert.Equal((0f, 1f), (full.OpaqueTop, full.OpaqueBottom));
        var empty = PictureContent.Measure(Picture(4, 4, (_, _) => 0));
        Assert.Equal(empty.Min, empty.Max);
    }

    [Theory]
    // rows' alphas (one character a row: 0 empty, 5 faint, F opaque), then the opaque band kept, in rows
    [InlineData("00FFFFFF", 3, 7)]     // a lawn: a row in from each edge of its run, never the picture's last row
    [InlineData("FFF5FFFFF5", 5, 8)]   // the longest run counts
    [InlineData("0FF0", 0, 0)]         // too thin to keep anything once filtering is allowed for
    [InlineData("5555", 0, 0)]
    public void The_opaque_band_is_the_longest_run_of_rows_opaque_all_across_a_texel_in_from_its_edges(string rows, int top, int bottom)
    {
        var alpha = rows.Select(r => r switch { '0' => (byte)0, '5' => (byte)128, _ => (byte)255 }).ToArray();
        // One pixel of each row left see-through would spoil it: rows with a gap count as not opaque.
        var c = PictureContent.Measure(Picture(3, rows.Length, (x, y) => alpha[y]));
        Assert.Equal((top / (float)rows.Length, bottom / (float)rows.Length), (c.OpaqueTop, c.OpaqueBottom));
        var gap = PictureContent.Measure(Picture(3, rows.Length, (x, y) => x == 2 && y == top ? (byte)254 : alpha[y]));
        if (bottom > top) Assert.NotEqual((c.OpaqueTop, c.OpaqueBottom), (gap.OpaqueTop, gap.OpaqueBottom));
    }
}
