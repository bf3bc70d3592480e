/*
 * Checks where a gliding body is shown when frames of 1/60 s meet fixed steps of 0.02 s, so that
 * some frames run no step. Both tests start from the same gravity-free body moving at 3 units a
 * second and compare two positions: the transform's, which is what a frame shows, and the rigid
 * body's, which the steps advance. The second test also writes rotation and position from code
 * between frames.
 */
using System.Numerics;

namespace Kravel.Engine.Tests.Physics;

public class InterpolationTests
{
    private static (HeadlessHost Host, RigidBody Body) Glider(bool interpolate)
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var go = host.Runtime.Scenes.CreateScene("S").CreateObject("Owl");
        go.AddComponent(new CircleCollider());
        var rb = go.AddComponent<RigidBody>();
        rb.GravityScale = 0;
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector2(3, 0);
        return (host, rb);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interpolated_body_moves_every_frame_when_frames_and_steps_do_not_line_up(bool interpolate)
    {
        var (host, rb) = Glider(interpolate);
        host.RunFrames(10);
        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            host.RunFrames(1);
            xs.Add(rb.Transform.Position.X);
        }
        var moves = xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();
        // At 3 units a second a frame should cover 0.05; without interpolation the transform jumps
        // 0.06 on a step and 0 on a frame that has none.
        if (interpolate)
            Assert.All(moves, d => Assert.Equal(3f / 60f, d, 0.002f));
        else
            Assert.Contains(moves, d => d == 0f); // a frame without a step shows the same place

        // The body itself is where the steps put it.
        var world = (PhysicsWorld)host.Runtime.Physics;
        Assert.Equal(world.StepCount * 0.02f * 3f, rb.Position.X, 1e-3f);
        // The transform may trail the body by up to one step of travel, 0.06.
        Assert.InRange(rb.Position.X - rb.Transform.Position.X, -1e-4f, 0.02f * 3f + 1e-4f);
    }

    [Fact]
    public void Code_that_turns_an_interpolated_body_every_frame_leaves_its_path_alone()
    {
        var (host, rb) = Glider(interpolate: true);
        rb.Constraints = RigidBodyConstraints.FreezeRotation;
        var world = (PhysicsWorld)host.Runtime.Physics;
        host.RunFrames(5);
        float lastX = rb.Transform.Position.X;
        for (int i = 0; i < 120; i++)
        {
            rb.Rotation = 2 * MathF.Sin(i * 0.1f) * 10; // the owl tilting with its climb
            host.RunFrames(1);
            Assert.True(rb.Transform.Position.X > lastX, $"frame {i} moved on");
            lastX = rb.Transform.Position.X;
        }
        Assert.Equal(world.StepCount * 0.02f * 3f, rb.Position.X, 1e-3f);
        Assert.Equal(2 * MathF.Sin(119 * 0.1f) * 10, rb.Transform.Rotation, 1e-3f);

        // Moving it by code still moves it.
        rb.Transform.Position = new Vector3(-5, 1, 0);
        host.RunFrames(1);
        // A frame of 1/60 s holds at most one step, so X is -5 or about -4.94 here.
        Assert.InRange(rb.Position.X, -5f, -4.9f);
        Assert.Equal(1f, rb.Position.Y, 1e-4f);
    }
}
