using SkiaSharp;

namespace Kravel.App.Tests;

/// <summary>The real game in a real window (under Xvfb in CI): it starts, draws and saves its last frame.</summary>
public class WindowTests
{
    private const string NoWindow = "No display and no xvfb-run: install Xvfb (scripts/test.sh runs the suite under it).";

    /// <summary>
    /// The built-in start screen, whatever the game's scenes are by now: the repo's pictures
    /// without its scenes, so the picture and its German text are known.
    /// </summary>
    [SkippableFact]
    public void Frames_and_screenshot_give_a_drawn_scene_with_German_text()
    {
        Skip.IfNot(KravelProcess.CanOpenWindow, NoWindow);
        string dir = Path.Combine(Path.GetTempPath(), "kravel-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "shot.png");
        string assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(assets);
        if (AssetsLocator.Find() is { } repoAssets && Directory.Exists(Path.Combine(repoAssets, "sprites")))
            Directory.CreateSymbolicLink(Path.Combine(assets, "sprites"), Path.Combine(repoAssets, "sprites"));
        try
        {
            var (code, _, err) = KravelProcess.Run(new[] { "--frames", "20", "--screenshot", shot, "--data-dir", dir }, window: true,
                environment: new Dictionary<string, string> { [AssetsLocator.EnvironmentVariable] = assets });
            Assert.True(code == 0, $"exit {code}: {err}");
            Assert.True(File.Exists(shot), err);
            Assert.DoesNotContain("ALSA lib", err);
            if (Kravel.Engine.Raylib.FontLibrary.SystemFonts().Any()) Assert.DoesNotContain("default font: BuiltIn", err);
            Assert.Contains("first frame drawn", err);
            Assert.True(err.Split('\n').Count(l => l.Contains("sound device")) <= 1, err);

            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
            var colours = new HashSet<uint>();
            int goldText = 0, outline = 0;
            for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((uint)c);
                // The greeting is gold with a dark purple outline, in the lower panel.
                if (y > 600 && c.Red > 220 && c.Green is > 170 and < 230 && c.Blue < 90) goldText++;
                if (y > 600 && c.Red is > 25 and < 70 && c.Green < 50 && c.Blue is > 35 and < 80) outline++;
            }
            Assert.True(colours.Count > 1000, $"only {colours.Count} colours: nothing much was drawn");
            Assert.True(goldText > 100, $"gold text pixels: {goldText}");
            Assert.True(outline > 100, $"outline pixels: {outline}");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A plain start with the repo's own scenes and the built-in backend, as a player gets it.</summary>
    [SkippableFact]
    public void Plain_start_with_the_repo_assets_draws_and_exits_cleanly()
    {
        Skip.IfNot(KravelProcess.CanOpenWindow, NoWindow);
        string dir = Path.Combine(Path.GetTempPath(), "kravel-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "plain.png");
        try
        {
            // 120 frames: well past the first start's black cover and fade-in (0.6 s), which a slow
            // first frame on a busy machine can otherwise still show.
            var (code, _, err) = KravelProcess.Run(new[] { "--frames", "120", "--screenshot", shot, "--data-dir", dir }, window: true);
            Assert.True(code == 0, $"exit {code}: {err}");
            Assert.DoesNotContain("ERROR", err);
            using var bitmap = SKBitmap.Decode(shot);
            var colours = new HashSet<uint>();
            for (int y = 0; y < bitmap.Height; y += 3)
            for (int x = 0; x < bitmap.Width; x += 3)
                colours.Add((uint)bitmap.GetPixel(x, y));
            Assert.True(colours.Count > 500, $"only {colours.Count} colours");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
