/*
 * Holds a rectangle as its lower-left corner and size, for text layout, mask clipping and hit
 * tests.
 */
using System.Numerics;

namespace Kravel.Engine.UI;

/// <summary>An axis-aligned rectangle, y up.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// All four edges count as inside.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Rectangles that do not overlap give a size of zero, never a negative one: spans 0 to 10
        // and 20 to 30 give X 20, width 0.
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static UiRect FromPoints(ReadOnlySpan<Vector2> points)
    {
        // Needs at least one point, since the first one seeds both corners; an empty span throws
        // here.
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
