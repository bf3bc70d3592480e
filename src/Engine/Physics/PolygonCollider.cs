using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Kravel.Engine.Physics;

/// <summary>A closed outline in local units; concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f) };
    private bool _warned;

    /// <summary>Assign a new array to change the shape; edits inside the array are not seen.</summary>
    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = (Vector2[])(value ?? throw new ArgumentNullException(nameof(value), $"PolygonCollider on '{GameObjectOrNull?.Name}': points are null.")).Clone();
            _warned = false;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement placement, List<Shape> shapes)
    {
        if (ShapeBuilder.AddPolygon(placement, Offset, _points, shapes) || placement.IsDegenerate || _warned) return;
        _warned = true;
        Log.Warning($"PolygonCollider - BuildShapes() '{Name}': the outline of {_points.Length} points is not a simple polygon with an area; it has no shape");
    }
}
