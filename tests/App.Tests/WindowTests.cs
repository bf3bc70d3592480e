using SkiaSharp;

namespace Kravel.App.Tests;

/// <summary>The real game in a real window (under Xvfb in CI): it starts, draws and saves its last frame.</summary>
public class WindowTests
{
    private const string NoWindow = "No display and no Xvfb: install Xvfb (scripts/test.sh runs the suite under it).";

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
            Assert.DoesNotContain("ALSA lib", err);
            if (Kravel.Engine.Raylib.FontLibrary.SystemFonts().Any()) Assert.DoesNotContain("default font: BuiltIn", err);
            Assert.Contains("first frame drawn", err);
            Assert.True(err.Split('\n').Count(l => l.Contains("sound device")) <= 1, err);
            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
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
    /// <summary>
    /// A start leaves the methods it compiled on its way to the first frame in the data folder's
    /// cache; a damaged list is ignored (everything is then compiled as it is called) and replaced.
    /// </summary>
    [SkippableFact]
    public void A_start_records_what_it_compiled_and_a_damaged_record_costs_nothing_but_time()
    {
        Skip.IfNot(KravelProcess.CanOpenWindow, NoWindow);
        var dir = Directory.CreateTempSubdirectory("kravel-jitprofile-");
        string profile = Path.Combine(dir.FullName, "cache", StartupJitProfile.FileName);
        try
        {
            var first = KravelProcess.Run(["--frames", "30", "--offline", "--mute", "--data-dir", dir.FullName], window: true);
            Assert.True(first.ExitCode == 0, first.StdErr);
            Assert.True(new FileInfo(profile).Length > 1000, "no profile written");

            var garbage = new byte[4096];
            new Random(7).NextBytes(garbage);
            File.WriteAllBytes(profile, garbage);
            var second = KravelProcess.Run(["--frames", "1", "--offline", "--mute", "--data-dir", dir.FullName], window: true);
            Assert.True(second.ExitCode == 0, second.StdErr);
            Assert.Contains("first frame drawn", second.StdErr);
            Assert.DoesNotContain("ERROR", second.StdErr);
            Assert.NotEqual(garbage, File.ReadAllBytes(profile));
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
