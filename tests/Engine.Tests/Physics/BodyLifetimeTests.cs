/*
 * Checks that physics bodies follow the life of their objects: copied with them, removed with
 * their scene, woken when something acts on them and reshaped when their transform changes. Each
 * test builds its own PhysicsFixture, changes objects between steps and then reads positions, body
 * counts or a ContactRecorder log. Changes made through a transform or a parent are checked after
 * a step has run, so the calls to Steps are part of the setup. Tests about sleeping first run 150
 * steps to let the body come to rest.
 */
using System.Numerics;

namespace Kravel.Engine.Tests.Physics;

public class BodyLifetimeTests
{
    [Fact]
    public void Copies_of_a_template_get_bodies_of_their_own()
    {
        var f = new PhysicsFixture();
        f.Ground(topY: 0);
        var template = f.Runtime.CreateTemplate("Barrel");
        template.Tag = "Obstacle";
        template.AddComponent(new CircleCollider { Radius = 0.5f });
        template.AddComponent<RigidBody>().Mass = 2f;

        var a = f.Runtime.Instantiate(template, position: new Vector3(-3, 2, 0));
        // Copies the live first copy, not the template, so the source already has a body. The
        // second one must still get its own body and collider, or both would move together.
        var b = f.Runtime.Instantiate(a, position: new Vector3(3, 5, 0));
        f.Steps(100);
        // Both circles have radius 0.5 and end on a ground at y = 0, so their centres settle at
        // 0.5 from different heights.
        Assert.Equal(0.5f, a.Transform.Position.Y, 0.05f);
        Assert.Equal(0.5f, b.Transform.Position.Y, 0.05f);
        Assert.Equal(-3f, a.Transform.Position.X, 0.05f);
        Assert.Equal(3f, b.Transform.Position.X, 0.05f);
        Assert.Equal(2f, b.GetComponent<RigidBody>()!.Mass);
        Assert.NotSame(a.GetComponent<RigidBody>()!.AttachedColliders[0], b.GetComponent<RigidBody>()!.AttachedColliders[0]);
        Assert.Equal(0f, template.Transform.Position.Y);
    }

    [Fact]
    public void Unloading_a_scene_removes_its_bodies_from_the_world()
    {
        var f = new PhysicsFixture();
        // Taken as a baseline, since only the difference matters: five balls and the ground add
        // six bodies.
        int before = f.World.BodyCount;
        f.Ground(topY: 0);
        for (int i = 0; i < 5; i++) f.Ball("Ball" + i, new Vector2(i * 1.5f - 3, 1));
        f.Steps(20);
        Assert.Equal(before + 6, f.World.BodyCount);
        // The balls are 1.5 apart, so the contacts expected here are those with the ground, one
        // for each ball.
        Assert.True(f.World.TouchingPairCount >= 5);

        f.Runtime.Scenes.UnloadSceneAsync(f.Scene);
        f.Steps(1);
        Assert.Equal(before, f.World.BodyCount);
        Assert.Equal(0, f.World.TouchingPairCount);
        // Stepping on after the unload checks that nothing left over from the removed bodies makes
        // the world throw.
        f.Steps(5);
    }

    [Fact]
    public void A_sleeping_body_wakes_for_an_impulse_a_force_or_a_move()
    {
        var f = new PhysicsFixture();
        f.Ground(topY: 0);
        var rb = f.Ball("Ball", new Vector2(0, 0.5f));
        f.Steps(150);
        Assert.False(rb.IsAwake);

        rb.AddImpulse(new Vector2(0, 5));
        f.Steps(5);
        Assert.True(rb.Position.Y > 0.6f);
        f.Steps(300);
        Assert.False(rb.IsAwake);

        // The force acts on a body that has fallen asleep again, so it has to wake it before it
        // can have an effect.
        rb.AddForce(new Vector2(0, 500));
        f.Steps(2);
        Assert.True(rb.Position.Y > 0.55f);
        f.Steps(300);

        // Put in mid-air while asleep, the body would hang at y = 3 if setting the position did
        // not wake it.
        rb.Position = new Vector2(4, 3);
        f.Steps(10);
        Assert.True(rb.Position.Y < 3f);
    }

