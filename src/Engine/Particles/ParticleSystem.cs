using System.Numerics;
using Kravel.Engine.Rendering;

namespace Kravel.Engine.Particles;

/// <summary>
/// An emitter of short-lived sprites: bursts and a continuous rate per cycle, lifetime, speed,
/// size and colour that change over each particle's life, and gravity. Stop ends emission at
/// once while the live particles run out their lifetimes.
/// </summary>
public sealed class ParticleSystem : Component, IRenderable, IFiledByWorldBounds
{
    private static int _seedCounter = 7;

    private Particle[] _particles = new Particle[32];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _cycleTime;
    private float _emitCarry;
    private Random _random = new(Interlocked.Increment(ref _seedCounter));

    public bool Looping { get; set; } = true;
    public float DurationSeconds { get; set; } = 5f;
    public bool PlayOnStart { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = new();

    public FloatRange StartLifetime { get; set; } = new(1f);
    public FloatRange StartSpeed { get; set; } = new(2f);
    public FloatRange StartSize { get; set; } = new(0.2f);
    public FloatRange StartRotation { get; set; } = new(0f);
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multipliers of size and colour at birth and at death, blended linearly over the life.</summary>
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Direction of emission in degrees (0 right, 90 up) and the full width of the cone.</summary>
    public float DirectionDegrees { get; set; } = 90f;
    public float SpreadDegrees { get; set; } = 360f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float Radius { get; set; }
    /// <summary>
    /// Width and height of a box, centred on the emitter, anywhere in which particles start (on top
    /// of <see cref="Radius"/>); a sheet of rain or a wall of wind. It follows the object's scale. Zero: no box.
    /// </summary>
    public Vector2 BoxSize { get; set; }

    /// <summary>World: particles stay where they were born when the emitter moves. Local: they move with it.</summary>
    public bool SimulateInWorldSpace
    {
        get => _simulateInWorldSpace;
        set
        {
            if (_simulateInWorldSpace == value) return;
            _simulateInWorldSpace = value;
            GameObjectOrNull?.Transform.DrawExtentChanged();
        }
    }
    private bool _simulateInWorldSpace = true;

    public Sprite? Sprite { get; set; }
    public int SortingOrder { get; set; }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    /// <summary>Playing, or stopped with particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public bool IsVisible => _count > 0 && IsActiveAndEnabled;

    /// <summary>Starts emitting; so do the particle systems on child objects, so one effect can mix several pictures.</summary>
    public void Play()
    {
        PlayChildren(Transform, play: true);
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _cycleTime = 0;
        _emitCarry = 0;
        _burstsFiredUpTo = -1;
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop()
    {
        PlayChildren(Transform, play: false);
        _playing = false;
        _emitting = false;
    }

    private static void PlayChildren(Transform parent, bool play)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            // A child system handles its own children.
            if (child.GameObject.GetComponent<ParticleSystem>() is { } ps)
            {
                if (play) ps.Play(); else ps.Stop();
            }
            else PlayChildren(child, play);
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles at once, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
        CheckFiled();
    }

    public float CurrentSize(in Particle p) => p.StartSize * Lerp(SizeOverLifetimeStart, SizeOverLifetimeEnd, p.NormalizedAge);

    public Color CurrentColor(in Particle p)
    {
        var over = Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, p.NormalizedAge);
        return new Color(p.StartColor.R * over.R, p.StartColor.G * over.G, p.StartColor.B * over.B, p.StartColor.A * over.A);
    }

    /// <summary>World position of a particle, for drawing.</summary>
    public Vector2 WorldPosition(in Particle p)
    {
        if (SimulateInWorldSpace) return p.Position;
        var e = Transform.Position;
        return new Vector2(e.X, e.Y) + p.Position;
    }

    private float _burstsFiredUpTo = -1;
    private Vector2 _boundsMin = new(float.MaxValue), _boundsMax = new(float.MinValue);

    /// <summary>
    /// Around the particles as of the last step and the spawns since (kept in the simulation's
    /// space, placed in the world here); an empty rectangle (min above max) while there are none.
    /// </summary>
    public bool TryGetWorldBounds(out Vector2 min, out Vector2 max)
    {
        min = _boundsMin;
        max = _boundsMax;
        if (!SimulateInWorldSpace && _count > 0)
        {
            var e = Transform.Position;
            min += new Vector2(e.X, e.Y);
            max += new Vector2(e.X, e.Y);
        }
        return true;
    }

    // The world x the draw list keeps this under; nothing until it files it.
    private float _filedFrom = float.MaxValue, _filedTo = float.MinValue;

    void IFiledByWorldBounds.FiledUnder(float fromX, float toX) => (_filedFrom, _filedTo) = (fromX, toX);

