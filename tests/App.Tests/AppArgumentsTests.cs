/*
 * Checks how a command line becomes options and how the backend is picked from those options and
 * an environment value. The parsing tests pass a line through Split to AppArguments.Parse, whose
 * result is read as either Options or Error: good lines must leave Error null, bad ones must leave
 * Options null. The backend test skips parsing and hands AppOptions straight to
 * BackendChoice.From.
 */
using Kravel.App;

namespace Kravel.App.Tests;

public class AppArgumentsTests
{
    /// <summary>
    /// The empty line gives no arguments at all, so 540 by 960 is the default size.
    /// </summary>
    [Theory]
    [InlineData("--width 600 --height 1000", 600, 1000)]
    [InlineData("--width=720 --height=1280", 720, 1280)]
    [InlineData("", 540, 960)]
    public void Window_size_flags(string line, int width, int height)
    {
        var r = AppArguments.Parse(Split(line));
        Assert.Null(r.Error);
        Assert.Equal((width, height), (r.Options!.Width, r.Options.Height));
    }

    [Fact]
    public void Every_flag_together()
    {
        // --frames has to be here, since --screenshot is refused without it; 15 is the highest
        // level accepted.
        var r = AppArguments.Parse(Split("--fullscreen --mute --data-dir /tmp/k --level 15 --frames 3 --screenshot out.png --backend-url https://example.org/api"));
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.True(o.FullScreen && o.Mute);
        Assert.Equal("/tmp/k", o.DataDir);
        Assert.Equal(15, o.Level);
        Assert.Equal(3, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("https://example.org/api", o.BackendUrl);
    }

    /// <summary>
    /// Each expected text is a fragment of the message. Levels 0 and 16 sit just outside the range
    /// 1 to 15, and "-5" must be read as the value of --width, not as another flag.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown argument '--bogus'")]
    [InlineData("extra", "unknown argument 'extra'")]
    [InlineData("--width", "--width needs a number")]
    [InlineData("--width abc", "--width: 'abc' is not a whole number")]
    [InlineData("--width -5", "--width: '-5' is not a whole number from 180")]
    [InlineData("--height 100", "--height: '100' is not a whole number from 320")]
    [InlineData("--level 0", "--level: '0' is not a whole number from 1 to 15")]
    [InlineData("--level 16", "--level: '16' is not a whole number from 1 to 15")]
    [InlineData("--frames 0", "--frames: '0' is not a whole number of at least 1")]
    [InlineData("--screenshot shot.png", "--screenshot needs --frames N")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--backend-url ftp://example.org", "is not an http or https address")]
    [InlineData("--backend-url nothing", "is not an http or https address")]
    [InlineData("--mute=yes", "--mute takes no value")]
    [InlineData("--offline --backend-url http://127.0.0.1:5000", "exclude each other")]
    public void Bad_command_lines_say_what_is_wrong(string line, string expected)
    {
        var r = AppArguments.Parse(Split(line));
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void Backend_choice_flag_beats_environment_and_bad_environment_is_ignored()
    {
        var none = new AppOptions();
        Assert.True(BackendChoice.From(none, null).Embedded);
        // The address comes back normalised, with a trailing slash.
        Assert.Equal("http://10.0.0.2:8080/", BackendChoice.From(none, "http://10.0.0.2:8080").Url);
        // An unusable environment value falls back to the embedded backend, whereas the same kind
        // of address after --backend-url is an error.
        Assert.True(BackendChoice.From(none, "file:///etc/passwd").Embedded);
        Assert.Equal("https://a.example/", BackendChoice.From(new AppOptions { BackendUrl = "https://a.example/" }, "http://b.example").Url);
        var offline = BackendChoice.From(new AppOptions { Offline = true }, "http://b.example");
        Assert.True(offline.Offline);
        Assert.Null(offline.Url);
    }

    /// <summary>
    /// Dropping empty entries turns "" into an empty array instead of one empty argument. There is
    /// no quoting, so a test value cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
