/*
 * Checks that collider settings turn into the right physics shape, judged by how a ball behaves on
 * it. The theory runs once for each name in Floors: AddFloor builds that floor, a ball is dropped
 * at x = 0, and its resting height shows where the surface is. The other tests cover outlines that
 * cannot form a polygon and a solid collider that becomes a trigger while it is touched.
 */
using System.Numerics;

namespace Kravel.Engine.Tests.Physics;

public class ColliderShapeTests
{
    /// <summary>Each floor has its top at y = 0 under x = 0 (a concave polygon has a notch elsewhere).</summary>
    public static TheoryData<string> Floors => new() { "box", "circle", "capsule", "polygon", "concave", "edge", "scaled box", "rotated child box" };

    private static void AddFloor(PhysicsFixture f, string kind)
    {
        var go = f.Object("Floor", Vector2.Zero, "Ground");
        switch (kind)
        {
            // The centre lies 0.5 below the origin and half the height is 0.5, which puts the top
            // at 0.
            case "box": go.AddComponent(new BoxCollider { Size = new Vector2(4, 1), Offset = new Vector2(0, -0.5f) }); break;
            case "circle": go.AddComponent(new CircleCollider { Radius = 2, Offset = new Vector2(0, -2) }); break;
            case "capsule": go.AddComponent(new CapsuleCollider { Size = new Vector2(6, 1), Direction = CapsuleDirection.Horizontal, Offset = new Vector2(0, -0.5f) }); break;
            // The tip of the triangle is at the origin, so the ball has to balance on a corner
            // without drifting sideways.
            case "polygon": go.AddComponent(new PolygonCollider { Points = new Vector2[] { new(-3, -1), new(3, -1), new(0, 0) } }); break;
            case "concave":
                // The notch between x = 1 and x = 2 makes the outline concave, so it cannot be
                // used as a single convex shape. The ball lands on the flat part left of it.
                go.AddComponent(new PolygonCollider { Points = new Vector2[] { new(-3, -1), new(3, -1), new(3, 0), new(2, 0), new(1.5f, -0.5f), new(1, 0), new(-3, 0) } });
                break;
            case "edge": go.AddComponent(new EdgeCollider { Points = new Vector2[] { new(-3, 0), new(3, 0) } }); break;
            case "scaled box":
                // Scale and collider values only fit together: size (1, 2) becomes 4 by 1 and
                // offset -1 becomes -0.5, so the top is at 0 only if both are scaled.
                go.Transform.LocalScale = new Vector3(4, 0.5f, 1);
                go.AddComponent(new BoxCollider { Size = new Vector2(1, 2), Offset = new Vector2(0, -1) });
                break;
            default:
                go.Transform.Rotation = 90;
                var child = f.Scene.CreateObject("Slab");
                child.Transform.SetParent(go.Transform, keepWorld: false);
                child.Transform.LocalPosition = new Vector3(-0.5f, 0, 0); // 90° turns local −x into world −y
                // Cancels the parent's 90°, so the slab lies flat in the world with its centre at
                // y = -0.5 and its top at 0.
                child.Transform.LocalRotation = -90;
                child.AddComponent(new BoxCollider { Size = new Vector2(4, 1) });
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void A_ball_comes_to_rest_on_each_kind_of_floor(string kind)
    {
        var f = new PhysicsFixture();
        AddFloor(f, kind);
        var ball = f.Ball("Ball", new Vector2(0, 2), radius: 0.25f);
        var log = ball.GameObject.AddComponent<ContactRecorder>();
        f.Steps(150);
        // The ball's radius above a surface at y = 0. An error in size, offset, scale or rotation
        // would show up as a different height.
        Assert.Equal(0.25f, ball.Position.Y, 0.03f);
        Assert.Equal(0f, ball.Position.X, 0.05f);
        // Exactly one begin means that the ball does not lift off and land again, and that the
        // floor reports itself once.
        Assert.Equal(1, log.Calls.Count(c => c.StartsWith("collision-begin:")));
    }

    [Fact]
    public void An_outline_that_is_no_polygon_gives_no_shape_and_a_warning()
    {
        var f = new PhysicsFixture();
        var go = f.Object("Bad", Vector2.Zero);
        // Three points on one line enclose no area.
        var line = (PolygonCollider)go.AddComponent(new PolygonCollider { Points = new Vector2[] { new(0, 0), new(1, 0), new(2, 0) } });
        // The sides (0,0)-(1,1) and (1,0)-(0,1) cross at (0.5, 0.5), so the outline cuts through
        // itself.
        var bow = (PolygonCollider)go.AddComponent(new PolygonCollider { Points = new Vector2[] { new(0, 0), new(1, 1), new(1, 0), new(0, 1) } });
        Assert.False(line.IsSimulated);
        Assert.False(bow.IsSimulated);
        Assert.Equal(2, f.Host.LogSink.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("PolygonCollider") && e.Text.Contains("'Bad'")));
        f.Steps(2);
    }

    [Fact]
    public void Turning_a_solid_collider_into_a_trigger_ends_the_collision_and_begins_an_overlap()
    {
        var f = new PhysicsFixture();
        var floor = f.Ground(topY: 0);
        var ball = f.Ball("Ball", new Vector2(0, 0.5f));
        var log = ball.GameObject.AddComponent<ContactRecorder>();
        f.Steps(5);
        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Steps(20);
        // The end of the collision must come before the begin of the overlap. Stay entries are
        // left out because their number depends on the steps run.
        Assert.Equal(new[] { "collision-begin:Ground", "collision-end:Ground", "trigger-begin:Ground" }, log.Calls.Where(c => !c.Contains("stay")));
        Assert.True(ball.Position.Y < 0.4f, "it falls through a trigger");
    }
}
