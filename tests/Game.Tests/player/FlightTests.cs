/*
 * Checks how the owl flies and perches: control, flap impulse, forward force, drag, tilt, the
 * floor of the level and the stopped clock. Input takes effect when the next frame runs, so a tap
 * is followed by a frame before anything is read. Because physics changes the velocity in that
 * same frame, VelocityProbe supplies the value from just before the flap. An owl from SpawnOwl
 * needs ControlActive set before it obeys, while the tests with FlyingOwl tap without that step.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class FlightTests : OwlTest
{
    /// <summary>Reads the owl's velocity after the frame's physics and before the owl's own update.</summary>
    private sealed class VelocityProbe : Component
    {
        public RigidBody? Body;
        public Vector2 Seen;
        /// <summary>
        /// Without a body the value is zero, which covers the time between creating the probe and
        /// assigning the owl's body.
        /// </summary>
        protected override void OnUpdate() => Seen = Body?.Velocity ?? default;
    }

    [Fact]
    public void Taps_and_the_up_key_do_nothing_before_the_run_gives_control()
    {
        Ground(0, -2);
        SpawnOwl(0, -1);
        Host.RunSeconds(1);
        var perched = Position;

        for (int i = 0; i < 5; i++)
        {
            if (i % 2 == 0) Tap(); else Host.Input.Press(Key.Up);
            Host.RunSeconds(0.2f);
        }

        Assert.Equal(AnimTypes.SITTING, Owl.ActualAnim);
        Assert.True(Owl.IsGrounded > 3);
        Assert.Equal(perched.Y, Position.Y, 3);
        Assert.DoesNotContain(8, Effects);

        // Only the flag changes: the same owl now obeys the same key, so the earlier silence was
        // due to the missing control.
        Owl.ControlActive = true;
        Host.Input.Press(Key.Up);
        Host.RunFrames(1);
        Assert.Equal(AnimTypes.STARTING, Owl.ActualAnim);
        Assert.Equal(new[] { 8 }, Effects);
    }

    [Theory]
    [InlineData(0f, -9.81f, 5f, 1f)]      // normal
    [InlineData(0f, -15.696f, 5f, 1f)]    // rain: no stronger flap, normal drawing
    [InlineData(0f, 9.81f, -5f, -1f)]     // inverted: flap and drawing turned over
    [InlineData(3f, -9.81f, 5f, 1f)]      // storm: only the vertical part counts
    [InlineData(0f, 0f, 0f, 0f)]          // weightless: no flap, a flat sliver
    public void The_flap_impulse_and_the_drawing_follow_the_world_gravity(float gx, float gy, float expectedDeltaVy, float expectedScaleY)
    {
        // Created before the owl so that its update runs first. The other way round, Seen would
        // already contain the flap and the difference would be 0. Body can only be filled in once
        // the owl exists.
        var probe = Host.Runtime.CreateObject("Probe", Scene).AddComponent<VelocityProbe>();
        FlyingOwl(0, 2);
        probe.Body = Rb;
        Host.Runtime.Physics.Gravity = new Vector2(gx, gy);
        Host.RunSeconds(0.3f);

        Tap();
        Host.RunFrames(1);

        // The difference leaves out the fall so far and this frame's gravity, so only the flap
        // remains: 5 under normal gravity, and no more under the 1.6 times stronger rain.
        Assert.Equal(expectedDeltaVy, Rb.Velocity.Y - probe.Seen.Y, 4);
        Assert.Equal(expectedScaleY, Owl.Transform.LocalScale.Y, 4);
        Assert.Equal(AnimTypes.FLAPPING, Owl.ActualAnim);
        Assert.Equal(0, Owl.IsGrounded);
    }

    [Fact]
    public void A_flap_adds_to_a_fast_fall_instead_of_replacing_it()
    {
        var probe = Host.Runtime.CreateObject("Probe", Scene).AddComponent<VelocityProbe>();
        FlyingOwl(0, 5);
        probe.Body = Rb;
        Host.RunSeconds(1f);
        Assert.True(Rb.Velocity.Y < -8);

        Tap();
        Host.RunFrames(1);

        // From -8 or faster, a flap of 5 leaves the owl still falling at more than 3. A flap that
        // replaced the velocity would give +5.
        Assert.Equal(probe.Seen.Y + 5f, Rb.Velocity.Y, 4);
        Assert.True(Rb.Velocity.Y < -3);
    }

    [Fact]
    public void A_perched_owl_takes_off_with_a_lift_and_the_landing_frames_backwards()
    {
        Ground(0, -2);
        SpawnOwl(0, -1);
        Host.RunSeconds(1);
        Assert.Equal(AnimTypes.SITTING, Owl.ActualAnim);
        Assert.Equal(0f, Rb.Velocity.X, 3);          // a perched owl is not pushed forward
        Owl.ControlActive = true;
        // Sets a known offset so that the first frame can show X going back to 0 while Y keeps its
        // -0.06.
        Owl.shield!.Transform.LocalPosition = new Vector3(-0.33f, -0.06f, 0);
        float perchedY = Position.Y;

        var shown = new List<string>();
        Tap();
        for (int i = 0; i < 4; i++)
        {
            Host.RunFrames(1);
            if (i == 0)
            {
                // The lift is a step in height within the first frame. It is more than a flap
                // speed of 5 would cover in a sixtieth of a second, about 0.08.
                Assert.Equal(perchedY + 0.2f, Position.Y, 3);
                Assert.False(Owl.sitCollider!.Enabled);
                Assert.Equal(0f, Owl.shield.Transform.LocalPosition.X);
                Assert.Equal(-0.06f, Owl.shield.Transform.LocalPosition.Y, 4);
            }
            shown.Add(Path.GetFileNameWithoutExtension(Owl.spriteRenderer!.Sprite!.Path));
        }

        // The perched pose is owl_land_3, so running backwards begins with owl_land_2 and ends in
        // the glide frame.
        Assert.Equal(new[] { "owl_land_2", "owl_land_1", "owl_land_0", "owl_flap_0" }, shown);
        Assert.Equal(AnimTypes.FLYING, Owl.ActualAnim);
        Host.RunSeconds(0.5f);
        Assert.True(Position.Y > perchedY + 1.0f, $"rose only to {Position.Y}");
        Assert.True(Rb.Velocity.X > 0.5f);
    }

    [Fact]
    public void A_tap_during_the_landing_is_ignored()
    {
        SpawnOwl(0, 0);
        Owl.ControlActive = true;
        // The state is set by hand, with control on and no gravity, so that LANDING is the only
        // thing that can stop the tap and the vertical speed stays at exactly 0.
        Owl.ActualAnim = AnimTypes.LANDING;
        Rb.GravityScale = 0;
        Tap();
        Host.RunFrames(1);

        Assert.Equal(AnimTypes.LANDING, Owl.ActualAnim);
        Assert.Equal(0f, Rb.Velocity.Y);
        Assert.Empty(Effects);
    }

    [Fact]
    public void The_forward_force_holds_the_speed_and_the_drag_rises_above_a_tenth_over()
    {
        FlyingOwl(0, 0, vx: 0);
        Rb.GravityScale = 0;
        Host.RunSeconds(2f);
        Assert.InRange(Rb.Velocity.X, Owl.Speed * 0.98f, Owl.Speed * 1.05f);
        Assert.Equal(0.1f, Rb.LinearDrag);

        // A fifth over the speed is beyond the tenth that is tolerated, and one frame is enough
        // for the drag to go from 0.1 to 0.3.
        Rb.Velocity = new Vector2(Owl.Speed * 1.2f, 0);
        Host.RunFrames(1);
        Assert.Equal(0.3f, Rb.LinearDrag);
    }

    [Fact]
    public void The_owl_tilts_with_its_vertical_speed_only_while_it_has_control()
    {
        FlyingOwl(0, 3);
        Host.RunSeconds(0.5f);
        // Two degrees for each unit of vertical speed: falling at about 4.9 after half a second
        // tilts the owl to about -9.8.
        Assert.Equal(2f * Rb.Velocity.Y, Owl.Transform.Rotation, 3);
        Assert.True(Owl.Transform.Rotation < -5);

        Owl.ControlActive = false;
        float before = Owl.Transform.Rotation;
        // The owl keeps falling faster meanwhile, so an unchanged angle shows that the tilt no
        // longer follows the speed.
        Host.RunSeconds(0.3f);
        Assert.Equal(before, Owl.Transform.Rotation, 3);
    }

    /// <summary>
    /// The limit lies between the two heights, only 0.01 apart, which is why gravity is switched
    /// off below.
    /// </summary>
    [Theory]
    [InlineData(-6.45f, false)]
    [InlineData(-6.46f, true)]
    public void The_owl_dies_once_below_the_floor_of_the_level(float y, bool dies)
    {
        SpawnOwl(0, y);
        Owl.ControlActive = true;
        Rb.GravityScale = 0;   // hold the height exactly
        int died = 0;
        Owl.hasDiedHandler += () => died++;

        // The owl stays below the floor for the whole second, so a count of 1 also shows that the
        // death is not reported again each frame.
        Host.RunSeconds(1f);

        Assert.Equal(dies, Owl.IsDead);
        Assert.Equal(dies ? 1 : 0, died);
        if (dies)
        {
            Assert.False(Owl.ControlActive);
            // Much stronger drag than after a crash, where the angular drag is 2: below the floor
            // the body is braked hard.
            Assert.Equal(15f, Rb.LinearDrag);
            Assert.Equal(10f, Rb.AngularDrag);
            Assert.Equal(RigidBodyConstraints.None, Rb.Constraints);
        }
    }

    [Fact]
    public void While_the_clock_stands_still_taps_and_timers_wait_but_the_particles_follow()
    {
        FlyingOwl(0, 2);
        Owl.switchPowerUpMagnetOn();
        Host.RunFrames(1);
        float timer = Owl.PowerUpMagnetTimer;
        int frame = Owl.ActualFrameInAnim;

        Host.Runtime.Time.TimeScale = 0;
        Tap();
        Host.RunFrames(1);
        // Moved by hand because physics stands still as well; the particles must follow the
        // position even so.
        Owl.Transform.Position = new Vector3(4, 1, 0);
        Host.RunFrames(30);

        Assert.Equal(AnimTypes.FLYING, Owl.ActualAnim);
        Assert.Equal(frame, Owl.ActualFrameInAnim);
        Assert.Equal(timer, Owl.PowerUpMagnetTimer);
        Assert.Empty(Effects);
        Assert.Equal(new Vector3(4, 1, 0), Owl.magnetParticle!.Transform.Position);
        // The smoke sits 0.08 below the owl's centre: 1 - 0.08 = 0.92.
        Assert.Equal(new Vector3(4, 0.92f, 0), Owl.smokeParticle!.Transform.Position);
    }
}
