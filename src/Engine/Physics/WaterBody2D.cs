using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Kravel.Engine.Physics;

/// <summary>
/// A rectangle of water centred on its object (axis-aligned; <see cref="Size"/> follows the
/// object's scale). Dynamic bodies in it get buoyancy from the area they displace: a body lighter
/// than <see cref="Density"/> times its area rises, a heavier one sinks, so changing a body's mass
/// makes it float up or dive. The surface is a row of springs that bodies crossing it set moving;
/// each crossing fast enough is a splash (data, an event and a sound). Everything runs on physics
/// steps, so it holds still while the game clock does.
/// </summary>
public sealed class WaterBody2D : Component, IPhysicsStepListener
{
    private const float QueryMarginAbove = 2f;   // catch bodies about to enter from above
    private const float SplashLifetimeSeconds = 1f;

    /// <summary>Width and depth in the object's local units.</summary>
    public Vector2 Size = new(10, 4);
    /// <summary>Mass of water per unit of area: a body floats when its mass is below Density × its area.</summary>
    public float Density = 2f;
    /// <summary>Drag on a body's motion through the water, per unit of submerged area.</summary>
    public float LinearDrag = 2f;
    public float AngularDrag = 1f;
    /// <summary>The water's current; bodies drift with it.</summary>
    public Vector2 FlowVelocity;

    /// <summary>Distance between surface points, in world units.</summary>
    public float SurfacePointSpacing = 0.1f;
    /// <summary>How hard a raised surface point is pulled back to rest, and how fast waves die down.</summary>
    public float WaveStiffness = 40f;
    public float WaveDamping = 3f;
    /// <summary>How much each point drags its neighbours along (0 to 0.5): higher spreads waves faster.</summary>
    public float WaveSpread = 0.2f;
    /// <summary>The idle swell drawn on top of the waves: height and length in world units, speed in units/s.</summary>
    public float SwellHeight = 0.04f;
    public float SwellLength = 2.5f;
    public float SwellSpeed = 0.8f;

    /// <summary>Vertical speed below which a crossing makes no splash (bobbing floaters stay quiet).</summary>
    public float MinSplashSpeed = 1.5f;
    /// <summary>Surface speed given by a splash per unit of the body's vertical speed.</summary>
    public float SplashImpulse = 0.4f;

    public Color WaterColor = new(0.16f, 0.46f, 0.86f, 0.7f);
    public Color SurfaceColor = new(0.78f, 0.93f, 1f, 0.95f);

    public AudioClip? SplashSound;
    public float SplashVolume = 1f;
    /// <summary>Silences the splash sound; the game sets this from its own sound setting.</summary>
    public bool MuteSplashSound;

    /// <summary>Raised on the main thread, after the physics step, for each splash.</summary>
    public event Action<WaterSplash>? Splashed;

    private float[] _heights = Array.Empty<float>();
    private float[] _speeds = Array.Empty<float>();
    private float[] _spread = Array.Empty<float>();
    private Vector2[] _surface = Array.Empty<Vector2>();
    private List<WaterSplash> _splashes = new();
    private Dictionary<Body, float> _inside = new();
    private HashSet<Body> _seen = new();
    private List<Body> _found = new();
    private List<WaterSplash> _newSplashes = new();
    private QueryReportFixtureDelegate? _collect;
    private PhysicsWorld? _world;
    private AudioSource? _audio;
    private double _timeSeconds;
    private Vector2 _center;
    private Vector2 _halfSize;

    /// <summary>World points along the surface, left to right, waves and swell included (for drawing).</summary>
    public IReadOnlyList<Vector2> SurfacePoints => _surface;
    /// <summary>Splashes of the last second, oldest first (for drawing droplets).</summary>
    public IReadOnlyList<WaterSplash> RecentSplashes => _splashes;

    public float Left => Area().Center.X - Area().Half.X;
    public float Right => Area().Center.X + Area().Half.X;
    public float Bottom => Area().Center.Y - Area().Half.Y;
    /// <summary>The world y of the surface at rest.</summary>
    public float SurfaceY => Area().Center.Y + Area().Half.Y;

    public bool Contains(Vector2 worldPoint)
    {
        var (c, h) = Area();
        return MathF.Abs(worldPoint.X - c.X) <= h.X && worldPoint.Y >= c.Y - h.Y && worldPoint.Y <= SurfaceHeightAt(worldPoint.X);
    }

