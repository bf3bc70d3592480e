/*
 * Verifies in six scenes that a faded-out screen stays black at four window shapes. The test
 * starts each scene in landscape, gathers its faders, runs fadeOut on one after the other and
 * resizes the window while that fader is dark. AssertCovers then compares the image's corners with
 * the window's size.
 */
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game.Tests;

/// <summary>The faders of the real scenes black out the whole window, whatever its shape, also after a resize.</summary>
public class FaderCoverageTests : MenuTest
{
    [Theory]
    [InlineData("Game")]
    [InlineData("UniversalMenu")]
    [InlineData("LevelsMenu")]
    [InlineData("SettingsMenu")]
    [InlineData("MainMenu")]
    [InlineData("FailedMenu")]
    public void A_fader_covers_the_window_at_any_size_and_after_resizes(string scene)
    {
        Runtime.Screen.Resize(1920, 1080);
        Host.Start(scene);
        Host.RunFrames(2);
        var faders = new List<ScreenFaderController>();
        // Walks the hierarchy from the scene's roots, so faders at any depth are found.
        foreach (var root in Runtime.Scenes.GetSceneByName(scene)!.Roots)
            root.VisitHierarchy(go => { if (go.GetComponent<ScreenFaderController>() is { } f) faders.Add(f); });
        Assert.NotEmpty(faders);
        foreach (var fader in faders)
        {
            fader.fadeOut(0.3f, 0f, () => { });
            // Longer than the 0.3 s fade, so the image is fully dark before the first size is
            // checked.
            Host.RunSeconds(0.4f);
            foreach (var (w, h) in new[] { (1920, 1080), (540, 960), (1200, 400), (360, 800) })
            {
                Runtime.Screen.Resize(w, h);
                Host.RunFrames(2);
                AssertCovers(fader.image!, w, h);
            }
        }
    }

    private void AssertCovers(Image image, int w, int h)
    {
        // Corners are read from the layout, which must match the new window size first.
        UiSystem.For(Runtime).Layout();
        Span<Vector2> c = stackalloc Vector2[4];
        image.GetComponent<RectTransform>()!.GetWorldCorners(c);
        // Corners 0 and 2 lie opposite each other; taking the minimum and maximum makes their
        // order irrelevant. The check below allows half a pixel for rounding.
        float left = MathF.Min(c[0].X, c[2].X), right = MathF.Max(c[0].X, c[2].X);
        float bottom = MathF.Min(c[0].Y, c[2].Y), top = MathF.Max(c[0].Y, c[2].Y);
        Assert.True(image.GameObject.ActiveInHierarchy && image.Color.A > 0.99f, $"{image.GameObject.Name} not black at {w}x{h}");
        Assert.True(left <= 0.5f && bottom <= 0.5f && right >= w - 0.5f && top >= h - 0.5f,
            $"{image.GameObject.Name} at {w}x{h} covers x {left:0}..{right:0}, y {bottom:0}..{top:0}");
    }
}
