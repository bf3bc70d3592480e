using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Kravel.Engine.Physics;

/// <summary>A box with round ends along <see cref="Direction"/>; a capsule no longer than it is wide is a circle.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection _direction = CapsuleDirection.Vertical;

    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(in ShapePlacement placement, List<Shape> shapes)
    {
        if (placement.IsDegenerate || _size.X <= 0 || _size.Y <= 0) return;
        // Work in scaled units so that the round ends stay round under non-uniform scale.
        float sx = MathF.Abs(placement.Scale.X), sy = MathF.Abs(placement.Scale.Y);
        bool vertical = _direction == CapsuleDirection.Vertical;
        float width = vertical ? _size.X * sx : _size.Y * sy;    // across the axis
        float length = vertical ? _size.Y * sy : _size.X * sx;   // along the axis
        float radius = width / 2;
        float half = MathF.Max(0, length / 2 - radius);
        Vector2 axis = placement.Rotate(vertical ? Vector2.UnitY : Vector2.UnitX);
        Vector2 across = placement.Rotate(vertical ? Vector2.UnitX : Vector2.UnitY);
        Vector2 center = placement.Apply(Offset);
        var unit = new ShapePlacement(Vector2.Zero, 0, Vector2.One);
        ShapeBuilder.AddCircle(unit, center + axis * half, radius, shapes);
        if (half <= 0) return;
        ShapeBuilder.AddCircle(unit, center - axis * half, radius, shapes);
        ShapeBuilder.AddPolygon(unit, Vector2.Zero, new[]
        {
            center - axis * half - across * radius,
            center - axis * half + across * radius,
            center + axis * half + across * radius,
            center + axis * half - across * radius,
        }, shapes);
    }
}
