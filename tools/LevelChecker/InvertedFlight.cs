using Kravel.Game;

namespace Kravel.LevelChecker;

/// <summary>
/// Flying under a gravity inverter: the owl falls upward and a flap pushes it down, so the pilot
/// taps when the owl is about to rise above its line, mirrored from normal flight.
/// </summary>
public static class InvertedFlight
{
    public static bool IsOn(OwlController owl) => owl.Physics.Gravity.Y > 0f;

    /// <summary>
    /// The pilot's line is set a little below where the owl should be (its flaps rise past it); turned
    /// over, the same swing needs the line that far above.
    /// </summary>
    public static float Mirror(float target, float aimBelowLine) => target + 2f * aimBelowLine;

    public static bool ShouldFlap(OwlController owl, float target, float predictSeconds, float maxDiveSpeedForFlap)
    {
        float vy = owl.rb.Velocity.Y;
        if (vy < -maxDiveSpeedForFlap) return false;
        float soon = owl.Transform.Position.Y + vy * predictSeconds;
        return soon > target;
    }
}
