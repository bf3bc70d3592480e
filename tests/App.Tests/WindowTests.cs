using SkiaSharp;

namespace Kravel.App.Tests;

/// <summary>The real game in a real window (under Xvfb in CI): it starts, draws and saves its last frame.</summary>
public class WindowTests
{
    [SkippableFact]
    public void Frames_and_screenshot_give_a_drawn_scene_with_German_text()
    {
        Skip.IfNot(KravelProcess.CanOpenWindow, "No display and no xvfb-run: install Xvfb (scripts/test.sh runs the suite under it).");
        string dir = Path.Combine(Path.GetTempPath(), "kravel-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            var (code, _, err) = KravelProcess.Run(new[] { "--frames", "20", "--screenshot", shot, "--data-dir", dir }, window: true);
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
}
