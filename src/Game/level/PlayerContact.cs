using Kravel.Engine;

namespace Kravel.Game;

/// <summary>Whether a collider belongs to the owl: its colliders may sit on child objects, so the tag of the body's object counts too.</summary>
internal static class PlayerContact
{
    public static bool Is(Collider other) =>
        other.GameObject.CompareTag("Player") || other.AttachedRigidBody?.GameObject.CompareTag("Player") == true;
}
