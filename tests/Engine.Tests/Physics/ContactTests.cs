/*
 * Checks the contact callbacks: who receives begin, stay and end, in which order, and for which
 * kinds of body and collider. A ContactRecorder on an object turns its callbacks into text such as
 * "trigger-begin:Zone", naming the other object, and the tests compare or count these entries.
 * Tests either run a fixed number of steps or use RunUntil to stop at the first event. A step is
 * 0.02 s, from which the expected numbers of stay entries follow. Several tests switch gravity
 * off, so that motion comes only from a set velocity or not at all.
 */
using System.Numerics;

namespace Kravel.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_solid_collision_reports_its_contact_point_and_both_sides_get_begin_and_end()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground(topY: 0);
        var groundLog = ground.AddComponent<ContactRecorder>();
        var ball = f.Ball("Ball", new Vector2(2, 3));
        var ballLog = ball.GameObject.AddComponent<ContactRecorder>();

        // Stops as soon as something is logged, so the logs can be compared with a lone begin
        // before any stay follows.
        Assert.True(f.Host.RunUntil(() => ballLog.Calls.Count > 0, 3f));
        Assert.Equal(new[] { "collision-begin:Ground" }, ballLog.Calls);
        Assert.Equal(new[] { "collision-begin:Ball" }, groundLog.Calls);
        var p = Assert.Single(ballLog.BeginPoints);
        // The ball falls straight down at x = 2 onto a ground with its top at 0, so the contact
        // point is near (2, 0).
        Assert.Equal(2f, p.X, 0.05f);
        Assert.Equal(0f, p.Y, 0.05f);

        f.Steps(5);
        // One stay for each of the five steps, with none added for the step that reported the
        // begin.
        Assert.Equal(5, ballLog.Count("collision-stay:Ground"));
        Assert.Equal(5, groundLog.Count("collision-stay:Ball"));

        // Lifting the ball away by setting its position must end the contact just as a normal
        // separation does.
        ball.Position = new Vector2(2, 5);
        f.Steps(2);
        Assert.Equal("collision-end:Ground", ballLog.Calls[^1]);
        Assert.Equal("collision-end:Ball", groundLog.Calls[^1]);
        Assert.Equal(1, ballLog.Count("collision-end:Ground"));
    }

    [Fact]
    public void The_collision_normal_points_at_the_other_side()
    {
        var f = new PhysicsFixture();
        f.Ground(topY: 0);
        var ball = f.Ball("Ball", new Vector2(0, 2));
        // Filled by the callback, so the collision can be examined after the run. RunUntil fails
        // the test if no collision comes within 3 s.
        Collision? seen = null;
        ball.GameObject.AddComponent(new ContactRecorder { OnCollisionBeginDo = c => seen = c });
        Assert.True(f.Host.RunUntil(() => seen is not null, 3f));
        // Seen from the ball, the ground is below, so the normal points down. The ground's side
        // would see the opposite direction.
        Assert.Equal(-1f, seen!.Normal.Y, 0.01f);
        Assert.Equal("Ground", seen.GameObject.Name);
        // GameObject names the other side, while Collider is the receiver's own collider; mixing
        // them up is easy when writing a callback.
        Assert.Same(ball.GameObject.GetComponent<CircleCollider>(), seen.Collider);
    }

    [Fact]
    public void A_trigger_reports_begin_once_stay_every_step_and_end_on_leaving()
    {
        var f = new PhysicsFixture();
        var zone = f.Zone("Zone", new Vector2(5, 0), new Vector2(2, 4));
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = f.Ball("Ball", new Vector2(0, 0), radius: 0.25f);
        ball.GravityScale = 0;
        ball.Velocity = new Vector2(5, 0); // 0.1 per step: inside from x≈3.75 to x≈6.25
        var ballLog = ball.GameObject.AddComponent<ContactRecorder>();

        // 100 steps carry the ball 10 units, well past the zone, so the end must be in the log as
        // well.
        f.Steps(100);
        Assert.Equal(1, ballLog.Count("trigger-begin:Zone"));
        Assert.Equal(1, ballLog.Count("trigger-end:Zone"));
        int stays = ballLog.Count("trigger-stay:Zone");
        // The overlap is 2.5 units long, or about 25 steps at 0.1 each, and the first of them
        // reports the begin. The range leaves room for a step more or less at the edges.
        Assert.InRange(stays, 22, 26);
        Assert.Equal("trigger-begin:Zone", ballLog.Calls[0]);
        Assert.Equal("trigger-end:Zone", ballLog.Calls[^1]);
        // Both sides must get the same events in the same order, differing only in the name of the
        // other object.
        Assert.Equal(ballLog.Calls.Select(c => c.Replace("Zone", "Ball")), zoneLog.Calls);
        Assert.Equal(0, ballLog.Calls.Count(c => c.StartsWith("collision")));
        // A trigger pushes nothing.
        Assert.Equal(5f, ball.Velocity.X, 1e-4f);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    public void A_trigger_ends_once_when_the_other_object_goes_while_overlapping(string how)
    {
        var f = new PhysicsFixture();
        var zone = f.Zone("Zone", Vector2.Zero, new Vector2(4, 4));
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = f.Ball("Ball", Vector2.Zero);
        ball.GravityScale = 0;
        f.Steps(3);
        Assert.Equal(1, zoneLog.Count("trigger-begin:Ball"));

        // Three ways for the ball to vanish without moving out of the zone. Each must still give
        // the zone its end, because the zone would otherwise count the ball as inside for good.
        switch (how)
        {
            case "deactivate": ball.GameObject.SetActive(false); break;
            case "destroy": f.Runtime.Destroy(ball.GameObject); break;
            default: ball.GameObject.GetComponent<CircleCollider>()!.Enabled = false; break;
        }
        f.Steps(5);
        // Five steps have passed, so a count of 1 also shows that the end is not repeated while
        // the ball is gone.
        Assert.Equal(1, zoneLog.Count("trigger-end:Ball"));
        Assert.Equal("trigger-end:Ball", zoneLog.Calls[^1]);

        // A destroyed object cannot be brought back, so the second half is only for the other two
        // cases.
        if (how == "destroy") return;
        // Back again: a new overlap begins.
        if (how == "deactivate") ball.GameObject.SetActive(true);
        else ball.GameObject.GetComponent<CircleCollider>()!.Enabled = true;
        f.Steps(2);
        Assert.Equal(2, zoneLog.Count("trigger-begin:Ball"));
    }

    [Fact]
    public void Switching_an_object_off_inside_a_trigger_callback_ends_its_overlap_right_after()
    {
        var f = new PhysicsFixture();
        var pickup = f.Zone("Pickup", new Vector2(0, 0), new Vector2(1, 1), "PowerUpShield");
        var ball = f.Ball("Ball", new Vector2(0, 0));
        ball.GravityScale = 0;
        // Switches the pickup off while the contact events are being handed out, so the engine
        // must cope with a collider that disappears during that loop.
        var log = ball.GameObject.AddComponent(new ContactRecorder { OnTriggerBeginDo = other => other.GameObject.SetActive(false) });
        f.Steps(3);
        // The end comes although the pickup is already inactive, and no stay is reported between
        // the two.
        Assert.Equal(new[] { "trigger-begin:Pickup", "trigger-end:Pickup" }, ((ContactRecorder)log).Calls);
        Assert.False(pickup.ActiveSelf);
    }

    [Fact]
    public void With_simulation_off_a_body_has_no_contacts_and_does_not_move()
    {
        var f = new PhysicsFixture();
        f.Ground(topY: 0);
        var zone = f.Zone("Zone", new Vector2(0, 0.5f), new Vector2(4, 4));
        var ball = f.Ball("Ball", new Vector2(0, 0.5f));
        var log = ball.GameObject.AddComponent<ContactRecorder>();
        f.Steps(3);
        Assert.Equal(1, log.Count("collision-begin:Ground"));
        Assert.Equal(1, log.Count("trigger-begin:Zone"));

        ball.Simulated = false;
        // Checked without a step: clearing Simulated ends both contacts inside the setter, not at
        // the next step.
        Assert.Equal(1, log.Count("collision-end:Ground"));
        Assert.Equal(1, log.Count("trigger-end:Zone"));
        log.Calls.Clear();
        var before = ball.Position;
        // A set velocity must have no effect while simulation is off, so the position is compared
        // exactly and without a tolerance.
        ball.Velocity = new Vector2(0, -3);
        f.Steps(20);
        Assert.Empty(log.Calls);
        Assert.Equal(before, ball.Position);
        Assert.False(ball.GameObject.GetComponent<CircleCollider>()!.IsSimulated);

        ball.Simulated = true;
        f.Steps(2);
        // The log was cleared earlier, so this is a fresh begin for the zone the ball never left.
        Assert.Equal(1, log.Count("trigger-begin:Zone"));
    }

    [Fact]
    public void A_body_created_with_simulation_off_never_touches_anything()
    {
        var f = new PhysicsFixture();
        var zone = f.Zone("Zone", Vector2.Zero, new Vector2(4, 4));
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var go = f.Object("Barrel", Vector2.Zero);
        // Components are added while the object is inactive, so collider and body first go live
        // together with Simulated already false. On a live object the collider would be simulated
        // by itself for a moment.
        go.SetActive(false);
        go.AddComponent(new BoxCollider());
        go.AddComponent<RigidBody>().Simulated = false;
        go.SetActive(true);
        f.Steps(10);
        Assert.Empty(zoneLog.Calls);
        // Gravity was not changed for this body, so staying at exactly 0 shows that it is not
        // simulated.
        Assert.Equal(0f, go.Transform.Position.Y);
    }

    [Fact]
    public void Colliders_on_child_objects_belong_to_the_parents_body_and_report_to_both_objects()
    {
        var f = new PhysicsFixture();
        f.Ground(topY: 0);
        var owl = f.Object("Owl", new Vector2(0, 3), "Player");
        var owlLog = owl.AddComponent<ContactRecorder>();
        var rb = owl.AddComponent<RigidBody>();
        var head = f.Scene.CreateObject("Head");
        head.Transform.SetParent(owl.Transform, keepWorld: false);
        head.Transform.LocalPosition = new Vector3(0, -1, 0);
        var headCollider = head.AddComponent(new CircleCollider { Radius = 0.25f });
        var headLog = head.AddComponent<ContactRecorder>();

        // The head has no rigid body of its own, so its collider attaches to the nearest one above
        // it, on the owl.
        Assert.Same(rb, ((Collider)headCollider).AttachedRigidBody);
        Assert.True(f.Host.RunUntil(() => owlLog.Calls.Count > 0, 3f));
        Assert.Equal("collision-begin:Ground", owlLog.Calls[0]);
        // The head gets the event as owner of the collider and the owl as owner of the body.
        Assert.Equal("collision-begin:Ground", headLog.Calls[0]);
        // The head rests on the ground one unit below the owl's origin.
        f.Steps(20);
        // The head's circle rests at its radius, 0.25, and the owl's origin is 1 above it, hence
        // 1.25.
        Assert.Equal(1.25f, owl.Transform.Position.Y, 0.05f);
        Assert.Equal(0.25f, head.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Colliders_added_before_the_rigid_body_move_over_to_it()
    {
        var f = new PhysicsFixture();
        var go = f.Object("Crate", new Vector2(0, 10));
        var box = go.AddComponent(new BoxCollider());
        Assert.Null(((Collider)box).AttachedRigidBody);
        var rb = go.AddComponent<RigidBody>();
        // The collider changes over as soon as the body is added; no step is needed.
        Assert.Same(rb, ((Collider)box).AttachedRigidBody);
        f.Steps(10);
        Assert.True(go.Transform.Position.Y < 10);

        // Without its rigid body the collider is static again.
        f.Runtime.Destroy(rb);
        f.Steps(1);
        // Read only after a step, because Destroy takes effect at the end of a frame and the body
        // can still move until then.
        float y = go.Transform.Position.Y;
        f.Steps(10);
        // An exact match: a static collider does not fall, not even slightly.
        Assert.Equal(y, go.Transform.Position.Y);
        Assert.Null(((Collider)box).AttachedRigidBody);
        Assert.True(((Collider)box).IsSimulated);
    }

    [Fact]
    public void A_static_collider_moved_by_code_hits_what_is_in_its_way()
    {
        var f = new PhysicsFixture();
        var blade = f.Object("Blade", new Vector2(-5, 0), "Obstacle");
        blade.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 3) });
        var ball = f.Ball("Owl", Vector2.Zero);
        ball.GravityScale = 0;
        var log = ball.GameObject.AddComponent<ContactRecorder>();
        // Sixty moves of 0.1 would take the blade from x = -5 to 1, past the ball's centre, so the
        // limit only ends the loop if no contact is ever reported.
        for (int i = 0; i < 60 && log.Calls.Count == 0; i++)
        {
            // The blade has no rigid body. Its transform is changed directly, and the following
            // step must move the static shape and find the ball.
            blade.Transform.Position += new Vector3(0.1f, 0, 0);
            f.Steps(1);
        }
        Assert.Equal("collision-begin:Blade", log.Calls[0]);
    }

    [Fact]
    public void Each_collider_pair_is_its_own_contact()
    {
        var f = new PhysicsFixture();
        var medal = f.Zone("Orden", Vector2.Zero, new Vector2(1, 1), "Orden");
        var medalLog = medal.AddComponent<ContactRecorder>();
        var owl = f.Object("Owl", Vector2.Zero, "Player");
        owl.AddComponent(new CircleCollider { Radius = 0.3f });
        owl.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        owl.AddComponent<RigidBody>().GravityScale = 0;
        f.Steps(2);
        // Two colliders on one body overlap the medal and each gives a begin. A callback that
        // counts pickups has to allow for several begins from one object.
        Assert.Equal(2, medalLog.Count("trigger-begin:Owl"));
    }

    [Fact]
    public void A_throwing_contact_callback_is_logged_and_the_others_still_run()
    {
        var f = new PhysicsFixture();
        var zone = f.Zone("Zone", Vector2.Zero, new Vector2(2, 2));
        // Added before the second recorder on the same object, so an exception that escaped would
        // keep the second from being called.
        zone.AddComponent(new ContactRecorder { OnTriggerBeginDo = _ => throw new InvalidOperationException("boom") });
        var other = zone.AddComponent<ContactRecorder>();
        f.Ball("Ball", Vector2.Zero).GravityScale = 0;
        f.Steps(2);
        Assert.Equal(1, other.Count("trigger-begin:Ball"));
        // The entry has to name the callback as well as the message, so the failing method can be
        // found from the log.
        Assert.Contains(f.Host.LogSink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("OnTriggerBegin") && e.Text.Contains("boom"));
    }

    /// <summary>
    /// One side is a trigger in each case: first the static bank, then the moving raft. Neither
    /// body is dynamic, yet the overlap must be reported both ways.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_kinematic_body_meets_static_triggers_and_its_own_trigger_meets_static_colliders(bool bankIsTrigger, bool raftIsTrigger)
    {
        var f = new PhysicsFixture();
        var bank = f.Object("Bank", new Vector2(3, 0), "Ground");
        bank.AddComponent(new BoxCollider { Size = new Vector2(1, 2), IsTrigger = bankIsTrigger });
        var raft = f.Object("Raft", Vector2.Zero);
        raft.AddComponent(new BoxCollider { Size = new Vector2(1, 0.5f), IsTrigger = raftIsTrigger });
        var rb = raft.AddComponent<RigidBody>();
        rb.BodyType = RigidBodyType.Kinematic;
        rb.Velocity = new Vector2(5, 0);
        var log = raft.AddComponent<ContactRecorder>();
        var bankLog = bank.AddComponent<ContactRecorder>();

        f.Steps(100);
        Assert.Equal(1, log.Count("trigger-begin:Bank"));
        Assert.Equal(1, log.Count("trigger-end:Bank"));
        // Bank and raft are both 1 wide, so they overlap while the raft's centre goes from x = 2
        // to 4. At 0.1 per step that is about 20 steps.
        Assert.InRange(log.Count("trigger-stay:Bank"), 15, 25);
        Assert.Equal(1, bankLog.Count("trigger-begin:Raft"));
        // Passing through a trigger must leave the kinematic body's velocity exactly as it was
        // set.
        Assert.Equal(5f, rb.Velocity.X);
    }

    [Fact]
    public void Two_solid_non_dynamic_bodies_do_not_touch()
    {
        var f = new PhysicsFixture();
        f.Object("Wall", new Vector2(3, 0)).AddComponent(new BoxCollider());
        var lift = f.Object("Lift", Vector2.Zero);
        lift.AddComponent(new BoxCollider());
        var rb = lift.AddComponent<RigidBody>();
        rb.BodyType = RigidBodyType.Kinematic;
        rb.Velocity = new Vector2(5, 0);
        var log = lift.AddComponent<ContactRecorder>();
        f.Steps(60);
        Assert.Empty(log.Calls);
        // 60 steps at 0.1 bring the lift to about x = 6, beyond the wall at 3, so the empty log is
        // not due to the two never meeting.
        Assert.True(lift.Transform.Position.X > 5f);
    }

    /// <summary>
    /// The slow case is the control. In the fast one the ball would be at x = 3 after one step and
    /// 6 after the next, so comparing positions only at the end of steps would miss the wall at 5.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(150f)]
    public void A_fast_small_body_does_not_pass_through_a_thin_wall(float speed)
    {
        var f = new PhysicsFixture();
        var wall = f.Object("Wall", new Vector2(5, 0), "Obstacle");
        wall.AddComponent(new EdgeCollider { Points = new Vector2[] { new(0, -2), new(0, 2) } });
        var ball = f.Ball("Ball", Vector2.Zero, radius: 0.1f);
        ball.GravityScale = 0;
        ball.Velocity = new Vector2(speed, 0); // 3 units per step at the fast end: 15 times the ball
        var log = ball.GameObject.AddComponent<ContactRecorder>();
        // Enough steps to travel 10 units, twice the way to the wall, plus 5 spare: 255 at speed 2
        // and 8 at speed 150.
        f.Steps((int)(10 / speed / PhysicsFixture.Step) + 5);
        Assert.Equal(1, log.Count("collision-begin:Wall"));
        // The begin alone is not enough, since a wall could be reported and still be crossed; the
        // ball must also end on the near side.
        Assert.True(ball.Position.X < 5f, $"the ball ended at x = {ball.Position.X}");
    }
}
