using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Kravel.Engine.Physics;

/// <summary>
/// The engine's 2D physics, over Aether.Physics2D (the only code that touches it). Components
/// register here when they are enabled; <see cref="Step"/> moves bodies that code moved, steps
/// Aether, writes the simulated poses back to the transforms and then calls the contact callbacks,
/// with the world unlocked. Changes that arrive while Aether is locked are queued until the step ends.
/// </summary>
public sealed class PhysicsWorld : IPhysicsWorld
{
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    /// <summary>A kinematic body that sweeps its moves (<see cref="RigidBody.SweepWhenMoved"/>) jumps moves longer than this, in units per step.</summary>
    public const float MaxSweepPerStep = 1f;

    private readonly World _world;
    private readonly List<PhysicsBody> _simBodies = new();
    private readonly List<PhysicsBody> _interpolated = new();
    private readonly List<PhysicsBody> _sweeping = new();
    private readonly Dictionary<GameObject, PhysicsBody> _staticBodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<PhysicsBody> _dirtyBodies = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly Queue<Action> _deferred = new();
    private readonly List<Shape> _shapes = new();
    private readonly List<IPhysicsStepListener> _listeners = new();
    private IPhysicsStepListener[] _listenerSnapshot = Array.Empty<IPhysicsStepListener>();
    private bool _listenersChanged;
    private readonly ContactTracker _contacts;
    private readonly KinematicTriggers _kinematicTriggers;
    private Vector2 _gravity;
    private int _nextColliderId;
    private QueryReportFixtureDelegate? _wakeSleepers;
    private PreSolveDelegate? _disableTriggerContacts;
    private int _triggerCount;
    private float _stepSeconds = GameTime.DefaultFixedDeltaSeconds;

    public PhysicsWorld() : this(DefaultGravity) { }

    public PhysicsWorld(Vector2 gravity)
    {
        CheckFinite(gravity);
        _gravity = gravity;
        _world = new World(gravity.ToAether());
        _contacts = new ContactTracker(this, _world.ContactManager);
        _kinematicTriggers = new KinematicTriggers(_contacts);
    }

    internal static PhysicsWorld? Of(EngineRuntime runtime) => runtime.Physics as PhysicsWorld;

    internal World Native => _world;
    internal Log? Log { get; private set; }
    internal ContactTracker Contacts => _contacts;

