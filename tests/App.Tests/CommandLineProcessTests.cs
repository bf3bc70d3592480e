namespace Kravel.App.Tests;

public class CommandLineProcessTests
{
    [Fact]
    public void Bad_flag_exits_2_with_a_message_and_opens_no_window()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kravel-args-" + Guid.NewGuid().ToString("N"));
        // No display on purpose: a window attempt would fail differently (exit 1).
        var (code, _, err) = KravelProcess.Run(new[] { "--width", "wide", "--data-dir", dataDir }, window: false);
        Assert.Equal(2, code);
        Assert.Contains("--width: 'wide' is not a whole number", err);
        Assert.False(Directory.Exists(dataDir));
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
