using Kravel.Engine;

namespace Kravel.Game;

/// <summary>A medal's score as the owl collects it; the medal's own show and movement come with the level objects.</summary>
public sealed class OrdenController : Component
{
    public int Score;

    /// <summary>Set by the collector once the points are handed over, so a medal scores once.</summary>
    public bool ScoreTransmitted;
}
