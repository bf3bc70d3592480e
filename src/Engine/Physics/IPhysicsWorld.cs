using System.Numerics;

namespace Kravel.Engine;

/// <summary>
/// The physics world as the frame loop and game code see it. One step runs the fixed updates'
/// forces, advances bodies and reports contacts.
/// </summary>
public interface IPhysicsWorld
{
    Vector2 Gravity { get; set; }

    /// <summary>Advances the world by one fixed step and dispatches contact callbacks.</summary>
    void Step(float deltaSeconds);
}