    /// <summary>World gravity in units per second²; game code may change it at any time.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            CheckFinite(value);
            if (value == _gravity) return;
            _gravity = value;
            _world.Gravity = value.ToAether();
            // Bodies asleep on the ground must notice that "down" changed.
            foreach (var pb in _simBodies)
                if (pb.Body.BodyType == AetherBodyType.Dynamic && pb.Body.Enabled) pb.Body.Awake = true;
        }
    }

    public long StepCount { get; private set; }
    public int BodyCount => _world.BodyList.Count;
    /// <summary>Collider pairs touching (or overlapping) after the last step.</summary>
    public int TouchingPairCount => _contacts.Count;
    public bool IsLocked => _world.IsLocked;

    /// <summary>True while the two colliders touch or overlap (as of the last step).</summary>
    public bool AreTouching(Collider a, Collider b) => _contacts.AreTouching(a, b);

    public void Step(float deltaSeconds)
    {
        if (!(deltaSeconds > 0) || float.IsInfinity(deltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A physics step must be a positive time.");
        if (deltaSeconds != _stepSeconds)
        {
            _stepSeconds = deltaSeconds;
            foreach (var pb in _simBodies) pb.RigidBody!.ApplyDrag(pb.Body, this);
        }
        RunDeferred();
        SyncFromTransforms();
        PrepareBodies(deltaSeconds);
        var listeners = Listeners();
        foreach (var l in listeners) l.BeforeStep(deltaSeconds);
        SetSweepVelocities();
        RememberPoses();
        _world.Step(deltaSeconds);
        RunDeferred();
        WriteBack();
        StepCount++;
        foreach (var l in listeners) l.AfterStep(deltaSeconds);
        _kinematicTriggers.Find(_world, _simBodies);
        _contacts.Update();
    }

    // ---- rigid bodies ----

    internal void AddRigidBody(RigidBody rb)
    {
        if (_world.IsLocked) { Defer(rb, static (w, x) => { if (x.Body is null && x.IsActiveAndEnabled) w.AddRigidBody(x); }); return; }
        if (rb.Body is not null) return;
        Log ??= rb.Runtime.Log;
        var go = rb.GameObject;
        var (position, angle) = PoseOf(go);
        var body = _world.CreateBody(position.ToAether(), angle, ToAether(rb.BodyType));
        rb.ApplySettingsTo(body, this);
        body.IgnoreCCD = rb.BodyType != RigidBodyType.Dynamic;
        body.Enabled = rb.Simulated;
        var pb = new PhysicsBody(body, go, rb) { SimIndex = _simBodies.Count };
        _simBodies.Add(pb);
        rb.Body = pb;
        rb.World = this;
        pb.TransformHandler = _ => MarkBodyDirty(pb);
        go.Transform.Changed += pb.TransformHandler;
        ClaimColliders(go, pb);
        ApplyMass(pb);
        if (rb.Interpolate) _interpolated.Add(pb);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        if (_world.IsLocked) { Defer(rb, static (w, x) => { if (x.Body is not null && !x.IsActiveAndEnabled) w.RemoveRigidBody(x); }); return; }
        var pb = rb.Body;
        if (pb is null) return;
        StopSweep(pb);
        rb.KeepStateOf(pb.Body);
        pb.Owner.Transform.Changed -= pb.TransformHandler;
        var colliders = pb.Colliders.ToArray();
        foreach (var c in colliders) DetachFixtures(c);
        pb.Colliders.Clear();
        RemoveSimBody(pb);
        if (rb.Interpolate) _interpolated.Remove(pb);
        _world.Remove(pb.Body);
        rb.Body = null;
        rb.World = null;
        // Colliders of a live object fall back to the next body up, or a static one; a dying object's go with it.
        bool dying = pb.Owner.DestroyPending || !pb.Owner.ActiveInHierarchy;
        foreach (var c in colliders)
        {
            c.Body = null;
            if (!dying && c.IsActiveAndEnabled) Attach(c, ResolveOwner(c));
            else Forget(c);
        }
    }

    internal void BodyTypeChanged(RigidBody rb)
    {
        if (_world.IsLocked) { Defer(rb, static (w, x) => w.BodyTypeChanged(x)); return; }
        if (rb.Body is not { } pb) return;
        pb.Body.BodyType = ToAether(rb.BodyType);
        pb.Body.IgnoreCCD = rb.BodyType != RigidBodyType.Dynamic;
        rb.ApplySettingsTo(pb.Body, this);
        ApplyMass(pb);
    }

    internal void SimulatedChanged(RigidBody rb)
    {
        if (_world.IsLocked) { Defer(rb, static (w, x) => w.SimulatedChanged(x)); return; }
        if (rb.Body is not { } pb) return;
        if (rb.Simulated)
        {
            // The object may have been moved while it was out of the simulation.
            SyncBody(pb);
            pb.Body.Enabled = true;
            pb.Body.Awake = true;
        }
        else
        {
            pb.Body.Enabled = false;
            foreach (var c in pb.Colliders.ToArray()) _contacts.EndPairsOf(c);
        }
    }

    /// <summary>Spreads the rigid body's mass over its solid shapes, so centre of mass and inertia follow the shapes.</summary>
    internal void ApplyMass(PhysicsBody pb)
    {
        var body = pb.Body;
        if (pb.RigidBody is not { } rb || body.BodyType != AetherBodyType.Dynamic) return;
        float solidArea = 0, anyArea = 0;
        foreach (var c in pb.Colliders)
            foreach (var f in c.Fixtures)
            {
                float a = AreaOf(f.Shape);
                anyArea += a;
                if (!c.BuiltAsTrigger) solidArea += a;
            }
        bool solidOnly = solidArea > 0;
        float area = solidOnly ? solidArea : anyArea;
        foreach (var c in pb.Colliders)
            foreach (var f in c.Fixtures)
            {
                float density = area > 0 && (!solidOnly || !c.BuiltAsTrigger) ? rb.Mass / area : 0f;
                if (f.Shape.Density != density) f.Shape.Density = density;
            }
        body.ResetMassData();
        if (area <= 0) body.Mass = rb.Mass;
        pb.SafeStepDistance = SafeStepDistance(pb);
    }

    /// <summary>Half the thickness of the body's solid shapes (in its own frame): moving less per step, it meets whatever it would cross.</summary>
    private static float SafeStepDistance(PhysicsBody pb)
    {
        var identity = AetherTransform.Identity;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in pb.Colliders)
            foreach (var f in c.Fixtures)
            {
                if (c.BuiltAsTrigger) continue;
                for (int child = 0; child < f.Shape.ChildCount; child++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref identity, child);
                    minX = MathF.Min(minX, box.LowerBound.X);
                    minY = MathF.Min(minY, box.LowerBound.Y);
                    maxX = MathF.Max(maxX, box.UpperBound.X);
                    maxY = MathF.Max(maxY, box.UpperBound.Y);
                }
            }
        if (minX > maxX) return float.MaxValue; // triggers only: nothing to pass through
        return MathF.Max(0.01f, MathF.Min(maxX - minX, maxY - minY) / 2);
    }

    private static float AreaOf(Shape shape) => shape switch
    {
        CircleShape c => MathF.PI * c.Radius * c.Radius,
        PolygonShape p => p.Vertices.GetArea(),
        _ => 0f,
    };

    /// <summary>
    /// Aether damps by (1 − dt·d) per step, which stops a body dead once dt·d reaches 1. Drag here
    /// divides by (1 + dt·d), smooth for any drag; this is the Aether damping that gives it.
    /// </summary>
    internal float DampingFor(float drag) => drag / (1 + _stepSeconds * drag);

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (_world.IsLocked) { Defer(c, static (w, x) => { if (x.Body is null && x.IsActiveAndEnabled) w.AddCollider(x); }); return; }
        if (c.Body is not null) return;
        Log ??= c.Runtime.Log;
        if (c.Id == 0) c.Id = ++_nextColliderId;
        c.World = this;
        c.TransformHandler ??= DirtyHandlerFor(c);
        c.Transform.Changed += c.TransformHandler;
        Attach(c, ResolveOwner(c));
    }

    internal void RemoveCollider(Collider c)
    {
        if (_world.IsLocked) { Defer(c, static (w, x) => { if (x.Body is not null && !x.IsActiveAndEnabled) w.RemoveCollider(x); }); return; }
        var pb = c.Body;
        if (pb is null) return;
        Detach(c);
        Forget(c);
    }

    internal void ColliderMaterialChanged(Collider c)
    {
        if (c.Body is null) return;
        bool kindChanged = false;
        foreach (var f in c.Fixtures)
        {
            kindChanged |= c.BuiltAsTrigger != c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
        }
        if (!kindChanged) return;
        // A solid pair and a trigger pair are different contacts: the old one ends, and fresh
        // fixtures make Aether report the new one (it keeps a contact across a sensor switch).
        _contacts.EndPairsOf(c);
        var pb = c.Body;
        DetachFixtures(c);
        BuildFixtures(c, pb);
        ApplyMass(pb);
    }

    internal void MarkColliderDirty(Collider c, bool forceRebuild)
    {
        if (c.Body is null) return;
        if (forceRebuild) c.ForceRebuild = true;
        else if (c.Body.WritingBack) return;
        if (c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    private void MarkBodyDirty(PhysicsBody pb)
    {
        if (pb.WritingBack) return;
        // When code moved it, for the rate of a sweeping body's moves.
        if (pb.RigidBody is { SweepWhenMoved: true }) pb.SweepMoveTime = pb.Owner.Runtime.Time.TimeSeconds;
        if (pb.PoseDirty) return;
        pb.PoseDirty = true;
        _dirtyBodies.Add(pb);
    }

    private void Attach(Collider c, PhysicsBody pb)
    {
        c.Body = pb;
        pb.Colliders.Add(c);
        BuildFixtures(c, pb);
        ApplyMass(pb);
    }

    /// <summary>Takes the collider off its body; its pairs go on (it is moving to another body) unless <see cref="Forget"/> follows.</summary>
    private void Detach(Collider c)
    {
        var pb = c.Body!;
        DetachFixtures(c);
        pb.Colliders.Remove(c);
        c.Body = null;
        if (pb.RigidBody is null) RemoveStaticIfEmpty(pb);
        else ApplyMass(pb);
    }

    private void Forget(Collider c)
    {
        if (c.TransformHandler is not null) c.Transform.Changed -= c.TransformHandler;
        c.World = null;
        _contacts.EndPairsOf(c);
    }

    private void DetachFixtures(Collider c)
    {
        var body = c.Body?.Body;
        foreach (var f in c.Fixtures) body?.Remove(f);
        if (c.BuiltAsTrigger && c.TriggerCounted) TriggerCountChanged(-1);
        c.TriggerCounted = false;
        c.Fixtures.Clear();
    }

    /// <summary>
    /// Triggers are not Aether sensors: Aether's overlap test for sensors allocates on every step
    /// of every overlap. They are ordinary fixtures whose contacts are switched off before the
    /// solver sees them, so they report touching and push nothing. The hook is only installed
    /// while there are triggers, as Aether calls it for every contact.
    /// </summary>
    private void TriggerCountChanged(int delta)
    {
        _triggerCount += delta;
        _world.ContactManager.PreSolve = _triggerCount > 0 ? _disableTriggerContacts ??= DisableTriggerContacts : null;
    }

    private static void DisableTriggerContacts(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider { BuiltAsTrigger: true } || contact.FixtureB.Tag is Collider { BuiltAsTrigger: true })
            contact.Enabled = false;
    }

    private void BuildFixtures(Collider c, PhysicsBody pb)
    {
        c.Placement = PlacementOf(c, pb);
        c.ForceRebuild = false;
        _shapes.Clear();
        c.BuildShapes(c.Placement, _shapes);
        c.BuiltAsTrigger = c.IsTrigger;
        if (c.IsTrigger) { TriggerCountChanged(+1); c.TriggerCounted = true; }
        foreach (var shape in _shapes)
        {
            var f = pb.Body.CreateFixture(shape);
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            f.Tag = c;
            c.Fixtures.Add(f);
        }
        _shapes.Clear();
        if (pb.Body.BodyType != AetherBodyType.Dynamic && c.Fixtures.Count > 0) WakeAround(pb.Body);
    }

    /// <summary>The body a collider belongs to: the nearest live rigid body on its object or above, else its object's static body.</summary>
    private PhysicsBody ResolveOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody { Body: { } pb, IsDestroyed: false }) return pb;
        }
        return StaticBodyOf(c.GameObject);
    }

    private PhysicsBody StaticBodyOf(GameObject go) =>
        // Every move of a static collider comes by here; a lambda capturing in this method would allocate on each.
        _staticBodies.TryGetValue(go, out var found) ? found : CreateStaticBody(go);

    private PhysicsBody CreateStaticBody(GameObject go)
    {
        var (position, angle) = PoseOf(go);
        var body = _world.CreateBody(position.ToAether(), angle, AetherBodyType.Static);
        body.IgnoreCCD = true;
        var pb = new PhysicsBody(body, go, null);
        pb.TransformHandler = _ => MarkBodyDirty(pb);
        go.Transform.Changed += pb.TransformHandler;
        _staticBodies.Add(go, pb);
        return pb;
    }

    private void RemoveStaticIfEmpty(PhysicsBody pb)
    {
        if (pb.Colliders.Count > 0) return;
        pb.Owner.Transform.Changed -= pb.TransformHandler;
        _staticBodies.Remove(pb.Owner);
        _world.Remove(pb.Body);
    }

    /// <summary>A new rigid body takes over the colliders below it that have no nearer rigid body.</summary>
    private void ClaimColliders(GameObject go, PhysicsBody pb)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RigidBody other && other.Body is not null && other.Body != pb) return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Body: { } current } c && current != pb)
            {
                Detach(c);
                Attach(c, pb);
            }
        }
        foreach (var child in go.Transform.Children) ClaimColliders(child.GameObject, pb);
    }

    private void RemoveSimBody(PhysicsBody pb)
    {
        int i = pb.SimIndex;
        int last = _simBodies.Count - 1;
        _simBodies[i] = _simBodies[last];
        _simBodies[i].SimIndex = i;
        _simBodies.RemoveAt(last);
        pb.SimIndex = -1;
    }

    // ---- the step ----

    private void SyncFromTransforms()
    {
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var pb = _dirtyBodies[i];
            pb.PoseDirty = false;
            if (pb.Body.World is null) continue; // removed since it was marked
            SyncBody(pb);
        }
        _dirtyBodies.Clear();

        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.Dirty = false;
            if (c.Body is not { } current) continue;
            var owner = ResolveOwner(c);
            if (owner != current)
            {
                // Re-parented under another body: the shapes move there, the contacts go on.
                Detach(c);
                Attach(c, owner);
                continue;
            }
            if (!c.ForceRebuild && PlacementOf(c, current).Equals(c.Placement)) continue;
            DetachFixtures(c);
            BuildFixtures(c, current);
            ApplyMass(current);
        }
        _dirtyColliders.Clear();
    }

    private void SyncBody(PhysicsBody pb)
    {
        var (position, angle) = PoseOf(pb.Owner);
        var body = pb.Body;
        // What code did not change stays as the simulation has it: the transform may show an
        // interpolated pose, or one rounded through degrees.
        var (moved, turned) = CodeChanges(pb);
        if (!moved) position = body.Position.ToNumerics();
        if (!turned) angle = body.Rotation;
        pb.Shown = false;
        var current = body.Position;
        if (current.X == position.X && current.Y == position.Y && body.Rotation == angle) return;
        if (moved && TrySweep(pb, position))
        {
            if (body.Rotation != angle) body.SetTransform(current, angle);
            return;
        }
        body.SetTransform(position.ToAether(), angle);
        if (body.BodyType == AetherBodyType.Dynamic) { if (body.Enabled) body.Awake = true; }
        else WakeAround(body);
    }

    /// <summary>
    /// A kinematic body set to sweep follows the places code gives it through its velocity, so
    /// Aether's contacts see the motion and a body resting on it rides. Code moves it once a frame,
    /// and frames do not line up with steps (60 against 50 a second): a step brings one frame's move
    /// or two. Covering each in one step would jerk the velocity by two thirds every few steps and
    /// throw what rides on it, so the velocity is the moves' rate over the game time they took, and
    /// the body trails the place code gave it by about one frame's move, closing the rest slowly.
    /// The object's transform keeps what code wrote (the body is within a frame's move of it), and
    /// the body comes to rest exactly there.
    /// </summary>
    private bool TrySweep(PhysicsBody pb, Vector2 target)
    {
        var body = pb.Body;
        if (pb.RigidBody is not { SweepWhenMoved: true } || body.BodyType != AetherBodyType.Kinematic || !body.Enabled
            || (target - body.Position.ToNumerics()).LengthSquared() > MaxSweepPerStep * MaxSweepPerStep)
        {
            StopSweep(pb);
            return false;
        }
        if (!pb.Sweeping)
        {
            // The first move has no rate to go by: it is a gap to close, and the moves after it set the pace.
            pb.Sweeping = true;
            pb.VelocityBeforeSweep = body.LinearVelocity;
            pb.SweepTarget = target;
            pb.SweepPending = Vector2.Zero;
            pb.SweepRate = Vector2.Zero;
            pb.SweepRateTime = pb.SweepMoveTime;
            pb.SweepStepTime = pb.Owner.Runtime.Time.TimeSeconds;
            _sweeping.Add(pb);
        }
        pb.SweepPending += target - pb.SweepTarget;
        pb.SweepTarget = target;
        body.Awake = true;
        return true;
    }

    // Shares of the gap to the code's place closed per step, while code moves the body and once it has stopped.
    private const float SweepGapClosing = 0.05f;
    private const float SweepRestGapClosing = 0.1f;
    private const float SweepRestGap = 1e-3f;

    private void SetSweepVelocities()
    {
        float dt = _stepSeconds;
        for (int i = _sweeping.Count - 1; i >= 0; i--)
        {
            var pb = _sweeping[i];
            var body = pb.Body;
            if (body.World is null || !body.Enabled) { StopSweep(pb); continue; }
            double now = pb.Owner.Runtime.Time.TimeSeconds;
            if (pb.SweepPending != Vector2.Zero)
            {
                double took = pb.SweepMoveTime - pb.SweepRateTime;
                pb.SweepRate = pb.SweepPending / (float)(took > 1e-6 ? took : dt);
                pb.SweepRateTime = pb.SweepMoveTime;
                pb.SweepStepTime = now;
                pb.SweepPending = Vector2.Zero;
            }
            // A later frame without a move: code has stopped moving it (a second step in the same frame keeps the rate).
            else if (now > pb.SweepStepTime) pb.SweepRate = Vector2.Zero;
            var gap = pb.SweepTarget - body.Position.ToNumerics();
            if (pb.SweepRate == Vector2.Zero && gap.LengthSquared() < SweepRestGap * SweepRestGap)
            {
                body.SetTransform(pb.SweepTarget.ToAether(), body.Rotation);
                StopSweep(pb);
                continue;
            }
            float closing = pb.SweepRate == Vector2.Zero ? SweepRestGapClosing : SweepGapClosing;
            body.LinearVelocity = pb.VelocityBeforeSweep + (pb.SweepRate + gap * (closing / dt)).ToAether();
        }
    }

    private void StopSweep(PhysicsBody pb)
    {
        if (!pb.Sweeping) return;
        pb.Sweeping = false;
        _sweeping.Remove(pb);
        if (pb.Body.World is not null) pb.Body.LinearVelocity = pb.VelocityBeforeSweep;
    }

    private static (bool Moved, bool Turned) CodeChanges(PhysicsBody pb)
    {
        if (!pb.Shown) return (true, true);
        var t = pb.Owner.Transform;
        var p = t.Position;
        return (p.X != pb.ShownX || p.Y != pb.ShownY, t.Rotation != pb.ShownRotation);
    }

    /// <summary>Writes a pose to the object's transform without taking it for a move by code.</summary>
    private static void Show(PhysicsBody pb, Vector2? position, float? angle)
    {
        var t = pb.Owner.Transform;
        pb.WritingBack = true;
        try
        {
            if (position is { } p) t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            if (angle is { } a) t.Rotation = a * AetherConvert.RadToDeg;
        }
        finally
        {
            pb.WritingBack = false;
        }
        var shown = t.Position;
        pb.ShownX = shown.X;
        pb.ShownY = shown.Y;
        pb.ShownRotation = t.Rotation;
        pb.Shown = true;
    }

    /// <summary>
    /// Aether leaves a sleeping body alone until something awake touches it, and a static collider
    /// never counts as awake: one moved or switched on by code wakes the bodies it now overlaps.
    /// </summary>
    private void WakeAround(Body body)
    {
        if (!body.Enabled) return;
        _wakeSleepers ??= static f =>
        {
            var b = f.Body;
            if (b.BodyType == AetherBodyType.Dynamic && b.Enabled && !b.Awake) b.Awake = true;
            return true;
        };
        body.GetTransform(out AetherTransform xf);
        foreach (var f in body.FixtureList)
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out AABB box, ref xf, child);
                _world.QueryAABB(_wakeSleepers, ref box);
            }
    }

    private void PrepareBodies(float dt)
    {
        // Aether has one gravity for all; a scaled body ignores it and gets its own weight as a force.
        var g = _gravity;
        foreach (var pb in _simBodies)
        {
            var body = pb.Body;
            if (body.BodyType != AetherBodyType.Dynamic || !body.Enabled || !body.Awake) continue;
            float scale = pb.RigidBody!.GravityScale;
            if (scale != 1f && scale != 0f) body.ApplyForce((g * (scale * body.Mass)).ToAether());
            // Continuous collision only for a body fast enough to skip through something in one
            // step: Aether's time-of-impact pass allocates for every pair it looks at, and a slow
            // body cannot tunnel. Static and kinematic bodies opt out (IgnoreCCD), bullets opt in.
            var v = body.LinearVelocity;
            float travel = (v.X * v.X + v.Y * v.Y) * dt * dt;
            body.IsBullet = travel > pb.SafeStepDistance * pb.SafeStepDistance;
        }
    }

    private void WriteBack()
    {
        foreach (var pb in _simBodies)
        {
            var body = pb.Body;
            // A sweeping body's transform keeps the place code gave it: code may move it by adding to
            // where it is, and adding to the trailing body's pose would feed the trail back into the moves.
            if (body.BodyType == AetherBodyType.Static || !body.Enabled || pb.Sweeping) continue;
            bool awake = body.Awake;
            // The step that put a body to sleep still moved it a little.
            if (!awake && !pb.WasAwake) continue;
            pb.WasAwake = awake;
            Show(pb, body.Position.ToNumerics(), body.Rotation);
        }
    }

    private void RememberPoses()
    {
        foreach (var pb in _interpolated)
        {
            pb.PreviousPosition = pb.Body.Position;
            pb.PreviousAngle = pb.Body.Rotation;
            pb.HasPrevious = true;
        }
    }

    internal void InterpolationChanged(RigidBody rb)
    {
        if (rb.Body is not { } pb) return;
        _interpolated.Remove(pb);
        pb.HasPrevious = false;
        if (rb.Interpolate) _interpolated.Add(pb);
    }

    /// <summary>
    /// Bodies set to interpolate are drawn between their last two steps, so they move smoothly
    /// when the frame rate and the step rate differ (60 frames, 50 steps a second). Game code
    /// sees those poses in the transform; the body keeps its own, and a move by code still wins.
    /// </summary>
    public void AfterSteps(float stepFraction)
    {
        float t = Math.Clamp(stepFraction, 0f, 1f);
        foreach (var pb in _interpolated)
        {
            var body = pb.Body;
            if (!pb.HasPrevious || body.BodyType == AetherBodyType.Static || !body.Enabled) continue;
            if (!body.Awake && !pb.WasAwake) continue;
            var (moved, turned) = CodeChanges(pb);
            if (moved && turned) continue;
            var from = pb.PreviousPosition.ToNumerics();
            var position = Vector2.Lerp(from, body.Position.ToNumerics(), t);
            float angle = pb.PreviousAngle + (body.Rotation - pb.PreviousAngle) * t;
            Show(pb, moved ? null : position, turned ? null : angle);
        }
    }

    // ---- step listeners (water) ----

    internal void AddListener(IPhysicsStepListener listener)
    {
        if (_listeners.Contains(listener)) return;
        _listeners.Add(listener);
        _listenersChanged = true;
    }

    internal void RemoveListener(IPhysicsStepListener listener)
    {
        if (_listeners.Remove(listener)) _listenersChanged = true;
    }

    private IPhysicsStepListener[] Listeners()
    {
        if (_listenersChanged)
        {
            _listenerSnapshot = _listeners.ToArray();
            _listenersChanged = false;
        }
        return _listenerSnapshot;
    }

    // ---- helpers ----

    /// <summary>
    /// Queues a structural change that arrived while Aether is inside its step. The changes are
    /// static lambdas given their target, so the common path (world unlocked) allocates nothing.
    /// </summary>
    private void Defer<T>(T target, Action<PhysicsWorld, T> change) => _deferred.Enqueue(() => change(this, target));

    private Action<Transform> DirtyHandlerFor(Collider c) => _ => MarkColliderDirty(c, forceRebuild: false);

    private void RunDeferred()
    {
        while (_deferred.TryDequeue(out var change)) change();
    }

    private static (Vector2 Position, float AngleRadians) PoseOf(GameObject go)
    {
        var t = go.Transform;
        var p = t.Position;
        return (new Vector2(p.X, p.Y), t.Rotation * AetherConvert.DegToRad);
    }

    private static ShapePlacement PlacementOf(Collider c, PhysicsBody pb)
    {
        var ct = c.Transform;
        var lossy = ct.LossyScale;
        var scale = new Vector2(AtLeastASliver(lossy.X), AtLeastASliver(lossy.Y));
        if (c.GameObject == pb.Owner) return new ShapePlacement(Vector2.Zero, 0, scale);
        var ot = pb.Owner.Transform;
        var d = ct.Position - ot.Position;
        float r = -ot.Rotation * AetherConvert.DegToRad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        return new ShapePlacement(local, ct.Rotation - ot.Rotation, scale);
    }

    /// <summary>
    /// An object squashed flat (the owl turning over with the gravity) keeps a sliver of its
    /// shapes, so its contacts go on instead of ending and beginning again.
    /// </summary>
    private static float AtLeastASliver(float scale) =>
        MathF.Abs(scale) >= ShapePlacement.SliverScale ? scale : scale < 0 ? -ShapePlacement.SliverScale : ShapePlacement.SliverScale;

    private static AetherBodyType ToAether(RigidBodyType type) => type switch
    {
        RigidBodyType.Kinematic => AetherBodyType.Kinematic,
        RigidBodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    private static void CheckFinite(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            throw new ArgumentOutOfRangeException(nameof(Gravity), v, "Gravity must be finite.");
    }
}