    /// <summary>The drawn surface's world y at <paramref name="worldX"/> (rest level outside the water).</summary>
    public float SurfaceHeightAt(float worldX)
    {
        if (_surface.Length < 2) return SurfaceY;
        float left = _surface[0].X, right = _surface[^1].X;
        if (worldX <= left || worldX >= right) return worldX == left ? _surface[0].Y : worldX == right ? _surface[^1].Y : SurfaceY;
        float u = (worldX - left) / (right - left) * (_surface.Length - 1);
        int i = Math.Min((int)u, _surface.Length - 2);
        float t = u - i;
        return _surface[i].Y + (_surface[i + 1].Y - _surface[i].Y) * t;
    }

    /// <summary>Sets the surface moving at <paramref name="worldX"/> as a body would (negative pushes down).</summary>
    public void Disturb(float worldX, float width, float surfaceSpeed)
    {
        if (_speeds.Length == 0) return;
        var (c, h) = Area();
        float spacing = (2 * h.X) / (_speeds.Length - 1);
        int from = Math.Max(0, (int)MathF.Floor((worldX - width / 2 - (c.X - h.X)) / spacing));
        int to = Math.Min(_speeds.Length - 1, (int)MathF.Ceiling((worldX + width / 2 - (c.X - h.X)) / spacing));
        for (int i = from; i <= to; i++) _speeds[i] += surfaceSpeed;
    }

    protected internal override void OnCreate()
    {
        _audio = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected internal override void OnEnable()
    {
        if (!(Density >= 0) || !(Size.X > 0) || !(Size.Y > 0))
            Log.Warning($"WaterBody2D - OnEnable() '{Name}': needs a positive size and a density of 0 or more (size {Size}, density {Density})");
        _collect ??= Collect;
        BuildSurface();
        _world = PhysicsWorld.Of(Runtime);
        _world?.AddListener(this);
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveListener(this);
        _world = null;
        _inside.Clear();
    }

    protected internal override void OnCloned()
    {
        _splashes = new List<WaterSplash>();
        _inside = new Dictionary<Body, float>();
        _seen = new HashSet<Body>();
        _found = new List<Body>();
        _newSplashes = new List<WaterSplash>();
        _collect = null;
        _world = null;
        _audio = null;
    }

    private (Vector2 Center, Vector2 Half) Area()
    {
        if (GameObjectOrNull is null) return (_center, _halfSize);
        var p = Transform.Position;
        var s = Transform.LossyScale;
        _center = new Vector2(p.X, p.Y);
        _halfSize = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) / 2;
        return (_center, _halfSize);
    }

    private void BuildSurface()
    {
        var (_, h) = Area();
        float spacing = Math.Max(0.02f, SurfacePointSpacing);
        int n = Math.Clamp((int)MathF.Ceiling(2 * h.X / spacing) + 1, 2, 4096);
        if (_heights.Length != n)
        {
            _heights = new float[n];
            _speeds = new float[n];
            _spread = new float[n];
            _surface = new Vector2[n];
        }
        UpdateSurfacePoints();
    }

    void IPhysicsStepListener.BeforeStep(float dt)
    {
        var world = _world!;
        var (c, h) = Area();
        if (_surface.Length < 2 || _surface[^1].X - _surface[0].X != 2 * h.X) BuildSurface();
        float surfaceY = c.Y + h.Y;

        // Bodies in (or just above) the water: buoyancy, drag, and where they were for the splash test.
        _found.Clear();
        _seen.Clear();
        var box = new AABB(new AVector2(c.X - h.X, c.Y - h.Y), new AVector2(c.X + h.X, surfaceY + QueryMarginAbove));
        world.Native.QueryAABB(_collect!, ref box);
        _inside.Clear();
        foreach (var body in _found)
        {
            _inside[body] = body.WorldCenter.Y;
            if (!body.Awake) continue;
            float gravityScale = (body.Tag as PhysicsBody)?.RigidBody?.GravityScale ?? 1f;
            var g = world.Gravity * gravityScale;
            body.GetTransform(out AetherTransform xf);
            foreach (var f in body.FixtureList)
            {
                if (f.Tag is Collider { BuiltAsTrigger: true }) continue;
                float area = SubmergedArea.Below(f.Shape, xf, surfaceY, out AVector2 centroid);
                if (!(area > 1e-6f)) continue;
                // Displaced water weighs Density·area; its weight pushes the other way.
                var buoyancy = -g * (Density * area);
                var relative = body.GetLinearVelocityFromWorldPoint(centroid).ToNumerics() - FlowVelocity;
                var drag = -relative * (LinearDrag * Density * area);
                body.ApplyForce((buoyancy + drag).ToAether(), centroid);
                float angularDrag = -AngularDrag * Density * area * body.AngularVelocity * (body.Mass > 0 ? body.Inertia / body.Mass : 0);
                body.ApplyTorque(angularDrag);
            }
        }
        StepWaves(dt);
    }

