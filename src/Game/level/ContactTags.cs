using Kravel.Engine;

namespace Kravel.Game;

/// <summary>Tag tests that level objects share when something touches them.</summary>
internal static class ContactTags
{
    // The owl's colliders may sit on child objects; the tag on the owl's body object counts too.
    public static bool IsPlayer(Collider other) =>
        other.GameObject.CompareTag("Player") || other.AttachedRigidBody?.GameObject.CompareTag("Player") == true;
}
