namespace Kravel.LevelChecker;

/// <summary>What a finished level must show on the autopilot.</summary>
public static class LevelRules
{
    public const float MinFlightSeconds = 45f;
    public const float MaxFlightSeconds = 90f;

    public static bool IsCompletable(LevelReport r) =>
        r.Error is null && r.PortalReached && r.FlightSeconds is >= MinFlightSeconds and <= MaxFlightSeconds;
}
