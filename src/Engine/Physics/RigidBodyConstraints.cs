/*
 * Holds body constraints as bit flags, which RigidBody tests by mask.
 */
namespace Kravel.Engine.Physics;

[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezeRotation = 1,
}
