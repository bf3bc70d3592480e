/*
 * Runs the built game as a separate process through KravelProcess.Run and checks its exit code and
 * output: 0 for help, 1 for unusable assets, 2 for a bad flag. The failing runs are given a data
 * folder that does not exist yet, so its absence afterwards shows the game stopped before creating
 * it.
 */
namespace Kravel.App.Tests;

public class CommandLineProcessTests
{
    [Fact]
    public void Bad_flag_exits_2_with_a_message_and_opens_no_window()
    {
        // Only a path is made up here; creating the folder would defeat the last assertion.
        string dataDir = Path.Combine(Path.GetTempPath(), "kravel-args-" + Guid.NewGuid().ToString("N"));
        // No display on purpose: a window attempt would fail differently (exit 1).
        var (code, _, err) = KravelProcess.Run(new[] { "--width", "wide", "--data-dir", dataDir }, window: false);
        Assert.Equal(2, code);
        Assert.Contains("--width: 'wide' is not a whole number", err);
        Assert.False(Directory.Exists(dataDir));
    }

    [Theory]
    [InlineData("missing", "KRAVEL_ASSETS=")]
    [InlineData("empty", "is not the game's assets folder")]
    public void Without_its_assets_the_game_exits_1_at_start_with_a_message_and_touches_nothing(string assets, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("kravel-noassets-");
        try
        {
            string assetsDir = Path.Combine(dir.FullName, "assets");
            // For "missing" the path is never created; "empty" gets a folder holding nothing but
            // an empty sprites folder.
            if (assets == "empty") Directory.CreateDirectory(Path.Combine(assetsDir, "sprites"));
            string dataDir = Path.Combine(dir.FullName, "data");
            // Five frames let the run end by itself if the game starts after all.
            var (code, _, err) = KravelProcess.Run(["--frames", "5", "--data-dir", dataDir], window: true,
                environment: new Dictionary<string, string> { [AssetsLocator.EnvironmentVariable] = assetsDir });
            Assert.True(code == 1, $"exit {code}: {err}");
            Assert.Contains(expected, err);
            Assert.DoesNotContain("first frame drawn", err);
            Assert.False(Directory.Exists(dataDir));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Help_lists_the_flags()
    {
        var (code, output, _) = KravelProcess.Run(new[] { "--help" }, window: false);
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--width", "--height", "--fullscreen", "--data-dir", "--level", "--mute", "--offline", "--backend-url", "--frames", "--screenshot" })
            Assert.Contains(flag, output);
    }
}
