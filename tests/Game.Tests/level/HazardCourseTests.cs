using Kravel.Engine;
using Kravel.LevelChecker;

namespace Kravel.Game.Tests;

/// <summary>The hazard test course, flown by the level checker's autopilot: storm, rain, steam jets with and without a roof, a rotor gap.</summary>
public class HazardCourseTests : GameTest
{
    private const string Course = "Scenes/Test/HazardCourse";

    [Theory]
    [InlineData(1.5f, 2.5f, 0f)]
    [InlineData(1.0f, 3.0f, 0f)]
    [InlineData(2.0f, 2.0f, 0f)]
    [InlineData(1.5f, 2.5f, 0.7f)]
    [InlineData(1.2f, 2.2f, 1.9f)]
    public void The_autopilot_flies_the_course_to_the_portal_whatever_the_jets_rhythm(float onSeconds, float pauseSeconds, float phaseSeconds)
    {
        // The level checker runs without the game's start-up: nothing is attached to the store before the flight.
        SecureSavePrefs.Detach();
        var flight = new LevelFlight(Course);
        flight.Load();
        var runtime = flight.Host.Runtime;
        var jets = runtime.FindObjectsOfType<SteamController>();
        Assert.Equal(3, jets.Count);
        foreach (var jet in jets)
        {
            jet.SteamOnDuration = onSeconds;
            jet.PauseDuration = pauseSeconds;
            // A jet started early is further on in its rhythm when the owl arrives.
            jet.ActivationDistance += phaseSeconds * 3f;
        }
        Assert.NotEmpty(runtime.FindObjectsOfType<RotorController>());
        Assert.NotNull(runtime.FindObjectOfType<StormController>());
        Assert.NotNull(runtime.FindObjectOfType<RainController>());

        var report = flight.Fly();

        Assert.True(report.Error is null, report.Error);
        Assert.True(report.PortalReached && !report.Died, report.Describe());
        Assert.DoesNotContain(flight.Host.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
