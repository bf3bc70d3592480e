using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// An invisible trigger area that removes every obstacle entering it, such as spawned barrels at
/// the end of their path. Everything else, the owl included, passes unharmed.
/// </summary>
public sealed class ObjectKillerController : Component
{
    protected override void OnTriggerBegin(Collider other)
    {
        if (other.GameObject.CompareTag("Obstacle")) Destroy(other.GameObject);
    }
}
