namespace Kravel.LevelChecker;

/// <summary>
/// What every pilot takes as given of the owl and the levels: how far the owl's body reaches, and
/// the heights a flap line may be drawn between. One place, so the pilots agree when a level changes.
/// </summary>
internal static class FlightBand
{
    /// <summary>The owl's colliders reach about this far from its centre.</summary>
    public const float OwlReach = 0.45f;
    /// <summary>The lowest target height: above the grass line of the start.</summary>
    public const float LowestTarget = -2.7f;
    /// <summary>The highest target height: below the level's lid.</summary>
    public const float HighestTarget = 3.9f;
}
