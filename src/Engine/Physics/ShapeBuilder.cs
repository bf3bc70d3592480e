/*
 * Builds physics shapes from local outlines and appends them to the caller's list. Points go
 * through the placement first, so the size limits act on placed coordinates. Boxes and polygons
 * end in AddConvex, which drops slivers; polygons and chains first lose vertices that nearly
 * coincide with their neighbour. A polygon or chain returns false when its outline is rejected,
 * while a box or circle is skipped silently.
 */
using Vector2 = System.Numerics.Vector2;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kravel.Engine.Physics;

/// <summary>Turns placed outlines into Aether shapes, dropping degenerate ones instead of handing Aether NaNs.</summary>
internal static class ShapeBuilder
{
    private const float MinArea = 1e-7f;
    private const float MinEdgeLength = 0.005f; // Aether's linear slop: closer vertices make its solver assert

    public static void AddBox(in ShapePlacement p, Vector2 center, Vector2 size, List<Shape> shapes)
    {
        if (p.IsDegenerate || size.X <= 0 || size.Y <= 0) return;
        float hx = size.X / 2, hy = size.Y / 2;
        var v = new Vertices(4)
        {
            p.Apply(center + new Vector2(-hx, -hy)).ToAether(),
            p.Apply(center + new Vector2(hx, -hy)).ToAether(),
            p.Apply(center + new Vector2(hx, hy)).ToAether(),
            p.Apply(center + new Vector2(-hx, hy)).ToAether(),
        };
        AddConvex(v, shapes);
    }

    public static void AddCircle(in ShapePlacement p, Vector2 center, float radius, List<Shape> shapes)
    {
        if (p.IsDegenerate || radius <= 0) return;
        float r = radius * p.RadiusScale;
        if (r < ShapePlacement.MinScale) return;
        shapes.Add(new CircleShape(r, 1f) { Position = p.Apply(center).ToAether() });
    }

    /// <summary>A simple polygon, convex or not; concave outlines are split into convex parts.</summary>
    public static bool AddPolygon(in ShapePlacement p, Vector2 offset, IReadOnlyList<Vector2> points, List<Shape> shapes)
    {
        if (p.IsDegenerate || points.Count < 3) return false;
        var v = new Vertices(points.Count);
        foreach (var pt in points) AppendDistinct(v, p.Apply(pt + offset).ToAether());
        // An outline that repeats its first point at the end would leave a near-zero closing edge;
        // a triangle given as four points becomes three here.
        if (v.Count > 2 && Near(v[0], v[^1])) v.RemoveAt(v.Count - 1);
        if (v.Count < 3 || v.GetArea() < MinArea) return false;
        v.ForceCounterClockWise();
        if (!v.IsSimple()) return false;
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            AddConvex(v, shapes);
            return true;
        }
        // Reached by concave outlines and by convex ones with more than MaxPolygonVertices
        // corners. Bayazit needs the counter-clockwise order forced above.
        foreach (var part in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
            AddConvex(part, shapes);
        return true;
    }

    /// <summary>
    /// Unlike AddPolygon, this keeps a repeated end point, because the chain is built open and
    /// closes only if the outline does. False means a degenerate placement or fewer than two
    /// vertices left.
    /// </summary>
    public static bool AddChain(in ShapePlacement p, Vector2 offset, IReadOnlyList<Vector2> points, List<Shape> shapes)
    {
        if (p.IsDegenerate) return false;
        var v = new Vertices(points.Count);
        foreach (var pt in points) AppendDistinct(v, p.Apply(pt + offset).ToAether());
        if (v.Count < 2) return false;
        if (v.Count == 2) shapes.Add(new EdgeShape(v[0], v[1]));
        else shapes.Add(new ChainShape(v, false));
        return true;
    }

    private static void AddConvex(Vertices v, List<Shape> shapes)
    {
        if (v.Count < 3 || v.GetArea() < MinArea) return;
        shapes.Add(new PolygonShape(v, 1f));
    }

    /// <summary>
    /// Compares with the last vertex kept, not the last one given: for x = 0, 0.003, 0.006 the
    /// second is dropped and the third stays.
    /// </summary>
    private static void AppendDistinct(Vertices v, AVector2 point)
    {
        if (v.Count > 0 && Near(v[^1], point)) return;
        v.Add(point);
    }

    private static bool Near(AVector2 a, AVector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy < MinEdgeLength * MinEdgeLength;
    }
}
