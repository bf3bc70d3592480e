using nkast.Aether.Physics2D.Collision.Shapes;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kravel.Engine.Physics;

/// <summary>
/// The part of a shape below a water line, in world space. Aether's own version allocates an
/// array on every call for polygons; the water asks for every floating shape on every step.
/// </summary>
internal static class SubmergedArea
{
    public static float Below(Shape shape, in AetherTransform xf, float surfaceY, out AVector2 centroid)
    {
        switch (shape)
        {
            case CircleShape c: return Circle(c, xf, surfaceY, out centroid);
            case PolygonShape p: return Polygon(p, xf, surfaceY, out centroid);
            default:
                centroid = default;
                return 0;
        }
    }

    private static float Circle(CircleShape c, in AetherTransform xf, float surfaceY, out AVector2 centroid)
    {
        var t = xf;
        var center = AetherTransform.Multiply(c.Position, ref t);
        float r = c.Radius;
        float d = surfaceY - center.Y; // how far the surface is above the centre
        centroid = center;
        if (d <= -r) return 0;
        if (d >= r) return MathF.PI * r * r;
        // The submerged cap is a circular segment with central angle θ.
        float theta = 2 * MathF.Acos(-d / r);
        float sin = MathF.Sin(theta);
        float area = r * r / 2 * (theta - sin);
        float s = MathF.Sin(theta / 2);
        float below = theta - sin > 1e-6f ? 4 * r * s * s * s / (3 * (theta - sin)) : r;
        centroid = new AVector2(center.X, center.Y - below);
        return area;
    }

    private static float Polygon(PolygonShape p, in AetherTransform xf, float surfaceY, out AVector2 centroid)
    {
        var vertices = p.Vertices;
        int n = vertices.Count;
        var t = xf;
        Span<AVector2> world = stackalloc AVector2[n];
        for (int i = 0; i < n; i++) world[i] = AetherTransform.Multiply(vertices[i], ref t);

        // Clip against the half-plane y <= surface; a convex polygon gains at most one vertex.
        Span<AVector2> clipped = stackalloc AVector2[n + 1];
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = world[i];
            var b = world[(i + 1) % n];
            bool aIn = a.Y <= surfaceY, bIn = b.Y <= surfaceY;
            if (aIn) clipped[m++] = a;
            if (aIn != bIn && m <= n)
            {
                float u = (surfaceY - a.Y) / (b.Y - a.Y);
                clipped[m++] = new AVector2(a.X + (b.X - a.X) * u, surfaceY);
            }
        }
        centroid = default;
        if (m < 3) return 0;

        float twiceArea = 0, cx = 0, cy = 0;
        var o = clipped[0]; // relative to a vertex, for precision far from the origin
        for (int i = 1; i < m - 1; i++)
        {
            var e1 = new AVector2(clipped[i].X - o.X, clipped[i].Y - o.Y);
            var e2 = new AVector2(clipped[i + 1].X - o.X, clipped[i + 1].Y - o.Y);
            float cross = e1.X * e2.Y - e1.Y * e2.X;
            twiceArea += cross;
            cx += cross * (e1.X + e2.X);
            cy += cross * (e1.Y + e2.Y);
        }
        if (MathF.Abs(twiceArea) < 1e-9f) return 0;
        centroid = new AVector2(o.X + cx / (3 * twiceArea), o.Y + cy / (3 * twiceArea));
        return MathF.Abs(twiceArea) / 2;
    }
}
