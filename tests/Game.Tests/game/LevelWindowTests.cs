using Kravel.App.Tests;
using SkiaSharp;

namespace Kravel.Game.Tests;

/// <summary>The debug start of level 1 in a real window (under Xvfb without a display), checked on its last frame.</summary>
public class LevelWindowTests
{
    [SkippableFact]
    public void Level_1_starts_directly_and_its_600th_frame_shows_the_owl_the_world_and_the_in_game_ui()
    {
        Skip.IfNot(KravelProcess.CanOpenWindow, "No display and no xvfb-run: install Xvfb (scripts/test.sh runs the suite under it).");
        var dir = Directory.CreateTempSubdirectory("kravel-level-window-");
        string shot = Path.Combine(dir.FullName, "level1.png");
        try
        {
            var (code, stdout, stderr) = KravelProcess.Run(
                new[] { "--level", "1", "--frames", "600", "--screenshot", shot, "--data-dir", dir.FullName, "--offline", "--mute" },
                window: true, TimeSpan.FromSeconds(120));
            string output = stdout + stderr;
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains("GameController - startGame()", output);
            Assert.Contains("calcMaxScore() Score:430 - OrdenCount:35", output);
            Assert.True(File.Exists(shot), output);

            using var bitmap = SKBitmap.Decode(shot);
            Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
            var colours = new HashSet<uint>();
            int owl = 0, plateMedal = 0, pauseBlue = 0, black = 0;
            for (int y = 0; y < bitmap.Height; y += 2)
            for (int x = 0; x < bitmap.Width; x += 2)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((uint)c);
                if (c.Red < 8 && c.Green < 8 && c.Blue < 8) black++;
                // the perched owl's brown plumage, on the first ground at the left
                // (a generous box: how far the owl slides before it perches depends on the frame rate)
                if (x < 270 && y is > 420 and < 740 && c.Red is > 120 and < 180 && c.Green is > 50 and < 100 && c.Blue < 60) owl++;
                // the score plate's gold medal, top left
                if (x < 110 && y < 110 && c.Red > 230 && c.Green > 190 && c.Blue < 160) plateMedal++;
                // the pause button, top right
                if (x > 420 && y < 130 && c.Red < 120 && c.Green is > 130 and < 200 && c.Blue > 200) pauseBlue++;
            }
            Assert.True(colours.Count > 1000, $"only {colours.Count} colours: nothing much was drawn");
            Assert.True(black < 200, $"{black} black pixels: the fader or the cover still hides the level");
            Assert.True(owl > 150, $"owl pixels: {owl}");
            Assert.True(plateMedal > 100, $"score plate medal pixels: {plateMedal}");
            Assert.True(pauseBlue > 300, $"pause button pixels: {pauseBlue}");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
