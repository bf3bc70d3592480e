using System.Numerics;

namespace Kravel.Engine.Physics;

/// <summary>
/// Where a collider's local shape lands in its body's frame: scale first (the collider object's
/// world scale), then rotation and translation relative to the body's object.
/// </summary>
internal readonly struct ShapePlacement : IEquatable<ShapePlacement>
{
    // Below this a scaled shape has no area worth simulating.
    internal const float MinScale = 1e-4f;
    // The smallest scale the bridge builds shapes at; see PhysicsWorld.PlacementOf.
    internal const float SliverScale = 0.01f;

    public readonly Vector2 Translation;
    public readonly float RotationDegrees;
    public readonly Vector2 Scale;
    private readonly float _cos;
    private readonly float _sin;

    public ShapePlacement(Vector2 translation, float rotationDegrees, Vector2 scale)
    {
        Translation = translation;
        RotationDegrees = rotationDegrees;
        Scale = scale;
        float r = rotationDegrees * (MathF.PI / 180f);
        _cos = MathF.Cos(r);
        _sin = MathF.Sin(r);
    }

    public bool IsDegenerate => MathF.Abs(Scale.X) < MinScale || MathF.Abs(Scale.Y) < MinScale;

    /// <summary>Circles and capsule ends scale with the larger axis.</summary>
    public float RadiusScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    public Vector2 Apply(Vector2 local)
    {
        float x = local.X * Scale.X, y = local.Y * Scale.Y;
        return new Vector2(Translation.X + x * _cos - y * _sin, Translation.Y + x * _sin + y * _cos);
    }

    /// <summary>Rotates a direction without scaling it.</summary>
    public Vector2 Rotate(Vector2 direction) =>
        new(direction.X * _cos - direction.Y * _sin, direction.X * _sin + direction.Y * _cos);

    public bool Equals(ShapePlacement other) =>
        Translation == other.Translation && RotationDegrees == other.RotationDegrees && Scale == other.Scale;

    public override bool Equals(object? obj) => obj is ShapePlacement p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Translation, RotationDegrees, Scale);
}
