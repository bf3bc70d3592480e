using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Kravel.Engine.Physics;

/// <summary>
/// Base of all collider shapes. A collider belongs to the body of the nearest rigid body on its
/// object or above it; without one, its object gets a static body of its own. Shapes follow the
/// object's scale, down to a sliver of 1% when the object is squashed flat.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    // Bridge state, owned by PhysicsWorld. Reset on copy so a copy makes its own fixtures.
    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal List<Fixture> Fixtures = new(2);
    internal ShapePlacement Placement;
    internal int Id;
    internal int PairCount;
    internal bool Dirty;
    internal bool ForceRebuild;
    /// <summary>Whether the fixtures were built as a trigger (they are never Aether sensors; see PhysicsWorld).</summary>
    internal bool BuiltAsTrigger;
    internal bool TriggerCounted;
    internal Action<Transform>? TransformHandler;
    internal ContactListeners Listeners;
    internal long ListenersStep = -1;
    internal ContactCallbacks ListenersMask;

    // Only the engine's own shapes derive from this class.
    private protected Collider() { }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.ColliderMaterialChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; ShapeChanged(); } }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; World?.ColliderMaterialChanged(this); }
    }

    /// <summary>Restitution: 0 stops dead, 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = value; World?.ColliderMaterialChanged(this); }
    }

    /// <summary>The rigid body this collider moves with; null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Body?.RigidBody;

    /// <summary>True while the collider takes part in the simulation (enabled, active, its body simulated).</summary>
    public bool IsSimulated => Body is { } b && b.Body.Enabled && Fixtures.Count > 0;

    /// <summary>Adds this collider's shapes, in body space, to <paramref name="shapes"/>.</summary>
    internal abstract void BuildShapes(in ShapePlacement placement, List<Shape> shapes);

    /// <summary>Shape settings changed: rebuild before the next physics step.</summary>
    protected void ShapeChanged() => World?.MarkColliderDirty(this, forceRebuild: true);

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime)?.AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void OnCloned()
    {
        World = null;
        Body = null;
        Fixtures = new List<Fixture>(2);
        Placement = default;
        Id = 0;
        PairCount = 0;
        Dirty = false;
        ForceRebuild = false;
        BuiltAsTrigger = false;
        TriggerCounted = false;
        TransformHandler = null;
        Listeners = default;
        ListenersStep = -1;
    }
}
