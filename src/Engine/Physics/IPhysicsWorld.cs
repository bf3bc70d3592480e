using System.Numerics;

namespace Kravel.Engine.Physics;

/// <summary>
/// The physics world as the frame loop and game code see it. One step runs the fixed updates'
/// forces, advances bodies and reports contacts.
/// </summary>
public interface IPhysicsWorld
{
    Vector2 Gravity { get; set; }

    /// <summary>Advances the world by one fixed step and dispatches contact callbacks.</summary>
    void Step(float deltaSeconds);

    /// <summary>
    /// After the frame's physics steps; <paramref name="stepFraction"/> (0 to 1) is how far the
    /// frame's time has run into the next step, for bodies drawn between two steps.
    /// </summary>
    void AfterSteps(float stepFraction) { }
}
