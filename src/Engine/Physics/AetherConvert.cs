/*
 * Converts vectors between System.Numerics and Aether, component by component without scaling; the
 * alias keeps the two Vector2 types apart.
 */
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kravel.Engine.Physics;

internal static class AetherConvert
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(this System.Numerics.Vector2 v) => new(v.X, v.Y);
    public static System.Numerics.Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);
}
