/*
 * Checks the level checker's survey of repeated flights and the map picture drawn from one. A
 * survey flies a level several times with a given skill and seed and gathers starts, deaths and an
 * example path; the map test passes that path, with a freshly loaded flight for the scenery, to
 * LevelMap and reads the written image back.
 */
using Kravel.Engine;
using Kravel.LevelChecker;
using SkiaSharp;

namespace Kravel.Game.Tests;

/// <summary>The level checker's pilots of lesser skill and the level maps drawn from their runs.</summary>
public class SkillSurveyTests : GameTest
{
    [Fact]
    public void A_survey_repeats_exactly_for_its_seed_and_puts_every_death_down_to_a_level_object_or_a_fall()
    {
        // Clumsier than any real skill, so the level's columns surely claim some runs.
        var clumsy = PilotSkill.Casual with { Name = "clumsy", ReactionSeconds = 0.25f, AimNoiseUnits = 1f };
        var first = SkillSurvey.Run(3, clumsy, runs: 8, seed: 7);
        // Runs one flight at a time, so equal reports also show that the result does not depend on
        // how runs share the processor.
        var again = SkillSurvey.Run(3, clumsy, runs: 8, seed: 7, parallelism: 1);
        var other = SkillSurvey.Run(3, clumsy, runs: 8, seed: 8);

        Assert.Equal(first.Describe(), again.Describe());
        Assert.NotEqual(first.Describe(), other.Describe());
        Assert.True(first.Starts.Count >= 2, "the level's start and its checkpoints");
        Assert.NotEmpty(first.Deaths);

        var flight = new LevelFlight(3);
        flight.Load();
        // The kinds of all colliders in a freshly loaded level; a death's cause must be one of
        // these names or the text for a fall.
        var placed = flight.Host.Runtime.FindObjectsOfType<Collider>().Select(c => ContactRecorder.KindOf(c.GameObject)).ToHashSet();
        foreach (var death in first.Deaths)
            Assert.True(death.Cause == "fell out of the view" || placed.Contains(death.Cause), death.Cause);
    }

    [Fact]
    public void A_map_shows_the_level_from_its_sprites_with_the_expert_line_drawn_over_it()
    {
        var survey = SkillSurvey.Run(1, PilotSkill.Expert, runs: 1);
        var flight = new LevelFlight(1);
        flight.Load();
        flight.Host.RunFrames(1);
        string file = Path.Combine(Path.GetTempPath(), $"kravel-map-{Guid.NewGuid():N}.png");
        try
        {
            // The picture is 14 pixels to the unit with at most 8 units of margin: 100 units give
            // 1400 to 1512 pixels.
            using (var map = new LevelMap(flight.AssetsRoot)) map.Write(flight, survey.ExamplePath, survey.Deaths, file);
            using var bitmap = SKBitmap.Decode(file);
            float length = flight.Portal!.Transform.Position.X - LevelFlight.OwlStart.X;
            Assert.InRange(bitmap.Width, length * 14, (length + 8) * 14);
            // The flown line is white; the sky and the art have hardly any pure white.
            int white = 0;
            for (int y = 0; y < bitmap.Height; y++)
                for (int x = 0; x < bitmap.Width; x++)
                    if (bitmap.GetPixel(x, y) is { Red: 255, Green: 255, Blue: 255 }) white++;
            // More than 14 white pixels per unit means, on average, over one for each column
            // between start and portal.
            Assert.True(white > length * 14, $"{white} white pixels");
        }
        finally { File.Delete(file); }
    }
}
