using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Kravel.Engine.Physics;

/// <summary>An open line through its points, solid from both sides; it has no area and no mass.</summary>
public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = new Vector2[] { new(-0.5f, 0f), new(0.5f, 0f) };
    private bool _warned;

    /// <summary>Assign a new array to change the shape; edits inside the array are not seen.</summary>
    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = (Vector2[])(value ?? throw new ArgumentNullException(nameof(value), $"EdgeCollider on '{GameObjectOrNull?.Name}': points are null.")).Clone();
            _warned = false;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapePlacement placement, List<Shape> shapes)
    {
        if (ShapeBuilder.AddChain(placement, Offset, _points, shapes) || placement.IsDegenerate || _warned) return;
        _warned = true;
        Log.Warning($"EdgeCollider - BuildShapes() '{Name}': needs at least two distinct points; it has no shape");
    }
}
