namespace Kravel.LevelChecker;

/// <summary>
/// How well a simulated player flies: how long after the moment to tap the tap comes, how far the
/// aim wanders off the ideal line, and how often a tap comes late on top of that.
/// </summary>
public sealed record PilotSkill(
    string Name,
    float ReactionSeconds,
    float ReactionJitterSeconds,
    float AimNoiseUnits,
    float AimHoldSeconds,
    float LateTapChance,
    float LateTapSeconds)
{
    /// <summary>Taps on the frame the line asks for and aims exactly: the level's ceiling of play.</summary>
    public static readonly PilotSkill Expert = new("expert", 0f, 0f, 0f, 1f, 0f, 0f);

    /// <summary>A practised player: quick, a little off the line now and then.</summary>
    public static readonly PilotSkill Good = new("good", 0.03f, 0.04f, 0.12f, 0.6f, 0.02f, 0.1f);

    /// <summary>Someone on the first evening with the game: slow to react, a loose line, a late tap in ten.</summary>
    public static readonly PilotSkill Casual = new("casual", 0.08f, 0.08f, 0.3f, 0.5f, 0.08f, 0.15f);

    public static IReadOnlyList<PilotSkill> All { get; } = new[] { Expert, Good, Casual };

    public static PilotSkill? Parse(string name) =>
        All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}
