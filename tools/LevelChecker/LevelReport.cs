namespace Kravel.LevelChecker;

/// <summary>What one autopilot flight through a level found.</summary>
public sealed record LevelReport(
    int LevelNr,
    bool PortalReached,
    bool Died,
    float FlightSeconds,
    float LengthUnits,
    int MedalCount,
    int MedalsCollected,
    int Score,
    int MaxScore,
    float LastX,
    string? Error)
{
    /// <summary>What the owl ran into when it died ("fell out of the view" without a hit); null when it lived.</summary>
    public string? DeathCause { get; init; }

    /// <summary>Where the medals were that the flight left behind.</summary>
    public IReadOnlyList<float> MissedMedalsX { get; init; } = Array.Empty<float>();

    /// <summary>The owl's height where the flight ended.</summary>
    public float LastY { get; init; }

    public int ScorePercent => MaxScore > 0 ? (int)(Score * 100L / MaxScore) : 0;

    public string Describe()
    {
        if (Error is not null) return $"Level {LevelNr}: ERROR {Error}";
        string outcome = PortalReached ? $"portal reached after {FlightSeconds:0.0} s"
            : Died ? $"owl died at x = {LastX:0.0} after {FlightSeconds:0.0} s ({DeathCause})"
            : $"portal not reached within {FlightSeconds:0.0} s (owl at x = {LastX:0.0})";
        return $"Level {LevelNr}: {outcome}; length {LengthUnits:0.0} units; medals {MedalsCollected}/{MedalCount}; " +
               $"score {Score}/{MaxScore} ({ScorePercent} %)" +
               (PortalReached && MissedMedalsX.Count > 0 ? $"; missed medals at x {string.Join(", ", MissedMedalsX.Select(x => x.ToString("0.#")))}" : "");
    }
}
