/*
 * Covers three level objects that deal with barrels: the spawner that throws them while the owl is
 * inside its area, the killer that removes them, and the diving barrel that floats and sinks in a
 * pond. The spawner tests move the owl in and out of the area by hand and count barrels over time.
 * The diving tests step through the phases and read mass, height and flags. Both rely on the order
 * of the time steps, since each check builds on the seconds already run.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class BarrelTests : LevelObjectTest
{
    /// <summary>
    /// Counts by tag at the moment of the call, so another object tagged "Obstacle" in the scene
    /// would be counted too.
    /// </summary>
    private int Barrels => Host.Runtime.FindGameObjectsWithTag("Obstacle").Count;

    /// <summary>A spawner at x = 10 whose area reaches back over x = -3 to 3, and an owl hovering outside it.</summary>
    private (BarrelSpawnerController Spawner, OwlController Owl) SpawnerAndOwl()
    {
        var owl = SpawnOwl(-8f, 0f);
        owl.rb.GravityScale = 0f;
        owl.IsGrounded = 100;
        var spawner = Spawn<BarrelSpawnerController>("prefabs/BarrelSpawner.json", 10f, 0f);
        var area = spawner.GetComponent<BoxCollider>()!;
        area.Size = new Vector2(6f, 6f);
        // The offset is relative to the spawner: 10 - 10 = 0 is the middle of the area. Moving the
        // owl to x = 0 therefore enters it, and x = -8 is well outside.
        area.Offset = new Vector2(-10f, 0f);
        return (spawner, owl);
    }

    [Fact]
    public void The_spawner_throws_barrels_while_the_owl_is_inside_and_none_after_it_has_left()
    {
        var (spawner, owl) = SpawnerAndOwl();
        Host.RunSeconds(1f);
        Assert.Equal(0, Barrels);

        MoveTo(owl, 0f, 0f);
        // The first barrel comes on entry, without waiting for a delay; the few frames let the
        // collision be noticed.
        Host.RunFrames(3);
        Assert.True(spawner.SpawnerActive);
        Assert.Equal(1, Barrels);
        var first = Host.Runtime.FindGameObjectsWithTag("Obstacle")[0];
        Assert.InRange(first.Transform.Position.Y, -0.2f, 0.2f);
        Assert.Equal(-3f, first.GetComponent<RigidBody>()!.Velocity.X, 0.1f);

        // Taking off switches the feet's collider off: the owl is still inside.
        owl.sitCollider!.Enabled = false;
        Host.RunSeconds(8f);
        Assert.True(spawner.SpawnerActive);
        // Every 1.6 to 2.8 s.
        Assert.InRange(Barrels, 3, 6);

        MoveTo(owl, -8f, 0f);
        // Any speed left over could carry the owl back into the area during the 6 s wait.
        owl.rb.Velocity = Vector2.Zero;
        Host.RunFrames(3);
        Assert.False(spawner.SpawnerActive);
        int left = Barrels;
        // Longer than the longest delay of 2.8 s, so a spawn that was still due when the owl left
        // would have shown by now.
        Host.RunSeconds(6f);
        Assert.Equal(left, Barrels);
        Assert.Contains(LogSink.Lines, l => l.StartsWith("BarrelSpawnerController", StringComparison.Ordinal));
    }

    [Fact]
    public void The_spawner_creates_nothing_while_the_owl_is_dead()
    {
        var (spawner, owl) = SpawnerAndOwl();
        MoveTo(owl, 0f, 0f);
        Host.RunFrames(3);
        Assert.Equal(1, Barrels);
        owl.setToDead();
        // More than twice the longest delay, enough for a living owl to have drawn further
        // barrels.
        Host.RunSeconds(6f);
        Assert.Equal(1, Barrels);

        // A dead owl entering afresh starts nothing either.
        var (_, dead) = SpawnerAndOwl();
        dead.setToDead();
        MoveTo(dead, 0f, 0f);
        Host.RunSeconds(6f);
        Assert.Equal(1, Barrels);
    }

    [Fact]
    public void Re_entering_while_the_next_barrel_is_still_due_runs_a_second_chain_beside_the_first()
    {
        var (spawner, owl) = SpawnerAndOwl();
        // A fixed delay of 2 s without variation makes the number of barrels exact.
        spawner.MinDelayBetweenSpawns = 2f;
        spawner.SpawnVariationDelay = 0f;
        MoveTo(owl, 0f, 0f);
        Host.RunFrames(2);
        Assert.Equal(1, Barrels);

        MoveTo(owl, -8f, 0f);
        // Shorter than the 2 s delay, so the first chain's next call is still waiting when the owl
        // returns and finds the spawner active again.
        Host.RunSeconds(0.5f);
        MoveTo(owl, 0f, 0f);
        Host.RunFrames(2);
        Assert.Equal(2, Barrels);
        // Both chains go on, each every 2 s: the first's at 2 s and 4 s, the new one's at 2.5 s.
        Host.RunSeconds(3.6f);
        // About 4.2 s after the first entry: two barrels from the entries, two more from the first
        // chain and one from the second. The second's next would come at 4.5 s.
        Assert.Equal(5, Barrels);
    }

    [Fact]
    public void An_object_killer_at_the_end_of_the_path_removes_the_barrels()
    {
        Spawn("prefabs/GroundFlat.json", 0f, -1f).Transform.LocalScale = new Vector3(6f, 1f, 1f);
        var killer = Spawn("prefabs/ObjectKiller.json", -8f, 0f);
        var owl = SpawnOwl(8f, 5f);
        owl.rb.GravityScale = 0f;
        owl.IsGrounded = 100;
        var spawner = Spawn<BarrelSpawnerController>("prefabs/BarrelSpawner.json", 6f, 0f);
        var area = spawner.GetComponent<BoxCollider>()!;
        area.Size = new Vector2(4f, 12f);
        // The area spans x = 6 to 10 and y = -6 to 6, so the owl at (8, 5) is inside from the
        // start.
        area.Offset = new Vector2(2f, 0f);

        Host.RunSeconds(4f);
        // One barrel on entry and the next after at most 2.8 s make two within 4 s.
        Assert.True(Barrels >= 2);
        // Switched off by hand because the owl stays inside. From x = 6 to the killer at -8 is 14
        // units, about 4.7 s at speed 3, so 6 s let the last barrel arrive.
        spawner.SpawnerActive = false;
        Host.RunSeconds(6f);
        Assert.Equal(0, Barrels);
        Assert.False(killer.IsDestroyed);
    }

    /// <summary>A pond 12 wide and 4 deep, its surface at y = 0.</summary>
    private void Pond()
    {
        var water = Spawn("prefabs/Water.json", 0f, -2f);
        water.Transform.LocalScale = new Vector3(12f, 4f, 1f);
    }

    [Fact]
    public void A_diving_barrel_activated_by_the_owl_s_start_x_floats_dives_and_comes_up_by_its_mass_alone()
    {
        SpawnHeldOwl(-2f, 5f);
        Pond();
        var barrel = Spawn<DivingBarrelController>("prefabs/DivingBarrel.json", 2f, 0f);
        // Already behind the owl at x = -2, so the first frame activates the barrel. From then on
        // it floats until 1 s, dives until 2.5 s and stays up until 4.5 s.
        barrel.ActivationX = -3f;
        barrel.InitDelay = 1f;
        barrel.DiveDuration = 1.5f;
        barrel.UpDuration = 2f;
        Assert.False(barrel.rb!.Simulated);

        Host.RunFrames(1);
        Assert.True(barrel.IsActive);
        Assert.True(barrel.rb.Simulated);
        // The mass decides the movement: at 0.7 the barrel floats, at 2.4 it sinks.
        Assert.Equal(0.7f, barrel.rb.Mass);

        float Y() => barrel.Transform.Position.Y;
        Host.RunSeconds(0.9f);
        Assert.InRange(Y(), -0.3f, 0.5f);
        Assert.True(barrel.IsUp);

        // Now at 1.1 s, just past the start of the dive.
        Host.RunSeconds(0.2f);
        Assert.False(barrel.IsUp);
        Assert.Equal(2.4f, barrel.rb.Mass);
        Host.RunSeconds(1.3f);
        Assert.True(Y() < -0.8f, $"dived to {Y()}");

        // Now at 2.6 s, just past the end of the dive.
        Host.RunSeconds(0.2f);
        Assert.True(barrel.IsUp);
        Assert.Equal(0.7f, barrel.rb.Mass);
        float deepest = Y(), highest = float.MinValue;
        // The condition returns false each time, so this runs the full 1.7 s and records the
        // highest point on the way.
        Host.RunUntil(() => { highest = MathF.Max(highest, Y()); return false; }, 1.7f);
        Assert.True(highest > -0.1f, $"rose from {deepest} to {highest}");
        Assert.Equal(2f, barrel.Transform.Position.X, 0.3f);
        Host.RunSeconds(0.3f);
        Assert.False(barrel.IsUp, "dives again after 2 s up");
    }

    [Fact]
    public void A_diving_barrel_hangs_still_until_the_owl_passes_its_x_and_switches_off_more_than_8_units_behind_it()
    {
        var owl = SpawnHeldOwl(-0.5f, 5f);
        Pond();
        var barrel = Spawn<DivingBarrelController>("prefabs/DivingBarrel.json", 2f, 0f);
        barrel.ActivationX = 0f;
        Host.RunSeconds(1f);
        Assert.False(barrel.IsActive);
        // Exact equality is possible because the body is not simulated before activation.
        Assert.Equal(new Vector3(2f, 0f, 0f), barrel.Transform.Position);

        MoveTo(owl, 0.1f, 5f);
        Host.RunFrames(1);
        Assert.True(barrel.IsActive);

        // Measured from the barrel's present position, since it may have drifted once active.
        MoveTo(owl, barrel.Transform.Position.X + 8.1f, 5f);
        Host.RunFrames(1);
        Assert.False(barrel.GameObject.ActiveSelf);
    }
}
