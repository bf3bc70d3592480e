using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game;

/// <summary>Vector copies with one coordinate replaced or shifted, and compass angles (0° up, clockwise).</summary>
public static class Tools
{
    public static Vector3 SetX(float NewX_, Vector3 Actual_) => new(NewX_, Actual_.Y, Actual_.Z);
    public static Vector3 SetY(float NewY_, Vector3 Actual_) => new(Actual_.X, NewY_, Actual_.Z);
    public static Vector3 SetZ(float NewZ_, Vector3 Actual_) => new(Actual_.X, Actual_.Y, NewZ_);
    public static Vector3 ChangeX(float Delta_, Vector3 Actual_) => new(Actual_.X + Delta_, Actual_.Y, Actual_.Z);
    public static Vector3 ChangeY(float Delta_, Vector3 Actual_) => new(Actual_.X, Actual_.Y + Delta_, Actual_.Z);
    public static Vector3 ChangeZ(float Delta_, Vector3 Actual_) => new(Actual_.X, Actual_.Y, Actual_.Z + Delta_);

    public static Vector2 SetX(float NewX_, Vector2 Actual_) => new(NewX_, Actual_.Y);
    public static Vector2 SetY(float NewY_, Vector2 Actual_) => new(Actual_.X, NewY_);
    public static Vector2 ChangeX(float Delta_, Vector2 Actual_) => new(Actual_.X + Delta_, Actual_.Y);
    public static Vector2 ChangeY(float Delta_, Vector2 Actual_) => new(Actual_.X, Actual_.Y + Delta_);

    /// <summary>Degrees in [0, 360): 0 = +y, 90 = +x. The zero vector gives 90.</summary>
    public static float CalcAngleFromVector(Vector2 Vec_)
    {
        // Step by step in single precision: steering code was tuned against exactly these roundings.
        float a = MathF.Atan2(Vec_.Y, Vec_.X);
        a *= -57.29578f;
        a += 360f;
        a += 90f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>Angle 0 gives (0, length), 90 gives (length, 0); any angle works, no wrapping needed.</summary>
    public static Vector2 CalcVectorFromAngle(float Angle_, float Length_)
    {
        float r = Angle_ * 0.017453292f;
        return new Vector2(MathF.Sin(r) * Length_, MathF.Cos(r) * Length_);
    }

    /// <summary>
    /// The impulse a crash gives a body at <paramref name="position"/>: away from the contact point,
    /// sideways doubled, upward quadrupled, downward as it is. A contact exactly at the centre has no
    /// direction and gives none: normalising it would put NaN into the body.
    /// </summary>
    public static Vector2 BounceAwayFrom(Vector3 position, Vector2 contact)
    {
        var away = new Vector2(position.X, position.Y) - contact;
        if (away.LengthSquared() == 0f) return Vector2.Zero;
        var n = Vector2.Normalize(away);
        return new Vector2(2f * n.X, n.Y > 0 ? 4f * n.Y : n.Y);
    }

    /// <summary>
    /// Writes the render target's current picture as PNG (to the user's data folder for a relative
    /// path), replacing an older file. A file that cannot be written is logged, never thrown.
    /// </summary>
    public static void dumpRenderTexture(EngineRuntime runtime_, RenderTexture rt, string pngOutPath)
    {
        try { ScreenCapture.DumpRenderTexture(runtime_, rt, pngOutPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            runtime_.Log.Warning("Tools - dumpRenderTexture(): " + pngOutPath + " could not be written: " + e.Message);
        }
    }
}
