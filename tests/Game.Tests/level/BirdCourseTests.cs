using System.Numerics;
using Kravel.LevelChecker;

namespace Kravel.Game.Tests;

public class BirdCourseTests
{
    // The seed sets the pilot's reactions and the spawner's timing alike.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_finishes_the_bird_course_past_every_bird_through_both_gravity_flips_and_on_a_shield(int seed)
    {
        var flight = new LevelFlight("Scenes/Test/BirdCourse") { Seed = seed };
        flight.Load();
        var runtime = flight.Host.Runtime;
        var inverters = runtime.FindObjectsOfType<GravityInverterController>();
        var shield = runtime.Find("PowerUpShield 88")!;
        var shieldCrows = new[] { runtime.Find("Crow 102 high")!, runtime.Find("Crow 102 low")! }
            .Select(c => c.GetComponent<EnemyBirdController>()!).ToList();
        Assert.Equal(2, inverters.Count);

        var report = flight.Fly(90f);

        Assert.True(report.PortalReached, $"{report.Describe()}; {report.DeathCause}");
        Assert.All(inverters, i => Assert.True(i.Done));
        Assert.Equal(new Vector2(0f, Config.GravityY), runtime.Physics.Gravity);
        // Upside down it flew the upper line instead of lying against the lid.
        var inverted = flight.Path.Where(p => p.X is > 70f and < 84f).ToList();
        Assert.InRange(inverted.Average(p => p.Y), 1.5f, 4f);
        // It took the shield on its line and rode it through the crows stacked over the line.
        Assert.False(shield.ActiveSelf);
        Assert.Contains(shieldCrows, c => c.IsDead);
    }
}
