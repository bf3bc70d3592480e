namespace Kravel.LevelChecker;

/// <summary>What a finished level must show on the autopilot.</summary>
public static class LevelRules
{
    /// <summary>The first levels are short lessons; later ones may take longer, but a one-tap game tires past 80 s.</summary>
    public static (float Min, float Max) FlightSeconds(int levelNr) => levelNr <= 3 ? (30f, 45f) : (35f, 80f);

    public static bool IsCompletable(LevelReport r)
    {
        var (min, max) = FlightSeconds(r.LevelNr);
        return r.Error is null && r.PortalReached && r.FlightSeconds >= min && r.FlightSeconds <= max;
    }
}
