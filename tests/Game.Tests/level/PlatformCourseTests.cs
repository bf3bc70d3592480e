using Kravel.Engine;
using Kravel.LevelChecker;

namespace Kravel.Game.Tests;

/// <summary>
/// The platform test course, flown by the level checker's autopilot: a lift and a raft to ride,
/// a bomb to take the blast of and one to pass under, diving barrels and a barrel stream.
/// </summary>
public class PlatformCourseTests : GameTest
{
    private const string Course = "Scenes/Test/PlatformCourse";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_autopilot_rides_the_lift_and_the_raft_and_flies_through_bombs_and_barrels_to_the_portal(int seed)
    {
        // The level checker runs without the game's start-up: nothing is attached to the store before the flight.
        SecureSavePrefs.Detach();
        var flight = new LevelFlight(Course) { Seed = seed };
        flight.Load();
        var runtime = flight.Host.Runtime;
        var bombs = runtime.FindObjectsOfType<BalloonBombController>().OrderBy(b => b.Transform.Position.X).ToList();
        Assert.Equal(2, bombs.Count);
        Assert.Equal(2, runtime.FindObjectsOfType<DivingBarrelController>().Count);
        float highestAfterBlast = float.MinValue;
        int mostBarrels = 0;
        flight.Trace = (_, p) =>
        {
            if (p.X is > 29f and < 36f) highestAfterBlast = MathF.Max(highestAfterBlast, p.Y);
            int rolling = runtime.FindGameObjectsWithTag("Obstacle").Count(o => o.Name.StartsWith("Barrel", StringComparison.Ordinal));
            mostBarrels = Math.Max(mostBarrels, rolling);
        };

        var report = flight.Fly();

        Assert.True(report.Error is null, report.Error);
        Assert.True(report.PortalReached && !report.Died, report.Describe());
        Assert.Equal(2, flight.Pilot!.Platforms!.RidesTaken);
        // The first bomb's blast threw the owl up to the medals over it; the second was passed well clear.
        Assert.True(bombs[0].IsExploded);
        Assert.False(bombs[1].IsExploded);
        Assert.True(highestAfterBlast > 3.5f, $"highest after the first bomb: {highestAfterBlast}");
        Assert.True(mostBarrels >= 2, $"at most {mostBarrels} barrels rolled at once");
        Assert.True(report.Score * 10 >= report.MaxScore * 8, report.Describe());
        Assert.DoesNotContain(flight.Host.LogSink.Entries, e => e.Level != LogLevel.Info);
    }
}
