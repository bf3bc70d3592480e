/*
 * Checks rigid body motion against numbers worked out by hand, then how a moved kinematic body
 * treats its rider. The first class sets up a body on a PhysicsFixture, runs a known number of
 * steps and compares velocity and position with the formula for that many steps, so a change to
 * the integration order or the step length shows up here. The second class starts from a crate
 * already resting on a lift and moves the lift by writing its transform.
 */
using System.Numerics;

namespace Kravel.Engine.Tests.Physics;

public class RigidBodyTests
{
    private const float H = PhysicsFixture.Step;

    [Fact]
    public void A_falling_body_follows_the_closed_form()
    {
        var f = new PhysicsFixture();
        var rb = f.Ball("Ball", new Vector2(0, 100));
        f.Steps(50);

        float t = 50 * H, g = 9.81f;
        // Semi-implicit Euler, exactly: v_n = -n h g, y_n = y0 - h² g n(n+1)/2.
        Assert.Equal(-50 * H * g, rb.Velocity.Y, 1e-3);
        // n(n+1)/2 is 1275, so the drop is 5.003 against 4.905 for the continuous fall. The gap of
        // 0.098 is half of what the range below allows.
        Assert.Equal(100 - H * H * g * 50 * 51 / 2, rb.Position.Y, 1e-3);
        // Within one step's worth of the continuous fall.
        Assert.InRange(rb.Position.Y - (100 - g * t * t / 2), -H * g * t, H * g * t);
        Assert.Equal(0, rb.Velocity.X, 1e-5);
        Assert.Equal(rb.Position.Y, rb.Transform.Position.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void Gravity_scale_multiplies_the_world_gravity_for_that_body_only(float scale)
    {
        var f = new PhysicsFixture();
        // The mass of 3 against the other ball's 1 also shows that the fall does not depend on
        // mass.
        var scaled = f.Ball("Scaled", new Vector2(0, 100), mass: 3f);
        scaled.GravityScale = scale;
        var normal = f.Ball("Normal", new Vector2(5, 100));
        f.Steps(25);

        Assert.Equal(-25 * H * 9.81f * scale, scaled.Velocity.Y, 1e-3);
        Assert.Equal(100 - H * H * 9.81f * scale * 25 * 26 / 2, scaled.Position.Y, 1e-3);
        Assert.Equal(-25 * H * 9.81f, normal.Velocity.Y, 1e-3);
    }

    [Fact]
    public void Linear_drag_slows_by_one_over_one_plus_dt_drag_per_step()
    {
        var f = new PhysicsFixture();
        var rb = f.Ball("Ball", Vector2.Zero);
        rb.GravityScale = 0;
        rb.LinearDrag = 2f;
        rb.Velocity = new Vector2(10, 0);
        f.Steps(30);
        // Drag divides the velocity by 1 + 0.02 * 2 = 1.04 at a step; 30 steps leave 10 / 3.24 =
        // 3.08.
        Assert.Equal(10 / MathF.Pow(1 + H * 2f, 30), rb.Velocity.X, 1e-3);

        rb.AngularDrag = 1f;
        rb.AngularVelocity = 90f;
        f.Steps(10);
        Assert.Equal(90 / MathF.Pow(1 + H * 1f, 10), rb.AngularVelocity, 1e-2);
    }

    [Fact]
    public void An_impulse_changes_velocity_at_once_and_a_force_acts_for_one_step()
    {
        var f = new PhysicsFixture();
        var rb = f.Ball("Ball", Vector2.Zero, mass: 2f);
        rb.GravityScale = 0;

        rb.AddImpulse(new Vector2(4, 0));
        Assert.Equal(2f, rb.Velocity.X, 1e-5);

        rb.AddForce(new Vector2(100, 0));
        // The force is held until the next step, so the velocity has not moved yet.
        Assert.Equal(2f, rb.Velocity.X, 1e-5);
        f.Steps(1);
        // 100 / 2 * 0.02 adds 1 in that step; the three steps after it add nothing, so the force
        // was used up.
        Assert.Equal(2f + 100 / 2f * H, rb.Velocity.X, 1e-4);
        f.Steps(3);
        Assert.Equal(2f + 100 / 2f * H, rb.Velocity.X, 1e-4);

        // A heavier body gets less from the same impulse.
        rb.Mass = 4f;
        rb.AddImpulse(new Vector2(4, 0));
        Assert.Equal(3f + 100 / 2f * H, rb.Velocity.X, 1e-4);
    }

    [Theory]
    [InlineData(RigidBodyConstraints.None, true)]
    [InlineData(RigidBodyConstraints.FreezeRotation, false)]
    public void Freeze_rotation_keeps_torques_from_turning_the_body(RigidBodyConstraints constraints, bool turns)
    {
        var f = new PhysicsFixture();
        var go = f.Object("Box", Vector2.Zero);
        go.AddComponent(new BoxCollider { Size = new Vector2(1, 1) });
        var rb = go.AddComponent<RigidBody>();
        rb.GravityScale = 0;
        rb.Constraints = constraints;
        for (int i = 0; i < 10; i++)
        {
            rb.AddTorque(10);
            f.Steps(1);
        }
        // Expected and measured are both booleans, so the frozen case must stay at or below 1 in
        // spin and angle.
        Assert.Equal(turns, MathF.Abs(rb.AngularVelocity) > 1f);
        Assert.Equal(turns, MathF.Abs(go.Transform.Rotation) > 1f);
        Assert.True(rb.AngularVelocity > 0 || !turns, "a positive torque turns counter-clockwise");

        // Releasing the constraint lets the next torque turn it (the owl's death does this).
        rb.Constraints = RigidBodyConstraints.None;
        rb.AddTorque(10);
        f.Steps(1);
        Assert.True(rb.AngularVelocity > 0);
    }

    [Fact]
    public void Moving_the_object_by_code_moves_the_body_and_rotation_is_in_degrees()
    {
        var f = new PhysicsFixture();
        var rb = f.Ball("Ball", Vector2.Zero);
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(1, 0);
        f.Steps(1);
        // The move keeps the velocity: the step starts from 10 and adds 1 * 0.02. Physics works in
        // the plane, so Z must stay 2.
        rb.Transform.Position = new Vector3(10, 5, 2);
        rb.Transform.Rotation = 90;
        f.Steps(1);
        Assert.Equal(10 + H, rb.Position.X, 1e-4);
        Assert.Equal(5, rb.Position.Y, 1e-4);
        Assert.Equal(2, rb.Transform.Position.Z);
        Assert.Equal(90, rb.Rotation, 1e-3);

        // Without drag, 45 degrees a second for 50 steps (1 s) adds 45 to the 90.
        rb.AngularDrag = 0;
        rb.AngularVelocity = 45;
        f.Steps(50);
        Assert.Equal(135, rb.Rotation, 1e-1);
    }

    [Fact]
    public void Values_set_before_the_body_exists_are_applied_when_it_is_made()
    {
        var f = new PhysicsFixture();
        var go = f.Object("Late", Vector2.Zero);
        // Switched off before the components are added, so there is no body yet to take the values
        // set below.
        go.SetActive(false);
        go.AddComponent(new CircleCollider());
        var rb = go.AddComponent<RigidBody>();
        rb.Velocity = new Vector2(3, 0);
        rb.GravityScale = 0;
        f.Steps(5);
        Assert.Equal(0, go.Transform.Position.X);

        go.SetActive(true);
        f.Steps(10);
        Assert.Equal(3, rb.Velocity.X, 1e-4);
        Assert.Equal(10 * H * 3, go.Transform.Position.X, 1e-3);
    }

    [Fact]
    public void Changing_world_gravity_mid_flight_bends_the_path_from_then_on()
    {
        var f = new PhysicsFixture();
        var rb = f.Ball("Ball", new Vector2(0, 0));
        f.Steps(25);
        f.World.Gravity = new Vector2(3, 9.81f);
        f.Steps(50);
        // Half a second at -9.81 gives -4.905, and a full second at +9.81 brings it to +4.905.
        Assert.Equal(-25 * H * 9.81f + 50 * H * 9.81f, rb.Velocity.Y, 1e-3);
        Assert.Equal(50 * H * 3f, rb.Velocity.X, 1e-3);
        Assert.Equal(new Vector2(3, 9.81f), f.Runtime.Physics.Gravity);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_gravity_turns_over()
    {
        var f = new PhysicsFixture();
        f.Ground(topY: 0);
        // Radius 0.5 puts the ball on the ground from the start, so it can fall asleep within the
        // 3 s below.
        var rb = f.Ball("Ball", new Vector2(0, 0.5f));
        f.Steps(150);
        Assert.False(rb.IsAwake);
        f.World.Gravity = new Vector2(0, 9.81f);
        // Half a second of upward gravity lifts it about 1.27 from 0.5, well past 1.
        f.Steps(25);
        Assert.True(rb.Position.Y > 1f);
    }
}

/// <summary>
/// Covers a kinematic lift that code moves through its transform with SweepWhenMoved set. The crate
/// is never moved by code, so its position and velocity show whether the lift's move reached it as
/// motion or as a jump.
/// </summary>
public class SweepingKinematicBodyTests
{
    private static (PhysicsFixture F, RigidBody Lift, RigidBody Crate) LiftWithCrate()
    {
        var f = new PhysicsFixture();
        var lift = f.Object("Lift", Vector2.Zero);
        lift.AddComponent(new BoxCollider { Size = new Vector2(4, 0.5f) });
        var rb = lift.AddComponent<RigidBody>();
        rb.BodyType = RigidBodyType.Kinematic;
        rb.SweepWhenMoved = true;
        // The lift's top is at 0.25 and the crate's half height is 0.5, so 0.75 is the resting gap
        // the tests measure against.
        var crate = f.Object("Crate", new Vector2(0, 0.75f));
        crate.AddComponent(new BoxCollider { Size = new Vector2(1, 1), Friction = 1 });
        var crateRb = crate.AddComponent<RigidBody>();
        crateRb.Constraints = RigidBodyConstraints.FreezeRotation;
        f.Steps(20);
        return (f, rb, crateRb);
    }

    [Theory]
    [InlineData(0f, 0.06f)]
    [InlineData(0f, -0.06f)]
    [InlineData(0.04f, 0f)]
    public void A_kinematic_body_moved_by_code_carries_what_rests_on_it(float dxPerStep, float dyPerStep)
    {
        var (f, lift, crate) = LiftWithCrate();
        var placed = Vector3.Zero;
        for (int i = 0; i < 50; i++)
        {
            // Adds to the transform, which holds the last place code gave, not to the body's
            // position.
            lift.Transform.Position += new Vector3(dxPerStep, dyPerStep, 0);
            placed = lift.Transform.Position;
            f.Steps(1);
        }
        // Still on top (not pushed into it, not left behind) and moving with it; friction takes a moment to pull it sideways.
        Assert.Equal(lift.Position.Y + 0.75f, crate.Position.Y, 0.03f);
        Assert.Equal(lift.Position.X, crate.Position.X, 0.4f);
        // A move of 0.06 in a step of 0.02 s is 3 units a second, and the rider must have that
        // speed too.
        Assert.Equal(dxPerStep / PhysicsFixture.Step, crate.Velocity.X, 0.1f);
        Assert.Equal(dyPerStep / PhysicsFixture.Step, crate.Velocity.Y, 0.3f);
        // The transform shows where code put it; once code stops moving it, the body comes to rest exactly there.
        Assert.Equal(50 * dyPerStep, placed.Y, 1e-4f);
        Assert.Equal(placed, lift.Transform.Position);
        f.Steps(100);
        Assert.Equal(new Vector2(placed.X, placed.Y), lift.Position);
        Assert.Equal(Vector2.Zero, lift.Velocity);
        Assert.Equal(lift.Position.Y + 0.75f, crate.Position.Y, 0.03f);
    }

    [Fact]
    public void Moves_made_at_frame_rate_between_steps_carry_a_rider_without_throwing_it()
    {
        // 60 frames against 50 steps a second: every sixth frame adds a second move to one step.
        var (f, lift, crate) = LiftWithCrate();
        f.Host.FrameSeconds = 1f / 60f;
        float worst = 0f; int at = -1;
        for (int frame = 0; frame < 120; frame++)
        {
            long steps = f.World.StepCount;
            // This averages 4 units a second, or 0.08 a step. A step with one move behind it has
            // 0.067 to cover and one with two has 0.133; passed on unevenly, that would toss the
            // crate.
            lift.Transform.Position += new Vector3(0, 4f / 60f, 0);
            f.Host.RunFrames(1);
            // Between steps the transform shows where code put the lift, ahead of its body.
            if (f.World.StepCount == steps) continue;
            float off = MathF.Abs(crate.Position.Y - lift.Position.Y - 0.75f);
            if (off > worst) { worst = off; at = frame; }
        }
        Assert.True(worst < 0.05f, $"the crate was {worst} off the lift at frame {at}");
        Assert.Equal(4f, crate.Velocity.Y, 0.5f);
    }

    [Fact]
    public void A_move_too_far_for_one_step_is_a_jump_that_launches_nothing()
    {
        var (f, lift, crate) = LiftWithCrate();
        // As a sweep this would be 10 / 0.02 = 500 units a second, and friction would drag the
        // crate along.
        lift.Transform.Position = new Vector3(10, 0, 0);
        f.Steps(1);
        Assert.Equal(10f, lift.Position.X, 1e-4);
        Assert.Equal(0f, crate.Velocity.X, 1e-3);
        Assert.True(crate.Velocity.Y <= 0, "the crate lost its support and falls");
    }
}
