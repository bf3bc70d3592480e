/*
 * Checks scrolling, clipping and vertical stacking on lists built from UiFixture elements. The
 * List helper puts a layout group with ten button rows inside a ScrollView and runs one frame,
 * because the group sets the content height that the scroll range is worked out from. Tests then
 * scroll by property, wheel or drag and compare positions, clicks or collected draw items. The
 * last test uses a layout group alone, without a ScrollView.
 */
using System.Numerics;
using Kravel.Engine.UI;

namespace Kravel.Engine.Tests.UI;

public class ScrollViewTests
{
    // A 400-unit viewport over a list of 10 rows of 100 units: 600 units to scroll.
    private static (UiFixture Ui, ScrollView View, List<GameObject> Rows, List<string> Clicks) List()
    {
        var ui = new UiFixture();
        var viewObject = ui.Element("Scroll", Vector2.Zero, new Vector2(600, 400));
        viewObject.AddComponent<Image>();
        var view = viewObject.AddComponent<ScrollView>();
        // Anchor and pivot are both at the top centre, so the content hangs from the viewport's
        // top edge and grows downwards. Its height starts at 0 and the layout group makes it 10 x
        // 100 = 1000.
        var content = ui.Element("Content", Vector2.Zero, new Vector2(600, 0), viewObject, anchor: new Vector2(0.5f, 1));
        var rt = content.GetComponent<RectTransform>()!;
        rt.Pivot = new Vector2(0.5f, 1);
        content.AddComponent<VerticalLayoutGroup>();
        view.Content = rt;
        var rows = new List<GameObject>();
        var clicks = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            var (button, c) = ui.Button("Row" + i, Vector2.Zero, new Vector2(100, 100), content);
            button.Clicked += () => clicks.Add(button.Name);
            rows.Add(button.GameObject);
        }
        ui.Frame();
        return (ui, view, rows, clicks);
    }

    [Fact]
    public void Normalised_position_is_1_at_the_top_and_clamps()
    {
        var (ui, view, rows, _) = List();
        Assert.Equal(600, view.ScrollRange, 2);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        // First row's top is at the viewport's top.
        Assert.Equal(ui.Screen(view.GameObject, new Vector2(0, 200)).Y, ui.Screen(rows[0], new Vector2(0, 50)).Y, 2);

        // At 0 the last row's bottom edge meets the viewport's bottom edge. A frame is needed
        // before the rows' screen positions are compared.
        view.VerticalNormalizedPosition = 0;
        ui.Frame();
        Assert.Equal(ui.Screen(view.GameObject, new Vector2(0, -200)).Y, ui.Screen(rows[9], new Vector2(0, -50)).Y, 2);

        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 3);
        view.VerticalNormalizedPosition = -3;
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        // Negative amounts scroll towards the top. The view is at 0 here, so going far past the
        // 600-unit range must stop at exactly 1.
        view.ScrollBy(-10_000);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Wheel_and_drag_scroll_and_a_drag_is_no_click()
    {
        var (ui, view, rows, clicks) = List();
        var centre = ui.Screen(view.GameObject);
        ui.Host.Input.Next(s => { s.PointerPosition = centre; s.WheelDelta = -1; });
        ui.Frame();
        // One wheel notch down moves the list 80 units of its 600, which leaves about 0.867.
        Assert.Equal(1f - 80f / 600f, view.VerticalNormalizedPosition, 3);

        view.VerticalNormalizedPosition = 1;
        ui.Host.Input.PointerDown(centre);
        ui.Frame();
        // The window has the reference size, so 150 pixels are 150 units and the position ends at
        // 0.75. The list moves along with the pointer, so the release lands on the spot that was
        // pressed, and only recognising the drag prevents a click.
        ui.Host.Input.PointerMove(centre - new Vector2(0, 150)); // upwards on screen: the list follows
        ui.Frame();
        ui.Host.Input.PointerUp(centre - new Vector2(0, 150));
        ui.Frame();
        Assert.Equal(1f - 150f / 600f, view.VerticalNormalizedPosition, 3);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_for_the_pointer_and_drawing()
    {
        var (ui, view, rows, clicks) = List();
        // Row 5 lies below the viewport at the top position: a tap there is not on it.
        ui.Host.Input.Tap(ui.Screen(rows[5]));
        ui.Frame();
        Assert.Empty(clicks);
        ui.Host.Input.Tap(ui.Screen(rows[1]));
        ui.Frame();
        Assert.Equal(new[] { "Row1" }, clicks);

        var items = new List<UiDrawItem>();
        UiSystem.For(ui.Runtime).CollectDrawItems(items);
        // Single throws if the row has no draw item, so a row out of view is still expected in the
        // list, with a clip rectangle to hide it.
        var row5 = items.Single(i => i.Graphic.GameObject == rows[5]);
        Assert.NotNull(row5.Clip);
        // Clip rectangles count y from the bottom while ui.Screen counts it from the top, hence
        // the flip back.
        Assert.False(row5.Clip!.Value.Contains(new Vector2(ui.Screen(rows[5]).X, ui.Runtime.Screen.Height - ui.Screen(rows[5]).Y)));
    }

    [Fact]
    public void Vertical_layout_stacks_rows_with_padding_and_fits_its_height()
    {
        var ui = new UiFixture();
        var list = ui.Element("List", Vector2.Zero, new Vector2(500, 0));
        // With the pivot at the top edge, the rows' local y values are negative distances from the
        // top of the list.
        list.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.PaddingTop = 20;
        group.PaddingBottom = 30;
        var a = ui.Element("A", Vector2.Zero, new Vector2(100, 50), list);
        var b = ui.Element("B", Vector2.Zero, new Vector2(100, 80), list);
        var hidden = ui.Element("Hidden", Vector2.Zero, new Vector2(100, 500), list);
        hidden.SetActive(false);
        b.Transform.LocalScale = Vector3.Zero; // popping in: scale is animation, not layout
        ui.Frame();
        // 190 in all: the inactive child adds neither its 500 units nor a second spacing, while
        // the child scaled to zero keeps its full 80.
        Assert.Equal(20 + 50 + 10 + 80 + 30, list.GetComponent<RectTransform>()!.Height, 2);
        Assert.Equal(new Vector3(0, -20 - 25, 0), a.Transform.LocalPosition);
        // Positions are row centres: 20 + 50 + 10 puts B's top at 80, and half its height brings
        // the centre to 120 below the top.
        Assert.Equal(new Vector3(0, -20 - 50 - 10 - 40, 0), b.Transform.LocalPosition);
        // The group also widens a row from its own 100 to the list's 500.
        Assert.Equal(500, a.GetComponent<RectTransform>()!.Width, 2);
    }
}