    void IPhysicsStepListener.AfterStep(float dt)
    {
        _timeSeconds += dt;
        var (c, h) = Area();
        float surfaceY = c.Y + h.Y;
        foreach (var (body, yBefore) in _inside)
        {
            float y = body.WorldCenter.Y;
            bool entering = yBefore > surfaceY && y <= surfaceY;
            bool leaving = yBefore < surfaceY && y >= surfaceY;
            if (!entering && !leaving) continue;
            float vy = body.LinearVelocity.Y;
            if (MathF.Abs(vy) < MinSplashSpeed) continue;
            float x = body.WorldCenter.X;
            if (MathF.Abs(x - c.X) > h.X) continue;
            body.GetTransform(out AetherTransform xf);
            body.FixtureList[0].Shape.ComputeAABB(out AABB aabb, ref xf, 0);
            float width = Math.Max(0.2f, aabb.Width);
            // Entering pushes the surface down, leaving pulls it up; leaving is the gentler of the two.
            Disturb(x, width, vy * SplashImpulse * (entering ? 1f : 0.5f));
            var owner = (body.Tag as PhysicsBody)?.Owner;
            if (owner is null) continue;
            _newSplashes.Add(new WaterSplash(new Vector2(x, surfaceY), MathF.Abs(vy), entering, width, Time.TimeSeconds, owner));
        }
        // Raised after the loop: a handler may switch this water off.
        foreach (var splash in _newSplashes) Splash(splash);
        _newSplashes.Clear();
        while (_splashes.Count > 0 && Time.TimeSeconds - _splashes[0].TimeSeconds > SplashLifetimeSeconds) _splashes.RemoveAt(0);
        UpdateSurfacePoints();
    }

    private void Splash(WaterSplash splash)
    {
        _splashes.Add(splash);
        if (!MuteSplashSound && SplashSound is not null && _audio is { IsActiveAndEnabled: true })
            _audio.PlayOneShot(SplashSound, SplashVolume * Math.Clamp(splash.Speed / 8f, 0.2f, 1f) * (splash.Entering ? 1f : 0.5f));
        try { Splashed?.Invoke(splash); }
        catch (Exception ex) { ComponentLifecycle.LogFailure(Log, this, nameof(Splashed), ex); }
    }

    private bool Collect(Fixture f)
    {
        var body = f.Body;
        if (body.BodyType == AetherBodyType.Dynamic && body.Enabled && f.Tag is Collider { BuiltAsTrigger: false } && _seen.Add(body)) _found.Add(body);
        return true;
    }

    private void StepWaves(float dt)
    {
        int n = _heights.Length;
        for (int i = 0; i < n; i++)
        {
            _speeds[i] += (-WaveStiffness * _heights[i] - WaveDamping * _speeds[i]) * dt;
        }
        float spread = Math.Clamp(WaveSpread, 0f, 0.5f);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++) _spread[i] = 0;
            for (int i = 0; i < n - 1; i++)
            {
                float d = spread * (_heights[i] - _heights[i + 1]);
                _spread[i] -= d;
                _spread[i + 1] += d;
            }
            for (int i = 0; i < n; i++) _speeds[i] += _spread[i];
        }
        float limit = Area().Half.Y;
        for (int i = 0; i < n; i++) _heights[i] = Math.Clamp(_heights[i] + _speeds[i] * dt, -limit, limit);
    }

    private void UpdateSurfacePoints()
    {
        var (c, h) = Area();
        int n = _surface.Length;
        if (n < 2) return;
        float left = c.X - h.X, spacing = 2 * h.X / (n - 1), top = c.Y + h.Y;
        float k = SwellLength > 0 ? 2 * MathF.PI / SwellLength : 0;
        float phase = (float)(_timeSeconds * SwellSpeed) * k;
        for (int i = 0; i < n; i++)
        {
            float x = left + i * spacing;
            _surface[i] = new Vector2(x, top + _heights[i] + SwellHeight * MathF.Sin(x * k - phase));
        }
    }
}
