/*
 * Loads each real level and checks that it can be played, both by letting the level checker's
 * autopilot fly it and by steering the owl directly. A flight is created for one level; Fly alone
 * is enough for a full run, while Load comes first where a test needs to inspect the scene or
 * attach handlers before anything moves. Tests that steer by hand let the owl settle, then switch
 * its control on and tap frame by frame. The last tests compare the levels with one another and
 * with their generator.
 */
using System.Numerics;
using Kravel.Engine;
using Kravel.LevelChecker;

namespace Kravel.Game.Tests;

/// <summary>The real level scenes, flown by the level checker's autopilot.</summary>
public class LevelTests : GameTest
{
    /// <summary>
    /// Level numbers start at 1. Raising the count in Config puts the new level through every
    /// theory that uses this list.
    /// </summary>
    public static TheoryData<int> Levels => new(Enumerable.Range(1, Config.LevelCount));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_completes_the_level_in_its_time_and_collects_its_medals(int levelNr)
    {
        var flight = new LevelFlight(levelNr);
        var report = flight.Fly();

        // Checked first, so a flight that failed outright shows its own error and not a missed
        // rule.
        Assert.True(report.Error is null, report.Error);
        Assert.True(flight.PerchedAtStart, "the owl perches on ground at the start");
        Assert.True(LevelRules.IsCompletable(report), report.Describe());
        Assert.False(report.Died, report.Describe());
        // At least nine tenths of the score, in whole numbers to avoid rounding: of 50 points, 45
        // pass and 44 do not.
        Assert.True(report.Score * 10 >= report.MaxScore * 9, report.Describe());

        // Collected medals switch themselves off once their show is over, so they drop out of the level maximum.
        flight.Host.RunSeconds(2.1f);
        int stillActive = flight.Host.Runtime.FindGameObjectsWithTag("Orden").Sum(o => o.GetComponent<OrdenController>()!.Score);
        // Checks the reported score against the scene itself: with 45 of 50 collected, the medals
        // still found must add up to 5.
        Assert.Equal(report.MaxScore - report.Score, stillActive);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_holds_one_portal_checkpoints_on_ground_and_only_scoring_medals_inside_the_view(int levelNr)
    {
        var flight = new LevelFlight(levelNr);
        flight.Load();
        var runtime = flight.Host.Runtime;

        var portal = Assert.Single(runtime.FindObjectsOfType<FinishPortalController>());
        // The owl is pulled first, then loses control, then spins and shrinks, so each range must
        // lie inside the one before.
        Assert.True(portal.EffectiveRange > portal.ControlOffRange && portal.ControlOffRange > portal.RotateRange && portal.RotateRange > 0.2f);
        Assert.NotNull(portal.particleSys);
        Assert.NotEmpty(runtime.FindObjectsOfType<CheckpointController>());

        var medals = runtime.FindGameObjectsWithTag("Orden");
        Assert.NotEmpty(medals);
        foreach (var m in medals)
        {
            Assert.True(m.GetComponent<OrdenController>()!.Score > 0, m.Name);
            // A trigger lets the owl fly through the medal; a solid collider would knock it off
            // course.
            Assert.True(m.GetComponent<Collider>() is { IsTrigger: true }, m.Name);
        }

        foreach (var go in medals.Concat(runtime.FindGameObjectsWithTag("Ground")).Concat(new[] { portal.GameObject })
                     .Concat(runtime.FindObjectsOfType<CheckpointController>().Select(c => c.GameObject)))
            Assert.InRange(MetHeight(go), -6f, 6f);

        // The start island runs out past the left edge of a 21:9 window (camera 2.9 ahead of the
        // owl, half-width 15.9): no cut edge of the ground behind the waiting owl.
        float leftmost = runtime.FindGameObjectsWithTag("Ground").Where(g => MathF.Abs(g.Transform.Position.Y - LevelFlight.OwlStart.Y) < 1f)
            .Min(g => g.Transform.Position.X - 2f);
        // The limit works out at about -12.97. As 2 is taken off for half a piece's width, the
        // first piece must be centred at -10.97 or farther left. Without ground near the start
        // height, Min throws and the test fails there.
        Assert.True(leftmost <= 2.9f - 6.8f * 21f / 9f, $"the start ground begins at {leftmost}");
    }

    // A wall (ground turned upright) is met at the top of its 4-unit face; tall cliffs stack more walls below the view.
    private static float MetHeight(GameObject go)
    {
        // The remainder folds turns by half a circle together, so 90, -90 and 270 all count as
        // upright, within 5 degrees. A wall centred at -7 is then met at -5 and lies inside the
        // allowed band, while flat ground at -7 does not.
        float y = go.Transform.Position.Y;
        bool wall = go.CompareTag("Ground") && MathF.Abs(MathF.Abs(go.Transform.Rotation % 180f) - 90f) < 5f;
        return wall ? y + 2f : y;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_retry_from_each_checkpoint_perches_there_starts_lit_and_can_still_finish(int levelNr)
    {
        // This flight only supplies the positions; each retry below loads the level afresh, so no
        // run inherits lit checkpoints or collected medals.
        var checkpoints = new LevelFlight(levelNr);
        checkpoints.Load();
        var xs = checkpoints.Host.Runtime.FindObjectsOfType<CheckpointController>().Select(c => c.Transform.Position.X).ToList();

        foreach (float x in xs)
        {
            // Starts 0.6 to the left of the checkpoint, close enough for it to light silently in
            // the first frame.
            var flight = new LevelFlight(levelNr, owlStart: new Vector3(x - 0.6f, LevelFlight.OwlStart.Y, 0f));
            flight.Load();
            var reports = new List<float>();
            // Attached between loading and flying, so that even a report from the very first frame
            // is recorded.
            foreach (var c in flight.Host.Runtime.FindObjectsOfType<CheckpointController>()) c.hasReachedHandler += p => reports.Add(p);

            var report = flight.Fly();

            Assert.True(flight.PerchedAtStart, $"ground under the checkpoint at {x}");
            Assert.True(report.PortalReached, $"from checkpoint {x}: {report.Describe()}");
            // Later checkpoints may report; only the one the owl started from must not. The exact
            // comparison works because both flights load the same scene.
            Assert.DoesNotContain(x, reports);
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Flapping_on_and_on_holds_the_owl_under_the_lid_at_the_top_of_the_view(int levelNr)
    {
        var flight = new LevelFlight(levelNr);
        flight.Load();
        var owl = flight.Owl!;
        bool died = false;
        owl.hasDiedHandler += () => died = true;
        // The owl comes to rest on its perch before it gets control, as at the start of a real
        // run.
        flight.Host.RunSeconds(LevelFlight.SettleSeconds);
        owl.ControlActive = true;

        float highest = float.MinValue;
        // A death ends the loop but is no failure in itself; the height and the distance covered
        // are judged either way.
        for (int frame = 0; frame < 60 * 20 && !died; frame++)
        {
            // One tap in five frames is twelve a second, enough to keep the owl pressed against
            // the lid.
            if (frame % 5 == 0) flight.Host.Input.Tap();
            flight.Host.RunFrames(1);
            highest = MathF.Max(highest, owl.Transform.Position.Y);
        }

        // The view's top on a 9:16 window is at 5.29: the owl's lower half stays in sight.
        Assert.InRange(highest, 4.5f, 5.3f);
        // Holds whether the owl died or flew the full 20 seconds: with a portal at 100 it must
        // still be short of 80.
        Assert.True(owl.Transform.Position.X < flight.Portal!.Transform.Position.X - 20f, "skimming along the top must not be a way through");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_owl_skimming_under_the_lid_into_the_portal_ends_the_run(int levelNr)
    {
        var flight = new LevelFlight(levelNr);
        flight.Load();
        var owl = flight.Owl!;
        var portal = flight.Portal!;
        int arrivals = 0;
        portal.hasReachedPortalHandler += () => arrivals++;
        flight.Host.RunSeconds(LevelFlight.SettleSeconds);
        // Skips the level by placing the owl 10 units before the portal, just under the lid. It
        // gets its normal flying speed, and control comes last so that it does not start from a
        // standstill.
        owl.Transform.Position = new Vector3(portal.Transform.Position.X - 10f, 5f, 0f);
        owl.rb.Velocity = new Vector2(owl.Speed, 0f);
        owl.ControlActive = true;

        // A player who keeps flapping all the way in, as high as the lid lets the owl go.
        for (int frame = 0; frame < 60 * 15 && arrivals == 0; frame++)
        {
            // Tapping stops as soon as the portal takes control, and from there the pull alone has
            // to bring the owl in.
            if (owl.ControlActive && frame % 5 == 0) flight.Host.Input.Tap();
            flight.Host.RunFrames(1);
        }
        Assert.True(arrivals == 1, $"owl at {owl.Transform.Position.X:0.0},{owl.Transform.Position.Y:0.0}, portal at {portal.Transform.Position.X:0.0},{portal.Transform.Position.Y:0.0}");
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(-1f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_portal_catches_an_owl_that_comes_in_off_centre(float aimOffset)
    {
        // The offset makes the autopilot aim above or below the portal's centre; it has to be set
        // before the flight begins.
        var report = new LevelFlight(1) { PortalAimOffset = aimOffset }.Fly();

        Assert.True(report.PortalReached, report.Describe());
    }

    [Fact]
    public void Every_level_has_a_name_and_a_sky_of_its_own()
    {
        // ToList runs the loading once. Left lazy, each count below would load all the levels
        // again.
        var looks = Enumerable.Range(1, Config.LevelCount).Select(nr =>
        {
            var flight = new LevelFlight(nr);
            flight.Load();
            var look = flight.Host.Runtime.FindObjectOfType<LevelLook>();
            Assert.True(look is not null, $"level {nr} has no look");
            Assert.False(string.IsNullOrWhiteSpace(look.LevelName), $"level {nr} has no name");
            return look;
        }).ToList();

        Assert.Equal(looks.Count, looks.Select(l => l.LevelName).Distinct().Count());
        // Compares the three tints together, so two levels may share one or two of them but not
        // the whole set.
        Assert.Equal(looks.Count, looks.Select(l => (l.SkyTint, l.HillsTint, l.TownTint)).Distinct().Count());
    }

    [Fact]
    public void The_level_files_are_what_the_generator_writes_and_load_without_a_warning()
    {
        // Needs python3 on the path and the tools folder beside the assets folder.
        string generator = Path.Combine(GameFixture.AssetsRoot, "..", "tools", "levels", "generate.py");
        var check = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("python3")
        {
            ArgumentList = { generator, "--check" }, RedirectStandardOutput = true, RedirectStandardError = true,
        })!;
        string output = check.StandardOutput.ReadToEnd() + check.StandardError.ReadToEnd();
        check.WaitForExit();
        // The exit code decides; the collected output only explains a failure.
        Assert.True(check.ExitCode == 0, output);

        foreach (int nr in Enumerable.Range(1, Config.LevelCount))
        {
            var flight = new LevelFlight(nr);
            flight.Load();
            // Two frames give objects that log on start-up, not on loading, the chance to do so
            // before the log is read.
            flight.Host.RunFrames(2);
            var warnings = flight.Host.LogSink.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToList();
            Assert.True(warnings.Count == 0, $"level {nr}: {string.Join("; ", warnings)}");
        }
    }
}
