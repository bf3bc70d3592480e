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
        var (min, max, opaque) = PictureContent.Measure(Picture(10, 10, (x, y) => (byte)(x is >= 3 and <= 5 && y is >= 4 and <= 6 ? 1 : 0)));
        Assert.Equal(new Vector2(0.2f, 0.3f), min);
        Assert.Equal(new Vector2(0.7f, 0.8f), max);
        Assert.False(opaque);

        var edge = PictureContent.Measure(Picture(4, 4, (x, y) => (byte)(y == 3 ? 255 : 0)));
        Assert.Equal(new Vector2(0, 0.5f), edge.Min); // widened, but never past the picture
        Assert.Equal(Vector2.One, edge.Max);

        Assert.True(PictureContent.Measure(Picture(4, 4, (_, _) => 255)).Opaque);
        var empty = PictureContent.Measure(Picture(4, 4, (_, _) => 0));
        Assert.Equal(empty.Min, empty.Max);
    }
}