    [Fact]
    public void A_collider_whose_object_flips_its_scale_keeps_its_contact_and_its_shape_follows()
    {
        var f = new PhysicsFixture();
        var zone = f.Zone("Zone", Vector2.Zero, new Vector2(6, 6));
        var log = zone.AddComponent<ContactRecorder>();
        var owl = f.Object("Owl", Vector2.Zero, "Player");
        owl.AddComponent(new BoxCollider { Size = new Vector2(1, 1), Offset = new Vector2(0, 1) });
        owl.AddComponent<RigidBody>().GravityScale = 0;
        f.Steps(2);
        for (int i = 0; i <= 10; i++)
        {
            // The y scale runs from 1 to -1 in steps of 0.2 and is 0 at i = 5, where the box is
            // flat. The box stays inside the 6 by 6 zone throughout, so a shape rebuilt on a scale
            // change must not end the overlap and begin it anew.
            owl.Transform.LocalScale = new Vector3(1, 1 - i * 0.2f, 1);
            f.Steps(1);
        }
        Assert.Equal(1, log.Count("trigger-begin:Owl"));
        Assert.Equal(0, log.Count("trigger-end:Owl"));

        // Mirrored, the offset is mirrored too: the box now sits below the origin.
        var ground = f.Ground("Floor", topY: -3.2f);
        var owlLog = owl.AddComponent<ContactRecorder>();
        owl.GetComponent<RigidBody>()!.GravityScale = 1;
        f.Steps(100);
        // At scale -1 the box centre lies 1 below the origin and its lower side 1.5 below, so the
        // owl rests at -3.2 + 1.5 = -1.7.
        Assert.Equal(-3.2f + 1.5f, owl.Transform.Position.Y, 0.05f);
        Assert.Equal(1, owlLog.Count("collision-begin:Floor"));
    }

    [Fact]
    public void A_collider_moved_under_a_rigid_body_joins_it()
    {
        var f = new PhysicsFixture();
        var owl = f.Object("Owl", new Vector2(0, 10));
        var rb = owl.AddComponent<RigidBody>();
        owl.AddComponent(new CircleCollider());
        var shield = f.Object("Shield", new Vector2(5, 10));
        var collider = (Collider)shield.AddComponent(new CircleCollider { IsTrigger = true });
        Assert.Null(collider.AttachedRigidBody);

        // The shield keeps its world position when it gets its parent. It had a static shape of
        // its own, which the next step must hand over to the owl's body.
        shield.Transform.SetParent(owl.Transform);
        f.Steps(1);
        Assert.Same(rb, collider.AttachedRigidBody);
        f.Steps(20);
        // Both started at y = 10, so equal heights after the fall show that the shield is carried
        // along.
        Assert.Equal(owl.Transform.Position.Y, shield.Transform.Position.Y, 1e-4f);
        Assert.True(shield.Transform.Position.Y < 10f);
    }

    [Fact]
    public void A_static_platform_moved_by_code_lifts_a_body_asleep_on_it()
    {
        var f = new PhysicsFixture();
        var lift = f.Object("Lift", Vector2.Zero, "Ground");
        lift.AddComponent(new BoxCollider { Size = new Vector2(4, 1) });
        var crate = f.Object("Crate", new Vector2(0, 1));
        crate.AddComponent(new BoxCollider());
        var rb = crate.AddComponent<RigidBody>();
        f.Steps(150);
        Assert.False(rb.IsAwake);

        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 raise the platform by 3. The crate began 1 above the platform's
            // centre and should end at 4; if it stayed asleep, it would be left behind.
            lift.Transform.Position += new Vector3(0, 0.05f, 0);
            f.Steps(1);
        }
        Assert.Equal(3f + 1f, crate.Transform.Position.Y, 0.1f);
    }

    [Fact]
    public void A_collider_switched_on_over_a_sleeping_body_touches_it()
    {
        var f = new PhysicsFixture();
        f.Ground(topY: 0);
        var owl = f.Ball("Owl", new Vector2(0, 0.5f));
        var log = owl.GameObject.AddComponent<ContactRecorder>();
        f.Steps(150);
        Assert.False(owl.IsAwake);

        var steam = f.Object("Steam", new Vector2(0, 0.5f), "Steam");
        // Neither object moves, so the overlap can only be noticed because a new collider is
        // tested against sleeping bodies too.
        steam.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f), IsTrigger = true });
        f.Steps(2);
        Assert.Equal(1, log.Count("trigger-begin:Steam"));
    }
}
