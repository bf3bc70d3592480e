using System.Numerics;

namespace Kravel.Engine.Physics;

/// <summary>A world with gravity and no bodies, for hosts that run without physics.</summary>
public sealed class NullPhysicsWorld : IPhysicsWorld
{
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public void Step(float deltaSeconds) { }
}
