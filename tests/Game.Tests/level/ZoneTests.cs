/*
 * Flies an owl through zones built from prefabs and checks what they do to bodies, gravity and the
 * camera. A test places the owl left of a zone with a rightward speed, then steps the host by
 * frames or seconds, since nothing moves between steps. Contact with the zone sets off its effect,
 * which the test reads from the controller, the physics world or the play count of a sound.
 * Gravity belongs to the whole runtime, so an inverter changes it for all bodies and not just for
 * the one that touched it.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class ZoneTests : LevelObjectTest
{
    /// <summary>
    /// The obstacles and the crate are built alike down to the object name, so the tag is the one
    /// thing that can decide whether a killer takes them.
    /// </summary>
    private GameObject FallingObstacle(float x, float y, string tag = "Obstacle")
    {
        var go = World.CreateObject("Barrel");
        go.Tag = tag;
        go.Transform.Position = new Vector3(x, y, 0f);
        go.AddComponent<RigidBody>();
        go.AddComponent<CircleCollider>().Radius = 0.4f;
        return go;
    }

    [Fact]
    public void An_object_killer_removes_obstacles_entering_or_spawned_inside_it_and_lets_the_owl_and_others_pass()
    {
        Spawn("prefabs/ObjectKiller.json", 0f, 0f);
        var falling = FallingObstacle(0f, 9f);
        // Starts within the killer and so has no entry from outside; it must be gone after two
        // frames, while the one at height 9 is still on its way.
        var inside = FallingObstacle(0.2f, -1f);
        var crate = FallingObstacle(0.5f, -2f, tag: "Untagged");
        var owl = SpawnOwl(-3f, 0f);
        owl.ControlActive = true;
        // Without gravity the owl keeps its height, and 4 units/s for about 1.5 s takes it from x
        // −3 to about 3, well past the 1.5 checked below.
        owl.rb.GravityScale = 0f;
        owl.rb.Velocity = new Vector2(4f, 0f);

        Host.RunFrames(2);
        Assert.True(inside.IsDestroyed);
        Assert.False(falling.IsDestroyed);

        // A free fall at 9.81 covers about 11 units in 1.5 s, enough to bring the obstacle from y
        // 9 down through the killer.
        Host.RunSeconds(1.5f);
        Assert.True(falling.IsDestroyed);
        Assert.False(crate.IsDestroyed);
        Assert.False(owl.IsDead);
        Assert.False(owl.GameObject.IsDestroyed);
        Assert.True(owl.Transform.Position.X > 1.5f, "the owl flew on through the killer");
    }

    private const string FlipSound = "sfx15_gravity_flip.wav";
    /// <summary>
    /// Both vectors are compared exactly, so a finished tween has to land on these values and not
    /// just near them.
    /// </summary>
    private static readonly Vector2 Normal = new(0f, -9.81f);
    private static readonly Vector2 Inverted = new(0f, 9.81f);

    /// <summary>
    /// At 4 units/s an owl started at x −1.5 reaches a zone's centre at x 0 in under 0.4 s.
    /// Floating keeps the flight level whatever gravity does; only a test that watches the owl fall
    /// turns it off.
    /// </summary>
    private OwlController OwlFlyingRight(float x, float y, bool floating = true)
    {
        var owl = SpawnOwl(x, y);
        owl.ControlActive = true;
        owl.ActualAnim = AnimTypes.FLYING;
        owl.sitCollider!.Enabled = false;
        if (floating) owl.rb.GravityScale = 0f;
        owl.rb.Velocity = new Vector2(4f, 0f);
        return owl;
    }

    [Fact]
    public void An_inverter_flips_gravity_once_over_a_short_tween_and_the_owl_then_falls_up_flaps_down_and_is_drawn_upside_down()
    {
        var owl = OwlFlyingRight(-1.5f, 0f, floating: false);
        var inverter = Spawn<GravityInverterController>("prefabs/GravityInverter.json", 0f, -1f);
        float scaleY = owl.Transform.LocalScale.Y;

        // Done is set when the inverter fires, not when gravity has arrived, so the waits below
        // are counted from the start of the tween.
        Assert.True(Host.RunUntil(() => inverter.Done, 1f));
        Assert.Equal(1, PlayedCount(FlipSound));
        Host.RunSeconds(0.15f);
        // The range leaves out both −9.81 and 9.81, which proves that gravity is between its end
        // values here and did not jump.
        Assert.InRange(Host.Runtime.Physics.Gravity.Y, -9.8f, 9.8f);
        Host.RunSeconds(0.2f);
        Assert.Equal(Inverted, Host.Runtime.Physics.Gravity);

        // Falls up; drawn upside down.
        float vy = owl.rb.Velocity.Y;
        // 0.3 s at 9.81 adds about 2.9 to the speed, so a gain of 2 leaves some room.
        Host.RunSeconds(0.3f);
        Assert.True(owl.rb.Velocity.Y > vy + 2f, "the owl falls upward");
        Assert.Equal(-scaleY, owl.Transform.LocalScale.Y, 3);

        // A flap pushes it down.
        vy = owl.rb.Velocity.Y;
        Host.Input.Tap();
        Host.RunFrames(1);
        Assert.True(owl.rb.Velocity.Y < vy - owl.ForceUp * 0.8f, "a flap under inverted gravity pushes downward");

        // Through the same inverter again: nothing more.
        MoveTo(owl, -1.5f, 0f);
        owl.rb.Velocity = new Vector2(4f, 0f);
        // Gravity now pulls upward; switching it off for the owl keeps it level, so that it really
        // meets the inverter a second time.
        owl.rb.GravityScale = 0f;
        Host.RunSeconds(1f);
        Assert.True(owl.Transform.Position.X > 1f);
        Assert.Equal(Inverted, Host.Runtime.Physics.Gravity);
        Assert.Equal(1, PlayedCount(FlipSound));
    }

    [Fact]
    public void Two_inverters_in_turn_leave_the_normal_gravity_about_three_tenths_of_a_second_after_the_second()
    {
        OwlFlyingRight(-1.5f, 0f);
        Spawn("prefabs/GravityInverter.json", 0f, -1f);
        var second = Spawn<GravityInverterController>("prefabs/GravityInverter.json", 3f, -1f);

        // The inverters are 3 units apart, about 0.75 s of flight, so the first tween has ended
        // before the second one starts from the inverted value.
        Assert.True(Host.RunUntil(() => second.Done, 2f));
        Assert.NotEqual(Normal, Host.Runtime.Physics.Gravity);
        Host.RunSeconds(0.32f);
        Assert.Equal(Normal, Host.Runtime.Physics.Gravity);
        Assert.Equal(2, PlayedCount(FlipSound));
    }

    [Theory]
    [InlineData(0f, -9.81f, 0f, 9.81f)]
    [InlineData(0f, 9.81f, 0f, -9.81f)]
    [InlineData(0f, 0f, 0f, -9.81f)]      // y ≥ 0 counts as already inverted: back to normal
    [InlineData(3f, -9.81f, 0f, 9.81f)]   // a storm's sideways pull is brought to 0 as well
    [InlineData(0f, -15.696f, 0f, 9.81f)] // heavier rain gravity flips to the plain inverted value
    public void An_inverter_aims_at_the_opposite_of_the_gravity_it_finds(float gx, float gy, float tx, float ty)
    {
        // Set before the owl meets the inverter, because the target depends on the gravity found
        // there: a negative y leads to 9.81, any other to −9.81, and x goes to 0.
        Host.Runtime.Physics.Gravity = new Vector2(gx, gy);
        OwlFlyingRight(-1.5f, 0f);
        var inverter = Spawn<GravityInverterController>("prefabs/GravityInverter.json", 0f, -1f);

        Assert.True(Host.RunUntil(() => inverter.Done, 1f));
        Host.RunSeconds(0.35f);

        Assert.Equal(new Vector2(tx, ty), Host.Runtime.Physics.Gravity);
    }

    [Fact]
    public void Only_the_owl_fires_an_inverter()
    {
        var inverter = Spawn<GravityInverterController>("prefabs/GravityInverter.json", 0f, -1f);
        FallingObstacle(0f, 2f);

        // In one second the obstacle falls almost 5 units, from y 2 past the inverter's y of −1,
        // so it had its chance to fire it.
        Host.RunSeconds(1f);

        Assert.False(inverter.Done);
        Assert.Equal(Normal, Host.Runtime.Physics.Gravity);
        Assert.Equal(0, PlayedCount(FlipSound));
    }

    [Fact]
    public void The_flip_dies_with_its_level_instead_of_writing_gravity_into_the_next_run()
    {
        OwlFlyingRight(-1.5f, 0f);
        var inverter = Spawn<GravityInverterController>("prefabs/GravityInverter.json", 0f, -1f);
        Assert.True(Host.RunUntil(() => inverter.Done, 1f));

        // Destroyed right after firing, while the tween is still under way. The half second below
        // outlasts the tween, so one that lived on would overwrite the reset gravity.
        Host.Runtime.Destroy(inverter.GameObject);
        Host.RunFrames(1);
        Host.Runtime.Physics.Gravity = Normal; // the new game scene's reset
        Host.RunSeconds(0.5f);

        Assert.Equal(Normal, Host.Runtime.Physics.Gravity);
    }

    [Fact]
    public void The_backward_zone_lets_the_camera_look_back_exactly_while_the_owl_is_inside()
    {
        // The camera is created ahead of the zone, whose camController must refer to it right
        // after spawning.
        var camera = World.CreateObject("Main Camera").AddComponent<CameraController>();
        var owl = OwlFlyingRight(-8f, 0f);
        var zone = Spawn<BackwardZoneController>("prefabs/BackwardZone.json", 0f, -1f);
        Assert.Same(camera, zone.camController);

        var inside = new List<(float X, bool Enabled)>();
        // Five seconds at 60 frames take the owl from x −8 to about 12, across both edges of the
        // zone.
        for (int i = 0; i < 60 * 5; i++)
        {
            Host.RunFrames(1);
            inside.Add((owl.Transform.Position.X, camera.BackwardEnabled));
        }

        // The zone spans x −5 to 5; the owl's colliders reach about 0.4 around its centre.
        Assert.All(inside.Where(s => s.X < -5.5f || s.X > 5.5f), s => Assert.False(s.Enabled));
        // Samples within half a unit of an edge are left unchecked, since there the result depends
        // on how far the colliders reach.
        Assert.All(inside.Where(s => s.X > -4.5f && s.X < 4.5f), s => Assert.True(s.Enabled));
        // Assert.All also passes on an empty selection, so this makes sure that the owl did come
        // out on the far side.
        Assert.Contains(inside, s => s.X > 5.5f);

        // Back in, then up until the head is out over the zone's top (6) while the body still
        // reaches into it: the owl is still there.
        owl.rb.Velocity = Vector2.Zero;
        MoveTo(owl, 0f, 0f);
        Host.RunSeconds(0.1f);
        Assert.True(camera.BackwardEnabled);
        MoveTo(owl, 0f, 6.3f);
        Host.RunSeconds(0.1f);
        Assert.True(camera.BackwardEnabled);
        // At 6.3 the body's lower end was at about 5.9, still below the top; at 7.5 it is at about
        // 7.1 and clear of the zone.
        MoveTo(owl, 0f, 7.5f);
        Host.RunSeconds(0.1f);
        Assert.False(camera.BackwardEnabled);
    }
}
