using nkast.Aether.Physics2D.Collision.Shapes;

namespace Kravel.Engine.Physics;

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units; scaled by the larger of the object's two scales.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    internal override void BuildShapes(in ShapePlacement placement, List<Shape> shapes) =>
        ShapeBuilder.AddCircle(placement, Offset, _radius, shapes);
}
