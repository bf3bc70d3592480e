using System.Numerics;
using Kravel.Game;

namespace Kravel.LevelChecker;

/// <summary>Where a run of a level can begin: at the level's start and, after a death, at each of its checkpoints.</summary>
public static class LevelStarts
{
    /// <summary>The level's start first, then a retry position per checkpoint from left to right.</summary>
    public static IReadOnlyList<Vector3> Of(int levelNr, string? assetsRoot = null)
    {
        var probe = new LevelFlight(levelNr, assetsRoot);
        probe.Load();
        var starts = new List<Vector3> { LevelFlight.OwlStart };
        foreach (float x in probe.Host.Runtime.FindObjectsOfType<CheckpointController>()
                     .Select(c => c.Transform.Position.X).OrderBy(x => x))
            starts.Add(RetryFrom(x));
        return starts;
    }

    /// <summary>A retry from a checkpoint puts the owl where the game does, just left of it, at the start height.</summary>
    public static Vector3 RetryFrom(float checkpointX) => new(checkpointX - GameController.CheckpointRetryOffsetX, LevelFlight.OwlStart.Y, 0f);
}
