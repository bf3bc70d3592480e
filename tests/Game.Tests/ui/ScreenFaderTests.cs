/*
 * Checks the black image that ScreenFaderController fades over the screen. The constructor builds
 * a canvas, the image and the fader by hand, and one frame lets the fader start before a test
 * calls it. The tests then start fades, step the host to chosen moments and read the image's alpha
 * and active state, the callbacks gathered in calls and the completion lines in the log. The
 * recurring rule is that a new fade first completes the running one, callback included.
 */
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game.Tests;

public class ScreenFaderTests : GameTest
{
    private readonly ScreenFaderController fader;
    private readonly Image image;
    private readonly List<string> calls = new();

    public ScreenFaderTests()
    {
        var scene = Host.Runtime.Scenes.CreateScene("Fader");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var black = scene.CreateObject("Black");
        black.Transform.SetParent(canvas.Transform);
        image = black.AddComponent<Image>();
        // The fields are set before the component joins the object, so the fader already has its
        // image and its black start when it begins to run.
        fader = scene.CreateObject("Fader").Add(new ScreenFaderController { image = image, StartWithBlackScreen = true });
        Host.RunFrames(1);
    }

    /// <summary>
    /// Counts entries whose whole text matches, so a completion that ran twice shows up as 2
    /// instead of passing unseen.
    /// </summary>
    private int Count(string text) => LogSink.Entries.Count(e => e.Text == text);

    [Fact]
    public void Fade_in_holds_black_for_the_delay_then_clears_and_calls_back_once()
    {
        fader.fadeIn(0.3f, 0.3f, () => calls.Add("in"));
        // The first 0.3 s is delay and the next 0.3 s is the fade. At 0.28 s the image is still
        // black, at 0.43 s it is partly clear, and at 0.63 s the fade is over.
        Host.RunSeconds(0.28f);
        Assert.True(image.GameObject.ActiveSelf);
        Assert.Equal(1f, image.Color.A, 3);
        Host.RunSeconds(0.15f);
        Assert.InRange(image.Color.A, 0.05f, 0.95f);
        Assert.Empty(calls);
        Host.RunSeconds(0.2f);
        Assert.Equal(new[] { "in" }, calls);
        Assert.Equal(1, Count("fadeInCompleted"));
        Assert.False(image.GameObject.ActiveSelf);
        Assert.False(fader.sequence.IsActive);
        // A further second with nothing to do shows that the callback does not come again and that
        // the colour stays put.
        Host.RunSeconds(1);
        Assert.Single(calls);
        Assert.Equal(new Color(0, 0, 0, 0), image.Color);
    }

    [Fact]
    public void A_delay_of_zero_starts_the_fade_at_once()
    {
        fader.fadeOut(0.3f, 0f, () => calls.Add("out"));
        Host.RunFrames(2);
        // The image starts black, so the upper bound shows that a fade to black first goes back to
        // clear; the lower one shows that it has already moved on after two frames.
        Assert.InRange(image.Color.A, 0.05f, 0.9f);
    }

    [Fact]
    public void A_second_fade_in_ends_the_first_at_once_and_only_its_own_callback_runs_at_the_end()
    {
        fader.fadeIn(0.3f, 0.3f, () => calls.Add("first"));
        // 0.4 s is past the delay and 0.1 s into the fade, so the second call meets a fade that is
        // really running.
        Host.RunSeconds(0.4f);
        fader.fadeIn(0.3f, 0.3f, () => calls.Add("second"));
        // Checked without running a frame in between: the first callback has to run inside the
        // second fadeIn call.
        Assert.Equal(new[] { "first" }, calls);
        Assert.Equal(1, Count("fadeInCompleted"));
        // the first fade's end hid the image; the second shows it again, black
        Assert.True(image.GameObject.ActiveSelf);
        Assert.Equal(1f, image.Color.A);
        Host.RunSeconds(0.7f);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal(2, Count("fadeInCompleted"));
        Assert.False(image.GameObject.ActiveSelf);
    }

    [Fact]
    public void Fade_out_during_a_fade_in_completes_the_fade_in_then_fades_to_black_and_stays_there()
    {
        fader.fadeIn(0.3f, 0.3f, () => calls.Add("in"));
        Host.RunSeconds(0.45f);
        fader.fadeOut(0.3f, 0.2f, () => calls.Add("out"));
        Assert.Equal(new[] { "in" }, calls);
        Assert.Equal(1, Count("fadeInCompleted"));
        Assert.True(image.GameObject.ActiveSelf);
        // The completed fade-in left the image clear, and the new fade's 0.2 s delay holds it so.
        // The image must be active all the same, or the coming black could not be seen.
        Assert.Equal(0f, image.Color.A);
        Host.RunSeconds(0.6f);
        Assert.Equal(new[] { "in", "out" }, calls);
        Assert.Equal(1, Count("fadeOutCompleted"));
        Host.RunSeconds(2);
        Assert.True(image.GameObject.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_second_fade_out_ends_the_first_at_once()
    {
        fader.fadeOut(0.3f, 0.2f, () => calls.Add("first"));
        Host.RunSeconds(0.3f);
        fader.fadeOut(0.3f, 0.2f, () => calls.Add("second"));
        Assert.Equal(new[] { "first" }, calls);
        // The first fade-out was completed, which means black, yet the second starts from clear
        // again.
        Assert.Equal(0f, image.Color.A);
        Host.RunSeconds(0.6f);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal(2, Count("fadeOutCompleted"));
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void A_fade_out_started_from_a_fade_in_callback_is_not_hidden_by_the_ending_fade_in()
    {
        // The callback starts a new fade while the old one is still finishing. If the fade-in hid
        // the image after its callback, it would switch off the image that the fade-out needs. At
        // 0.4 s the fade-out is 0.1 s old, and at 0.8 s it is done.
        fader.fadeIn(0.3f, 0f, () => fader.fadeOut(0.3f, 0f, () => calls.Add("out")));
        Host.RunSeconds(0.4f);
        Assert.True(image.GameObject.ActiveSelf);
        Assert.True(fader.sequence.IsActive);
        Host.RunSeconds(0.4f);
        Assert.Equal(new[] { "out" }, calls);
        Assert.Equal(1f, image.Color.A);
    }

    [Theory]
    [InlineData(false, 1080, 1920)]
    [InlineData(true, 1080, 2340)]
    public void The_image_starts_as_the_scene_says_at_its_own_size(bool black, int w, int h)
    {
        // A host of its own, because the screen size is chosen when the host is made and this test
        // needs a particular one.
        var host = new HeadlessHost(new EngineRuntimeOptions { ScreenWidth = w, ScreenHeight = h });
        var scene = host.Runtime.Scenes.CreateScene("S");
        var img = scene.CreateObject("Black").AddComponent<Image>();
        scene.CreateObject("Fader").Add(new ScreenFaderController { image = img, StartWithBlackScreen = black });
        host.RunFrames(1);
        Assert.Equal(black, img.GameObject.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, black ? 1 : 0), img.Color);
        // Its anchors stretch it over the window; a scale on top would only shift its edges.
        Assert.Equal(1f, img.Transform.LocalScale.Y, 4);
    }
}
