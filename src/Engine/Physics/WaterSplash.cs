using System.Numerics;

namespace Kravel.Engine.Physics;

/// <summary>A body crossing the water surface: where (on the surface), how fast (vertical speed, units/s) and which way.</summary>
public readonly record struct WaterSplash(Vector2 Position, float Speed, bool Entering, float Width, double TimeSeconds, GameObject Object);
