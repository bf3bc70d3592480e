using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Kravel.Engine.Physics;

/// <summary>
/// Puts its object (and the colliders on it and its children) under physics. Angles are in
/// degrees, angular velocity in degrees per second; forces and torques act for one physics step,
/// impulses change the momentum at once. Values set while the object is inactive are kept and
/// applied when its body is made.
/// </summary>
public sealed class RigidBody : Component
{
    private RigidBodyType _bodyType = RigidBodyType.Dynamic;
    private bool _simulated = true;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private RigidBodyConstraints _constraints;
    private bool _canSleep = true;
    private bool _interpolate;
    private bool _sweepWhenMoved;
    private Vector2 _velocity;
    private float _angularVelocityDeg;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal Action<Transform>? TransformHandler;

    private Body? Native => Body?.Body;

    public RigidBodyType BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            World?.BodyTypeChanged(this);
        }
    }

    /// <summary>Off: the body and all its colliders leave the simulation (no motion, no contacts) and keep their state.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            World?.SimulatedChanged(this);
        }
    }

    /// <summary>Mass in kilograms; the colliders' shapes spread it (and set the centre of mass and inertia).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"RigidBody on '{GameObjectOrNull?.Name}': mass must be a positive number.");
            if (_mass == value) return;
            _mass = value;
            if (Body is not { } b) return;
            World!.ApplyMass(b);
            // A barrel asleep on the bottom must notice that it got lighter.
            WakeUp();
        }
    }

    /// <summary>Multiplies the world gravity for this body only (0: floats, negative: falls upwards).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"RigidBody on '{GameObjectOrNull?.Name}': gravity scale is NaN.");
            if (_gravityScale == value) return;
            _gravityScale = value;
            if (Native is not { } n) return;
            n.IgnoreGravity = value != 1f;
            WakeUp();
        }
    }

    /// <summary>Slows the linear velocity: each step v /= 1 + dt · drag.</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = Math.Max(0, value);
            if (Native is { } n) n.LinearDamping = World!.DampingFor(_linearDrag);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0, value);
            if (Native is { } n) n.AngularDamping = World!.DampingFor(_angularDrag);
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Native is { } n)
            {
                n.FixedRotation = FreezeRotation;
                World!.ApplyMass(Body!);
            }
        }
    }

    public bool FreezeRotation => (_constraints & RigidBodyConstraints.FreezeRotation) != 0;

    /// <summary>A body at rest may sleep (no simulation cost) until something touches or moves it.</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Native is { } n) n.SleepingAllowed = value;
        }
    }

    public bool IsAwake => Native is { Awake: true };

    public void WakeUp()
    {
        if (Native is { Enabled: true } n && n.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) n.Awake = true;
    }

    public Vector2 Velocity
    {
        get => Native is { } n ? n.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Native is { } n) n.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Native is { } n ? n.AngularVelocity * AetherConvert.RadToDeg : _angularVelocityDeg;
        set
        {
            _angularVelocityDeg = value;
            if (Native is { } n) n.AngularVelocity = value * AetherConvert.DegToRad;
        }
    }

    /// <summary>
    /// Draw the body between its last two physics steps (smooth motion when frames and steps do
    /// not line up). The transform then shows that pose; <see cref="Position"/> is the simulated one.
    /// </summary>
    public bool Interpolate
    {
        get => _interpolate;
        set
        {
            if (_interpolate == value) return;
            _interpolate = value;
            World?.InterpolationChanged(this);
        }
    }

    /// <summary>
    /// For a kinematic body: a move by code (a tween, say) is travelled during the next step instead
    /// of jumped, so what rests on the body is carried along rather than pushed out of it. Jumps
    /// farther than <see cref="PhysicsWorld.MaxSweepPerStep"/> are still jumps.
    /// </summary>
    public bool SweepWhenMoved
    {
        get => _sweepWhenMoved;
        set => _sweepWhenMoved = value;
    }

    /// <summary>World position of the body; setting it moves the object, and the body before the next step.</summary>
    public Vector2 Position
    {
        get
        {
            if (Body is { PoseDirty: false } pb) return pb.Body.Position.ToNumerics();
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set { var p = Transform.Position; Transform.Position = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => Body is { PoseDirty: false } pb ? pb.Body.Rotation * AetherConvert.RadToDeg : Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public Vector2 WorldCenterOfMass => Native is { } n ? n.WorldCenter.ToNumerics() : Position;

    /// <summary>A force for the next physics step, at the centre of mass.</summary>
    public void AddForce(Vector2 force)
    {
        if (CanBePushed(out var n)) n.ApplyForce(force.ToAether());
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint)
    {
        if (CanBePushed(out var n)) n.ApplyForce(force.ToAether(), worldPoint.ToAether());
    }

    /// <summary>An immediate change of momentum: the velocity changes by impulse / mass now.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (CanBePushed(out var n)) n.ApplyLinearImpulse(impulse.ToAether());
    }

    public void AddImpulseAtPosition(Vector2 impulse, Vector2 worldPoint)
    {
        if (CanBePushed(out var n)) n.ApplyLinearImpulse(impulse.ToAether(), worldPoint.ToAether());
    }

    /// <summary>A torque (N·m, counter-clockwise positive) for the next physics step.</summary>
    public void AddTorque(float torque)
    {
        if (CanBePushed(out var n)) n.ApplyTorque(torque);
    }

    public void AddAngularImpulse(float impulse)
    {
        if (CanBePushed(out var n)) n.ApplyAngularImpulse(impulse);
    }

    private bool CanBePushed(out Body native)
    {
        native = Native!;
        return native is not null && _simulated && _bodyType == RigidBodyType.Dynamic;
    }

    /// <summary>The colliders that move with this body.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Body?.Colliders ?? (IReadOnlyList<Collider>)Array.Empty<Collider>();

    // The body's state survives the object being switched off and on again.
    internal void KeepStateOf(Body native)
    {
        _velocity = native.LinearVelocity.ToNumerics();
        _angularVelocityDeg = native.AngularVelocity * AetherConvert.RadToDeg;
    }

    internal void ApplySettingsTo(Body native, PhysicsWorld world)
    {
        ApplyDrag(native, world);
        native.FixedRotation = FreezeRotation;
        native.SleepingAllowed = _canSleep;
        native.IgnoreGravity = _gravityScale != 1f;
        native.LinearVelocity = _velocity.ToAether();
        native.AngularVelocity = _angularVelocityDeg * AetherConvert.DegToRad;
    }

    internal void ApplyDrag(Body native, PhysicsWorld world)
    {
        native.LinearDamping = world.DampingFor(_linearDrag);
        native.AngularDamping = world.DampingFor(_angularDrag);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime)?.AddRigidBody(this);

    protected internal override void OnDisable() => World?.RemoveRigidBody(this);

    protected internal override void OnCloned()
    {
        if (Native is { } n) KeepStateOf(n);
        World = null;
        Body = null;
        TransformHandler = null;
    }
}
