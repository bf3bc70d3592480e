/*
 * Checks how SVG files become RGBA pictures and how SpriteCache keeps them on disk between starts.
 * A start is played by making a new SpriteCache on the same folder: only the files carry over,
 * while the Rasterised and ReadFromDisk counters begin at zero and show where a picture came from.
 * The tests work in temporary folders of their own and delete them even when a check fails.
 */
namespace Kravel.Engine.Raylib.Tests;

public class SpriteCacheTests
{
    /// <summary>
    /// Only the left half is painted, so one picture offers both an opaque and an empty spot to
    /// sample.
    /// </summary>
    private const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100" width="200" height="100"><rect x="0" y="0" width="100" height="100" fill="#ff0000"/></svg>""";

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "kravel-sprites-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Rasterises_at_the_scale_with_straight_alpha()
    {
        var image = SvgRasterizer.Rasterize(System.Text.Encoding.UTF8.GetBytes(Svg), 0.5f, "test.svg");
        Assert.Equal((100, 50, 200, 100), (image.Width, image.Height, image.ArtWidth, image.ArtHeight));
        // Row 25 of a picture 100 wide, at columns 25 and 75: the middle of the red half and of
        // the empty half.
        int left = (25 * 100 + 25) * 4, right = (25 * 100 + 75) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Rgba[left..(left + 4)]);
        Assert.Equal(0, image.Rgba[right + 3]);
    }

    [Fact]
    public void Second_start_reads_the_disk_cache_and_an_edited_file_is_rasterised_again()
    {
        string dir = TempDir();
        // The test does not create this folder; the cache has to make it.
        string cacheDir = Path.Combine(dir, "cache");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "a.svg");
        File.WriteAllText(file, Svg);
        try
        {
            var cold = new SpriteCache(cacheDir, 0.5f, new Log());
            var first = cold.Get(file);
            Assert.Equal((1, 0), (cold.Rasterised, cold.ReadFromDisk));

            var warm = new SpriteCache(cacheDir, 0.5f, new Log());
            var again = warm.Get(file);
            Assert.Equal((0, 1), (warm.Rasterised, warm.ReadFromDisk));
            Assert.Equal(first.Rgba, again.Rgba);

            // Both colours are written with the same number of characters, so the file's size
            // cannot give the edit away.
            File.WriteAllText(file, Svg.Replace("#ff0000", "#00ff00"));
            var edited = new SpriteCache(cacheDir, 0.5f, new Log());
            var green = edited.Get(file);
            Assert.Equal(1, edited.Rasterised);
            Assert.Equal(255, green.Rgba[(25 * 100 + 25) * 4 + 1]);

            // Another window size wants another raster: not the cached one.
            var bigger = new SpriteCache(cacheDir, 1f, new Log());
            Assert.Equal(200, bigger.Get(file).Width);
            Assert.Equal(1, bigger.Rasterised);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(-1)] // 30 bytes of nothing: no header
    [InlineData(7)]  // the header intact, the last pixels missing
    public void A_damaged_cache_file_is_ignored(int cutBytes)
    {
        string dir = TempDir();
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "a.svg");
        File.WriteAllText(file, Svg);
        try
        {
            new SpriteCache(dir, 0.5f, new Log()).Get(file);
            // Here the cache shares the SVG's folder, so the pattern picks out the cached files.
            // Cutting 7 bytes ends the data in the middle of a pixel.
            foreach (var cached in Directory.GetFiles(dir, "*.rgba"))
                File.WriteAllBytes(cached, cutBytes < 0 ? new byte[30] : File.ReadAllBytes(cached)[..^cutBytes]);
            var cache = new SpriteCache(dir, 0.5f, new Log());
            Assert.Equal(100, cache.Get(file).Width);
            Assert.Equal(1, cache.Rasterised);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_first_screen_is_remembered_and_its_preloaded_pictures_are_handed_over_once()
    {
        string dir = TempDir();
        string cacheDir = Path.Combine(dir, "cache");
        Directory.CreateDirectory(dir);
        string a = Path.Combine(dir, "a.svg"), b = Path.Combine(dir, "b.svg");
        File.WriteAllText(a, Svg);
        File.WriteAllText(b, Svg.Replace("#ff0000", "#0000ff"));
        try
        {
            var first = new SpriteCache(cacheDir, 0.5f, new Log());
            Assert.Empty(first.FirstScreen());
            var made = first.Get(a);
            first.Get(b);
            first.RememberFirstScreen([a, b]);

            var next = new SpriteCache(cacheDir, 0.5f, new Log());
            // The list comes back in the order given, read by an instance that shares only the
            // folder with the first.
            Assert.Equal([a, b], next.FirstScreen());
            next.Preload(next.FirstScreen());
            Assert.Equal(made.Rgba, next.Get(a).Rgba);
            next.Get(b);
            // Two pictures, each asked for by Preload and then by Get, cost two disk reads in all.
            Assert.Equal((0, 2), (next.Rasterised, next.ReadFromDisk));
            // Handed over once: once the pixels are let go, a later ask reads the disk again.
            next.Forget(a);
            next.DropPreloaded();
            next.Get(a);
            Assert.Equal((0, 3), (next.Rasterised, next.ReadFromDisk));

            // An empty list file counts as no first screen, not as an error.
            File.WriteAllText(Path.Combine(cacheDir, "first-screen.txt"), "");
            Assert.Empty(new SpriteCache(cacheDir, 0.5f, new Log()).FirstScreen());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Not_an_svg_is_a_clear_error()
    {
        // The name passed in serves the message, so whoever reads the error knows which file to
        // mend.
        var ex = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Rasterize("hello"u8.ToArray(), 1f, "sprites/broken.svg"));
        Assert.Contains("sprites/broken.svg", ex.Message);
    }

    /// <summary>
    /// The scale is the height over 1920, taken up to a step and held between 0.25 and 2. For 1080
    /// that is 0.5625, which becomes 0.625; 200 would give about 0.1 and 8000 about 4.2, so both
    /// meet a limit.
    /// </summary>
    [Theory]
    [InlineData(960, 0.5f)]
    [InlineData(1920, 1f)]
    [InlineData(1080, 0.625f)]
    [InlineData(200, 0.25f)]
    [InlineData(8000, 2f)]
    public void Raster_scale_follows_the_window_height_in_steps(int height, float scale) =>
        Assert.Equal(scale, SpriteCache.ScaleForScreenHeight(height));
}
