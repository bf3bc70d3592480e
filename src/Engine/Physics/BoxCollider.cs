/*
 * Describes a box by size and the inherited offset; ShapeBuilder turns both into Aether shapes for
 * the given placement.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Kravel.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        // An equal size causes no rebuild; without a World the value is only stored.
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(in ShapePlacement placement, List<Shape> shapes) =>
        ShapeBuilder.AddBox(placement, Offset, _size, shapes);
}
