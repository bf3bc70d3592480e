/*
 * Chooses which component of a CapsuleCollider's size is its length: Y for Vertical, X for
 * Horizontal.
 */
namespace Kravel.Engine.Physics;

public enum CapsuleDirection
{
    Vertical,
    Horizontal,
}
