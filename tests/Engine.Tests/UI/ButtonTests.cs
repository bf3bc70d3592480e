/*
 * Drives buttons and pointer callbacks through a headless runtime by queuing pointer input and
 * then running a frame, which is when the UI system reacts to it. Each test builds its own
 * UiFixture, adds elements and runs a first frame so that layout has placed them before ui.Screen
 * turns them into pixel positions. Results are read from click lists, counters and tints. The
 * nested Menu and Banner components record the calls that reach them.
 */
using System.Numerics;
using Kravel.Engine.UI;

namespace Kravel.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Click_fires_on_release_inside_only()
    {
        // A 540x960 window halves the canvas units, so the 400x200 button covers 200x100 pixels
        // around (270, 480). The release at +(30, 10) is still on it, while +(0, 300) is far
        // beyond its half height of 50 pixels.
        var ui = new UiFixture(540, 960);
        var (button, clicks) = ui.Button("Play", Vector2.Zero, new Vector2(400, 200));
        ui.Frame();
        var centre = ui.Screen(button.GameObject);

        ui.Host.Input.PointerDown(centre);
        ui.Frame();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.StateTint);
        Assert.Empty(clicks);
        ui.Host.Input.PointerUp(centre + new Vector2(30, 10));
        ui.Frame();
        Assert.Equal(new[] { "Play" }, clicks);
        Assert.Equal(button.NormalColor, button.TargetGraphic!.StateTint);

        // Pressed inside, dragged out, released outside: no click.
        ui.Host.Input.PointerDown(centre);
        ui.Frame();
        ui.Host.Input.PointerUp(centre + new Vector2(0, 300));
        ui.Frame();
        Assert.Single(clicks);

        // A press that starts outside and ends inside is no click either.
        ui.Host.Input.PointerDown(centre + new Vector2(0, 300));
        ui.Frame();
        ui.Host.Input.PointerUp(centre);
        ui.Frame();
        Assert.Single(clicks);

        // A tap (press and release in one frame) clicks.
        ui.Host.Input.Tap(centre);
        ui.Frame();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Disabled_button_ignores_the_pointer_and_shows_the_disabled_tint()
    {
        var ui = new UiFixture();
        var (button, clicks) = ui.Button("Delete", Vector2.Zero, new Vector2(300, 120));
        button.DisabledColor = new Color(1, 1, 1, 0.5f);
        button.Interactable = false;
        ui.Frame();
        ui.Host.Input.Tap(ui.Screen(button.GameObject));
        ui.Frame();
        Assert.Empty(clicks);
        // The disabled colour has to reach the colour that is drawn, not just the button's own
        // property.
        Assert.Equal(new Color(1, 1, 1, 0.5f), button.TargetGraphic!.DrawColor);
        // Click called from code obeys Interactable too, so the block does not depend on the
        // pointer path.
        button.Click();
        Assert.Empty(clicks);

        // Pressed, then made non-pressable while held (a pop-up starting to hide): the release does nothing.
        button.Interactable = true;
        ui.Host.Input.PointerDown(ui.Screen(button.GameObject));
        ui.Frame();
        // No frame runs between this and the release, so the button must check its state when the
        // release arrives and not rely on having seen the change earlier.
        button.Interactable = false;
        ui.Host.Input.PointerUp(ui.Screen(button.GameObject));
        ui.Frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Topmost_element_takes_the_press()
    {
        var ui = new UiFixture();
        var (under, underClicks) = ui.Button("Under", Vector2.Zero, new Vector2(300, 300));
        // Both buttons share a centre and a parent. The one added later lies on top, so creation
        // order decides who gets the first tap.
        var (over, overClicks) = ui.Button("Over", Vector2.Zero, new Vector2(100, 100));
        ui.Frame();
        ui.Host.Input.Tap(ui.Screen(over.GameObject));
        ui.Frame();
        Assert.Single(overClicks);
        Assert.Empty(underClicks);
        // 120 units to the right is outside the upper button (half width 50) but inside the lower
        // one (half width 150), so the press falls to the lower one.
        ui.Host.Input.Tap(ui.Screen(under.GameObject, new Vector2(120, 0)));
        ui.Frame();
        Assert.Single(underClicks);
    }

    [Fact]
    public void Popped_down_button_cannot_be_hit_and_a_text_only_button_can()
    {
        var ui = new UiFixture();
        var (hidden, hiddenClicks) = ui.Button("Hidden", new Vector2(0, 400), new Vector2(300, 120));
        hidden.Transform.LocalScale = Vector3.Zero; // a pop-up waiting for its show
        var link = ui.Element("Link", new Vector2(0, -400), new Vector2(400, 80));
        link.AddComponent<Text>().Value = "www.example.org";
        var linkButton = link.AddComponent<Button>();
        int linkClicks = 0;
        linkButton.Clicked += () => linkClicks++;
        ui.Frame();

        // The hidden button's centre in pixels: 400 units above the canvas centre is a smaller y,
        // because input counts from the top.
        ui.Host.Input.Tap(new Vector2(540, 960 - 400));
        ui.Frame();
        // A point far from the button is tried as well, since a hit test that undoes a zero scale
        // could wrongly accept any point.
        ui.Host.Input.Tap(new Vector2(100, 100));
        ui.Frame();
        Assert.Empty(hiddenClicks);

        // The link has no Image, so its Text is the only graphic that can catch the pointer.
        ui.Host.Input.Tap(ui.Screen(link));
        ui.Frame();
        Assert.Equal(1, linkClicks);
    }

    public sealed class Menu : Component
    {
        public List<int> Pressed { get; } = new();
        /// <summary>
        /// Found by its name as a string in the binding below, so renaming it means changing that
        /// string too.
        /// </summary>
        public void onButtonClick(int ButtonNr_) => Pressed.Add(ButtonNr_);
    }

    [Fact]
    public void Bound_handler_of_a_copy_calls_the_copy()
    {
        var ui = new UiFixture();
        var template = ui.Runtime.CreateTemplate("Alert");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 400);
        var menu = template.AddComponent<Menu>();
        var okObject = ui.Runtime.CreateTemplate("Ok");
        okObject.Transform.SetParent(template.Transform, keepWorld: false);
        okObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        okObject.AddComponent<Image>();
        // The target is the template's own Menu, which sits inside the hierarchy that gets copied.
        // Instantiate must redirect it to the matching component of the copy.
        okObject.AddComponent<Button>().OnClick = new List<UiCall> { new() { Target = menu, Method = "onButtonClick", IntArgument = 1 } };

        var copy = ui.Runtime.Instantiate(template, ui.CanvasObject.Transform);
        ui.Frame();
        ui.Host.Input.Tap(ui.Screen(copy.Transform.GetChild(0).GameObject));
        ui.Frame();
        Assert.Equal(new[] { 1 }, copy.GetComponent<Menu>()!.Pressed);
        // If the copy kept the old target, the 1 would turn up here and the copy's list would stay
        // empty.
        Assert.Empty(menu.Pressed);
    }

    public sealed class Banner : Component
    {
        public int Downs;
        protected internal override void OnPointerDown() => Downs++;
    }

    [Fact]
    public void Pointer_down_reaches_a_non_button_element_at_once()
    {
        var ui = new UiFixture();
        var go = ui.Element("Banner", Vector2.Zero, new Vector2(500, 200));
        go.AddComponent<Image>();
        var banner = go.AddComponent<Banner>();
        ui.Frame();
        ui.Host.Input.PointerDown(ui.Screen(go));
        ui.Frame();
        // The pointer is still held here, so the callback comes with the press and does not wait
        // for a release.
        Assert.Equal(1, banner.Downs);
        // 400 units to the side is past the banner's half width of 250, so the count stays at 1.
        ui.Host.Input.PointerDown(ui.Screen(go, new Vector2(400, 0)));
        ui.Frame();
        Assert.Equal(1, banner.Downs);
    }
}
