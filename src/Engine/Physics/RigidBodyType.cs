namespace Kravel.Engine.Physics;

public enum RigidBodyType
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or by code; pushes dynamic bodies, is pushed by nothing.</summary>
    Kinematic,
    /// <summary>Does not move by itself.</summary>
    Static,
}
