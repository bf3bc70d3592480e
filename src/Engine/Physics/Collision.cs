using System.Numerics;

namespace Kravel.Engine.Physics;

/// <summary>
/// A solid contact as one side sees it: the other object and the contact points in world space.
/// The engine reuses one instance per touching pair, so read it inside the callback; copy what
/// you need to keep.
/// </summary>
public sealed class Collision
{
    internal List<Vector2> Points;

    /// <summary>For tests of game code that feed a collision to a component by hand.</summary>
    public Collision(Collider collider, Collider otherCollider, IReadOnlyList<Vector2> contactPoints, Vector2 normal = default)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Points = new List<Vector2>(contactPoints);
        Normal = normal;
    }

    internal Collision(Collider collider, Collider otherCollider, List<Vector2> sharedPoints)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Points = sharedPoints;
    }

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; internal set; }
    public Collider OtherCollider { get; internal set; }
    /// <summary>The object of the other collider.</summary>
    public GameObject GameObject => OtherCollider.GameObject;
    public Transform Transform => OtherCollider.GameObject.Transform;
    public RigidBody? OtherRigidBody => OtherCollider.AttachedRigidBody;
    /// <summary>World-space points of the contact; may be empty (always empty in the end callback).</summary>
    public IReadOnlyList<Vector2> ContactPoints => Points;
    public int ContactCount => Points.Count;
    /// <summary>Unit normal of the contact, pointing from this collider towards the other one.</summary>
    public Vector2 Normal { get; internal set; }
}
