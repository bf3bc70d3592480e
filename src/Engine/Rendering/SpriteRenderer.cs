/*
 * Holds what to draw and works out how large it is and where it lies around the pivot. DrawSize
 * settles the size, and both bounds members build on it, one in local space and one in world
 * space. Changing Sprite or Size notifies the transform, so that WorldDrawList can measure and
 * file the renderer again.
 */
using System.Numerics;

namespace Kravel.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted, optionally flipped.</summary>
public sealed class SpriteRenderer : Component, IColored, IRenderable
{
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // An unchanged value stops here, so assigning the same sprite every frame causes no
            // new measuring.
            if (_sprite == value) return;
            _sprite = value;
            GameObjectOrNull?.Transform.DrawExtentChanged();
        }
    }
    private Sprite? _sprite;
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>World size at scale 1; zero means the sprite's own size.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            GameObjectOrNull?.Transform.DrawExtentChanged();
        }
    }
    private Vector2 _size;

    public bool IsVisible => Sprite is not null && IsActiveAndEnabled && Color.A > 0;

    /// <summary>
    /// Both sides must be positive to count: a Size of (3, 0) still falls back to the sprite's own
    /// size.
    /// </summary>
    public Vector2 DrawSize => Size.X > 0 && Size.Y > 0 ? Size : Sprite?.WorldSize ?? Vector2.Zero;

    public bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        var size = DrawSize;
        // The pivot lies at the local origin: size (2, 1) with pivot (0.5, 0) spans (-1, 0) to (1,
        // 1).
        min = -(Sprite?.Pivot ?? new Vector2(0.5f)) * size;
        max = min + size;
        return true;
    }

    /// <summary>Axis-aligned world bounds (ignores rotation), for culling and tests.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var size = DrawSize * new Vector2(Transform.LossyScale.X, Transform.LossyScale.Y);
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f);
            var p = Transform.Position;
            var min = new Vector2(p.X, p.Y) - size * pivot;
            // A negative scale makes size negative and swaps the corners, so they are sorted again
            // per axis.
            return (Vector2.Min(min, min + size), Vector2.Max(min, min + size));
        }
    }
}
