using System.Numerics;
using Kravel.Engine.UI;

namespace Kravel.Engine.Tests.UI;

public class CanvasScalingTests
{
    [Theory]
    [InlineData(1080, 1920, 1f, 1080, 1920)]    // the reference itself
    [InlineData(540, 960, 0.5f, 1080, 1920)]    // the default window: half size, same layout
    [InlineData(1080, 2340, 1f, 1080, 2340)]    // a tall phone-like window: more height, full width kept
    [InlineData(1920, 1080, 0.5625f, 3413.33f, 1920)] // a wide monitor: the whole reference height stays visible
    public void Scale_factor_and_canvas_size(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        var ui = new UiFixture(width, height);
        ui.Frame();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        var size = ui.Canvas.RectTransform.Size;
        Assert.Equal(canvasWidth, size.X, 1);
        Assert.Equal(canvasHeight, size.Y, 1);
        // The canvas's world space is the screen: its centre is the screen's centre.
        Assert.Equal(new Vector3(width / 2f, height / 2f, 0), ui.CanvasObject.Transform.Position);
    }

    [Fact]
    public void Anchored_element_stays_in_its_corner_when_the_window_changes()
    {
        var ui = new UiFixture(540, 960);
        // 100x100 button 20 units in from the top-right corner.
        var corner = ui.Element("Pause", new Vector2(-70, -70), new Vector2(100, 100), anchor: new Vector2(1, 1));
        ui.Frame();
        Assert.Equal(new Vector2(540 - 35, 35), ui.Screen(corner));

        ui.Runtime.Screen.Resize(1080, 2340);
        ui.Frame();
        Assert.Equal(new Vector2(1080 - 70, 70), ui.Screen(corner));
        Assert.Equal(new Vector2(-70, -70), corner.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Stretched_element_fills_its_parent_minus_the_size_delta()
    {
        var ui = new UiFixture();
        var panel = ui.Element("Panel", Vector2.Zero, new Vector2(-80, -200));
        var rt = panel.GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        ui.Frame();
        Assert.Equal(new Vector2(1000, 1720), rt.Size);
    }
}
