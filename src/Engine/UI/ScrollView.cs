using System.Numerics;

namespace Kravel.Engine.UI;

/// <summary>
/// A vertical list window: the content (a child of the viewport) moves up and down by drag
/// and wheel, clamped to its ends, and is clipped to the viewport. The normalised position
/// is 1 with the content's top at the viewport's top and 0 with its bottom at the bottom.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? Content { get; set; }
    /// <summary>Null: the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    public RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    /// <summary>How far the content can move: its height beyond the viewport's (0 when it fits).</summary>
    public float ScrollRange => Content is { } c && ViewRect is { } v ? MathF.Max(0, c.Height - v.Height) : 0;

    public float VerticalNormalizedPosition
    {
        get
        {
            float range = ScrollRange;
            if (range <= 0) return 1f;
            return Math.Clamp(1f - Offset / range, 0f, 1f);
        }
        set
        {
            if (float.IsNaN(value)) return;
            SetOffset((1f - Math.Clamp(value, 0f, 1f)) * ScrollRange);
        }
    }

    /// <summary>Moves the content up by canvas units (a drag upwards), clamped.</summary>
    public void ScrollBy(float contentUnitsUp) => SetOffset(Offset + contentUnitsUp);

    internal void Wheel(float steps) => ScrollBy(-steps * ScrollSensitivity);

    internal void Clamp() => SetOffset(Offset);

    // How far the content's top stands above the viewport's top, in the viewport's units.
    private float Offset
    {
        get
        {
            if (Content is not { } c || ViewRect is not { } v) return 0;
            return ContentTop(c) - v.Rect.YMax;
        }
    }

    private static float ContentTop(RectTransform c) => c.Transform.LocalPosition.Y + c.Rect.YMax;

    private void SetOffset(float offset)
    {
        if (Content is not { } c || ViewRect is not { } v) return;
        float clamped = Math.Clamp(offset, 0, ScrollRange);
        float top = v.Rect.YMax + clamped;
        var p = c.Transform.LocalPosition;
        float y = top - c.Rect.YMax;
        if (MathF.Abs(p.Y - y) > 0.0001f) c.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
        c.MarkPlacedByLayout();
    }

    protected internal override void OnCreate()
    {
        var view = ViewRect;
        if (view is not null && view.GetComponent<RectMask>() is null) view.GameObject.AddComponent<RectMask>();
    }
}