    // Particles that reach outside where the draw list keeps this must be filed again, or they would not be drawn there.
    private void CheckFiled()
    {
        if (_count == 0) return;
        TryGetWorldBounds(out var min, out var max);
        if (min.X < _filedFrom || max.X >= _filedTo) GameObjectOrNull?.Transform.DrawExtentChanged();
    }

    // Half the largest a particle of this start size grows to, turned to any angle, around its centre.
    private Vector2 Reach(float startSize) =>
        new(startSize * MathF.Max(MathF.Abs(SizeOverLifetimeStart), MathF.Abs(SizeOverLifetimeEnd)) * 0.71f);

    internal void Simulate(float dt)
    {
        if (_playing && _emitting)
        {
            float before = _cycleTime;
            float after = before + dt;
            float duration = MathF.Max(DurationSeconds, 0.0001f);
            EmitBursts(before, MathF.Min(after, duration));
            _emitCarry += EmissionRate * (MathF.Min(after, duration) - before);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            for (int i = 0; i < n; i++) Spawn();

            if (after >= duration)
            {
                if (Looping)
                {
                    _cycleTime = after - duration;
                    _burstsFiredUpTo = -1;
                    EmitBursts(0, _cycleTime);
                }
                else
                {
                    _emitting = false;
                    _cycleTime = duration;
                }
            }
            else _cycleTime = after;
        }

        var gravity = Gravity;
        int w = 0;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float size = 0;
        for (int r = 0; r < _count; r++)
        {
            ref var p = ref _particles[r];
            p.AgeSeconds += dt;
            if (p.AgeSeconds >= p.LifetimeSeconds) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            min = Vector2.Min(min, p.Position);
            max = Vector2.Max(max, p.Position);
            size = MathF.Max(size, MathF.Abs(p.StartSize));
            if (w != r) _particles[w] = p;
            w++;
        }
        _count = w;
        var reach = Reach(size);
        _boundsMin = min - reach;
        _boundsMax = max + reach;

        CheckFiled();

        // A finished one-shot system stops playing once its last particle is gone.
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void EmitBursts(float from, float to)
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Count; i++)
        {
            float t = bursts[i].TimeSeconds;
            if (t > _burstsFiredUpTo && t >= from && t <= to)
            {
                for (int k = 0; k < bursts[i].Count; k++) Spawn();
            }
        }
        if (to > _burstsFiredUpTo) _burstsFiredUpTo = to;
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(MaxParticles, 1)));
        float angle = (DirectionDegrees + ((float)_random.NextDouble() - 0.5f) * SpreadDegrees) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var start = Vector2.Zero;
        if (Radius > 0)
        {
            float a = (float)_random.NextDouble() * MathF.Tau;
            float d = Radius * MathF.Sqrt((float)_random.NextDouble());
            start = new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
        }
        if (BoxSize != Vector2.Zero)
        {
            var scale = Transform.LossyScale;
            start += new Vector2(((float)_random.NextDouble() - 0.5f) * BoxSize.X * MathF.Abs(scale.X),
                ((float)_random.NextDouble() - 0.5f) * BoxSize.Y * MathF.Abs(scale.Y));
        }
        if (SimulateInWorldSpace)
        {
            var e = Transform.Position;
            start += new Vector2(e.X, e.Y);
        }
        // Picked in the order they always were, so a seeded system makes the same particles.
        var velocity = dir * StartSpeed.Pick(_random);
        float lifetime = MathF.Max(StartLifetime.Pick(_random), 0.0001f);
        float startSize = StartSize.Pick(_random);
        var reach = Reach(MathF.Abs(startSize));
        _boundsMin = Vector2.Min(_boundsMin, start - reach);
        _boundsMax = Vector2.Max(_boundsMax, start + reach);
        _particles[_count++] = new Particle
        {
            Position = start,
            Velocity = velocity,
            AgeSeconds = 0,
            LifetimeSeconds = lifetime,
            StartSize = startSize,
            StartColor = StartColor,
            RotationDegrees = StartRotation.Pick(_random),
        };
    }

    protected internal override void OnEnable() => ParticleSimulation.For(Runtime).Add(this);
    protected internal override void OnDisable() => ParticleSimulation.For(Runtime).Remove(this);

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnCloned()
    {
        _particles = new Particle[32];
        _count = 0;
        _playing = _emitting = false;
        _random = new Random(Interlocked.Increment(ref _seedCounter));
        (_filedFrom, _filedTo) = (float.MaxValue, float.MinValue);
        Bursts = Bursts.Select(b => new ParticleBurst { TimeSeconds = b.TimeSeconds, Count = b.Count }).ToList();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
