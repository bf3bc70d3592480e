/*
 * Lets game code start a tween directly on a transform or coloured object. Each method finds the
 * manager through the object's GameObject and its runtime, then hands the work to the matching
 * TweenManager method, which returns the handle for chaining.
 */
using System.Numerics;

namespace Kravel.Engine.Tweens;

/// <summary>Tweens started from the thing they move, on its runtime's tween manager.</summary>
public static class TweenExtensions
{
    private static TweenManager M(Transform t) => t.GameObject.Runtime.Tweens;
    private static TweenManager M(IColored c) => c.GameObject.Runtime.Tweens;

    public static Tween MoveTo(this Transform t, Vector3 end, float seconds) => M(t).Move(t, end, seconds);
    public static Tween MoveXTo(this Transform t, float end, float seconds) => M(t).MoveX(t, end, seconds);
    public static Tween MoveYTo(this Transform t, float end, float seconds) => M(t).MoveY(t, end, seconds);
    public static Tween LocalMoveTo(this Transform t, Vector3 end, float seconds) => M(t).LocalMove(t, end, seconds);
    public static Tween LocalMoveXTo(this Transform t, float end, float seconds) => M(t).LocalMoveX(t, end, seconds);
    public static Tween LocalMoveYTo(this Transform t, float end, float seconds) => M(t).LocalMoveY(t, end, seconds);
    /// <summary>
    /// With the default mode, 350 to 10 turns forward by 20 degrees; Raw turns back by 340.
    /// </summary>
    public static Tween RotateTo(this Transform t, float endDegrees, float seconds, RotateMode mode = RotateMode.Shortest) => M(t).Rotate(t, endDegrees, seconds, mode);
    public static Tween LocalRotateTo(this Transform t, float endDegrees, float seconds, RotateMode mode = RotateMode.Shortest) => M(t).LocalRotate(t, endDegrees, seconds, mode);
    public static Tween ScaleTo(this Transform t, Vector3 end, float seconds) => M(t).Scale(t, end, seconds);
    /// <summary>
    /// The one number is used for all three axes, Z included.
    /// </summary>
    public static Tween ScaleTo(this Transform t, float end, float seconds) => M(t).Scale(t, new Vector3(end), seconds);
    public static Tween FadeTo(this IColored c, float endAlpha, float seconds) => M(c).Fade(c, endAlpha, seconds);
    /// <summary>
    /// Writes alpha as well, so a FadeTo running on the same object competes with it for that
    /// channel.
    /// </summary>
    public static Tween ColorTo(this IColored c, Color end, float seconds) => M(c).ColorTo(c, end, seconds);
}
