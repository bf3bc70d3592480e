using System.Numerics;

namespace Kravel.Engine;

/// <summary>A solid contact as one side sees it: the other object and the contact points in world space.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider otherCollider, IReadOnlyList<Vector2> contactPoints, Vector2 relativeVelocity = default)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        ContactPoints = contactPoints;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public Collider OtherCollider { get; }
    public GameObject GameObject => OtherCollider.GameObject;
    public IReadOnlyList<Vector2> ContactPoints { get; }
    public int ContactCount => ContactPoints.Count;
    public Vector2 RelativeVelocity { get; }
}
