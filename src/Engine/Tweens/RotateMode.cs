namespace Kravel.Engine.Tweens;

public enum RotateMode
{
    /// <summary>The shortest way to the target angle (at most 180°).</summary>
    Shortest,
    /// <summary>From the stored angle to the target value as written, no wrapping (to −5 goes to −5).</summary>
    Raw,
    /// <summary>From the current angle taken in [0, 360) to the target as written, so 0 → 360 is one whole turn.</summary>
    FullTurn,
}
