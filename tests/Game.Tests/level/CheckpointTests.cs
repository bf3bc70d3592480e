/*
 * Places a held owl by hand around checkpoints built from the game's prefab, steps frames, then
 * reads back the sign's angle, the sprite colours, the sounds played and the x values reported.
 * The first frame decides how a checkpoint begins: one already near the owl lights silently. A
 * test that wants a report therefore starts the owl farther off, runs one frame and only then
 * moves it closer.
 */
namespace Kravel.Game.Tests;

public class CheckpointTests : LevelObjectTest
{
    private const string CheckpointSound = "sfx13_checkpoint.wav";

    [Theory]
    [InlineData(-3f)]
    [InlineData(0.5f)]
    [InlineData(5.5f)]
    public void Passing_at_any_height_lights_it_and_reports_its_x_once_and_flying_back_reports_nothing(float height)
    {
        var owl = SpawnHeldOwl(0f, height);
        var checkpoint = Spawn<CheckpointController>("prefabs/Checkpoint.json", 10f, -3.65f);
        var reports = new List<float>();
        checkpoint.hasReachedHandler += x => reports.Add(x);
        Host.RunFrames(1);

        // 1.6 is outside the switch-on distance, 1.4 inside it.
        MoveTo(owl, 8.4f, height);
        Host.RunFrames(1);
        Assert.False(checkpoint.IsActive);
        MoveTo(owl, 8.6f, height);
        Host.RunFrames(1);
        Assert.True(checkpoint.IsActive);
        Assert.Equal(new[] { 10f }, reports);

        // Crosses the switch-on distance twice, out to the right and back to the left. Steps of
        // 0.2 put several frames inside it on each pass, so a second report or sound would show
        // up.
        for (float x = 8.6f; x < 14f; x += 0.2f) { MoveTo(owl, x, height); Host.RunFrames(1); }
        for (float x = 14f; x > 6f; x -= 0.2f) { MoveTo(owl, x, height); Host.RunFrames(1); }
        Host.RunSeconds(0.6f);

        Assert.Single(reports);
        Assert.Equal(1, PlayedCount(CheckpointSound));
        var wood = checkpoint.woodThing!.Transform;
        Assert.Equal(-5f, wood.Rotation, 3);
        Assert.Equal(new Engine.Core.Color(1, 1, 1, 1), checkpoint.textSpriteRenderer!.Color);
        Assert.Equal(0.34f, checkpoint.shineSpriteRenderer!.Color.A, 3);
        Assert.Equal(0.7f, checkpoint.spotSpriteRenderer!.Color.A, 3);
    }

    [Fact]
    public void The_sign_swings_to_its_angle_over_half_a_second()
    {
        var owl = SpawnHeldOwl(0f, 0f);
        var checkpoint = Spawn<CheckpointController>("prefabs/Checkpoint.json", 6f, -3.65f);
        Host.RunFrames(1);
        float start = checkpoint.woodThing!.Transform.Rotation;
        // A sign that already stood at -5 would pass the final check without moving.
        Assert.NotEqual(-5f, start);

        MoveTo(owl, 5f, 0f);
        Host.RunFrames(1);
        Host.RunSeconds(0.25f);
        float mid = checkpoint.woodThing.Transform.Rotation;
        // After 0.25 s the sign must have left its start and not yet arrived, by 0.1 each way. The
        // further 0.3 s brings the total past the half second of the swing.
        Assert.InRange(mid, -5f + 0.1f, start - 0.1f);
        Host.RunSeconds(0.3f);
        Assert.Equal(-5f, checkpoint.woodThing.Transform.Rotation, 3);
    }

    [Fact]
    public void Checkpoints_within_three_units_of_the_start_are_lit_silently_and_the_next_one_reports()
    {
        // A resumed run: the owl waits 0.6 left of the stored checkpoint, a second one is close behind it.
        var owl = SpawnHeldOwl(39.4f, -3f);
        // Seen from 39.4 the three lie 0.6, 2.9 and 3.1 away, so the limit of 3 is tried from both
        // sides and also behind the owl.
        var stored = Spawn<CheckpointController>("prefabs/Checkpoint.json", 40f, -3.65f);
        var close = Spawn<CheckpointController>("prefabs/Checkpoint.json", 36.5f, -3.65f);
        var far = Spawn<CheckpointController>("prefabs/Checkpoint.json", 42.5f, -3.65f);
        var reports = new List<float>();
        // Attached before the first frame, or a report made during the silent lighting would be
        // missed.
        foreach (var c in new[] { stored, close, far }) c.hasReachedHandler += x => reports.Add(x);

        Host.RunFrames(1);

        Assert.True(stored.IsActive);
        Assert.True(close.IsActive);
        Assert.False(far.IsActive);
        Assert.Equal(-5f, stored.woodThing!.Transform.Rotation, 3);
        Assert.Equal(1f, stored.textSpriteRenderer!.Color.A);
        Assert.Empty(reports);
        Assert.Equal(0, PlayedCount(CheckpointSound));

        // Flies past the stored checkpoint as well, which must stay quiet because it is already
        // lit.
        for (float x = 39.4f; x < 46f; x += 0.2f) { MoveTo(owl, x, -1f); Host.RunFrames(1); }
        Assert.Equal(new[] { 42.5f }, reports);
        Assert.Equal(1, PlayedCount(CheckpointSound));
    }

    [Fact]
    public void With_checkpoints_switched_off_for_debugging_none_survives_its_creation()
    {
        Config.DEBUG_DisableCheckpoints = true;
        SpawnHeldOwl(0f, 0f);
        Spawn("prefabs/Checkpoint.json", 1f, -3.65f);
        Host.RunFrames(1);

        Assert.Empty(Host.Runtime.FindObjectsOfType<CheckpointController>());
    }
}
