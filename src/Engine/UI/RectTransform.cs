using System.Numerics;

namespace Kravel.Engine.UI;

/// <summary>
/// The rectangle of a UI element, on top of its object's transform. Anchors are fractions of
/// the parent's rectangle; the pivot is the point of this rectangle that the transform's
/// position places. The transform stays the truth for position, rotation and scale (tweens
/// move it); when the parent's size changes, the element keeps its anchored position.
/// Until its first placement the local position is read as the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private bool _placed;
    private Vector2 _placedAnchorReference;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The size beyond what the anchors span (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent is null)
            {
                var canvas = GameObject.GetComponent<Canvas>();
                return canvas is { RenderMode: CanvasRenderMode.ScreenSpaceOverlay } ? canvas.CanvasSize : SizeDelta;
            }
            return parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>This element's rectangle in its own local units, relative to the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where in the parent's local space the anchors put the pivot (before the anchored offset).</summary>
    public Vector2 AnchorReference
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return Vector2.Zero;
            var pr = parent.Rect;
            var a = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
            return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            var xy = new Vector2(p.X, p.Y);
            return _placed ? xy - _placedAnchorReference : xy;
        }
        set
        {
            var p = Transform.LocalPosition;
            var r = _placed ? _placedAnchorReference : Vector2.Zero;
            Transform.LocalPosition = new Vector3(value.X + r.X, value.Y + r.Y, p.Z);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentRect;
        var span = parent is null ? Vector2.Zero : parent.Size * (AnchorMax - AnchorMin);
        SizeDelta = new Vector2(width, height) - span;
    }

    /// <summary>The four corners in world space (for an overlay canvas: screen pixels, y up), bottom-left first, counter-clockwise.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        corners[0] = World(r.X, r.Y);
        corners[1] = World(r.XMax, r.Y);
        corners[2] = World(r.XMax, r.YMax);
        corners[3] = World(r.X, r.YMax);
    }

    private Vector2 World(float x, float y)
    {
        var w = Transform.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>True when a world point (screen pixels, y up, for overlay canvases) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        // A popped-down element (scale 0) covers nothing; the inverse would put every point at its pivot.
        var scale = Transform.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        var local = Transform.InverseTransformPoint(new Vector3(point, 0));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Follows the parent's rectangle: keeps the anchored position when the anchor reference moves.</summary>
    internal void Place()
    {
        var reference = AnchorReference;
        if (!_placed)
        {
            _placed = true;
            ShiftLocal(reference);
        }
        else if (reference != _placedAnchorReference)
        {
            ShiftLocal(reference - _placedAnchorReference);
        }
        _placedAnchorReference = reference;
    }

    /// <summary>A layout group placed this element directly; its position counts as anchored from here.</summary>
    internal void MarkPlacedByLayout()
    {
        _placed = true;
        _placedAnchorReference = AnchorReference;
    }

    private void ShiftLocal(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
    }

    protected internal override void OnCreate() => Place();
}
