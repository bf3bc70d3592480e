using System.Numerics;

namespace Kravel.Engine.Particles;

/// <summary>One live particle; positions are world units (or offsets from the emitter in local simulation).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float AgeSeconds;
    public float LifetimeSeconds;
    public float StartSize;
    public Color StartColor;
    public float RotationDegrees;

    public readonly float NormalizedAge => LifetimeSeconds > 0 ? Math.Clamp(AgeSeconds / LifetimeSeconds, 0f, 1f) : 1f;
}
