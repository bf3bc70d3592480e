/*
 * Lays out list content in two passes over the same children: the first sums their heights and may
 * resize the group, the second places them downwards from the top edge. UiSystem calls Arrange
 * during its layout walk, before it visits the children.
 */
using System.Numerics;

namespace Kravel.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom with spacing and padding, centred horizontally,
/// optionally stretching them to the width and fitting its own height to them (list content).
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool FitContentHeight { get; set; } = true;

    internal void Arrange()
    {
        var self = GetComponent<RectTransform>();
        if (self is null) return;

        float total = PaddingTop + PaddingBottom;
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Skipped children take neither height nor spacing. The second loop must apply the
            // same test, or the positions would no longer match the total.
            if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed || child.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            total += rt.Height;
            n++;
        }
        // Three children of 100 with spacing 10 and paddings of 20 give 40 + 300 + 20 = 360.
        if (n > 1) total += Spacing * (n - 1);
        if (FitContentHeight && MathF.Abs(self.Height - total) > 0.001f) self.SetSize(self.Width, total);

        // Read after the resize, because the top edge used below depends on the new height.
        var rect = self.Rect;
        float innerWidth = rect.Width - PaddingLeft - PaddingRight;
        float y = rect.YMax - PaddingTop;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || child.GameObject.IsDestroyed || child.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            if (ChildForceExpandWidth && MathF.Abs(rt.Width - innerWidth) > 0.001f) rt.SetSize(innerWidth, rt.Height);
            var size = rt.Size; // scale is animation (pop-ins), not layout
            float left = rect.X + PaddingLeft + (innerWidth - size.X) * 0.5f;
            var p = child.LocalPosition;
            // A position marks the pivot, not a corner: with y at 0, height 100 and pivot 0.5 the
            // child goes to -50, and with spacing 10 the next one starts at -110.
            var target = new Vector3(left + rt.Pivot.X * size.X, y - (1 - rt.Pivot.Y) * size.Y, p.Z);
            if (target != p) child.LocalPosition = target;
            rt.MarkPlacedByLayout();
            y -= size.Y + Spacing;
        }
    }
}
