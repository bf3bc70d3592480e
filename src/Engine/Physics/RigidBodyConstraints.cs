namespace Kravel.Engine;

[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezeRotation = 1,
}
