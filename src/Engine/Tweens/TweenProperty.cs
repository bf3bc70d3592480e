/*
 * Tags which property a tween drives; None, being zero, is the default.
 */
namespace Kravel.Engine.Tweens;

internal enum TweenProperty
{
    None,
    Position, PositionX, PositionY,
    LocalPosition, LocalPositionX, LocalPositionY,
    Rotation, LocalRotation,
    LocalScale,
    Alpha, Color,
    Custom,
}
