/*
 * Checks when the physics world steps and what happens to changes made during a step. A component
 * that counts its fixed updates is compared with the world's step count, which is then followed
 * while time stops and jumps. The same fall is run at two frame rates. Last, a controller added to
 * the native Aether world runs a test's action from inside the step, where one object is switched
 * off and another created.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Controllers;

namespace Kravel.Engine.Tests.Physics;

public class PhysicsStepTests
{
    private sealed class FixedCounter : Component
    {
        public int Calls;
        protected internal override void OnFixedUpdate() => Calls++;
    }

    [Fact]
    public void The_frame_loop_steps_on_game_time_holds_at_time_scale_0_and_caps_catch_up()
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var world = (PhysicsWorld)host.Runtime.Physics;
        var counter = host.Runtime.Scenes.CreateScene("S").CreateObject("C").AddComponent<FixedCounter>();

        host.RunFrames(60);
        // Summing 60 frames of 1/60 s can round to just under 1 s, which leaves the fiftieth step
        // for later.
        Assert.InRange(world.StepCount, 49, 50); // 1 s of 0.02-s steps
        Assert.Equal(world.StepCount, counter.Calls);

        long before = world.StepCount;
        host.Runtime.Time.TimeScale = 0;
        host.RunFrames(30);
        Assert.Equal(before, world.StepCount);

        host.Runtime.Time.TimeScale = 1;
        // 2 s holds 100 steps of 0.02 s, and the frame must stop at the cap.
        host.Runtime.RunFrame(2f); // a 2-s hitch
        Assert.Equal(before + EngineRuntime.MaxFixedStepsPerFrame, world.StepCount);
        host.Runtime.RunFrame(0.02f);
        Assert.Equal(before + EngineRuntime.MaxFixedStepsPerFrame + 1, world.StepCount); // the backlog was dropped
    }

    [Fact]
    public void A_body_falls_at_the_same_rate_whatever_the_frame_rate()
    {
        float Fall(float frameSeconds)
        {
            var host = new HeadlessHost(frameSeconds: frameSeconds);
            var go = host.Runtime.Scenes.CreateScene("S").CreateObject("Ball");
            go.AddComponent(new CircleCollider());
            go.AddComponent<RigidBody>();
            host.RunSeconds(1f);
            return go.Transform.Position.Y;
        }
        // The two runs may end a step apart; near 9.8 units a second that is about 0.196, just
        // inside the tolerance.
        Assert.Equal(Fall(1f / 50f), Fall(1f / 144f), 0.2f);
    }

    /// <summary>Runs a piece of engine code from inside Aether's step, where the world is locked.</summary>
    private sealed class InsideStep : Controller
    {
        public Action? Once;
        public override void Update(float dt)
        {
            // Cleared before the call, so the action runs in one step and not again in later ones.
            var a = Once;
            Once = null;
            a?.Invoke();
        }
    }

    [Fact]
    public void Changes_made_while_the_world_is_locked_are_applied_after_the_step()
    {
        var f = new PhysicsFixture();
        var zone = f.Zone("Zone", Vector2.Zero, new Vector2(2, 2));
        var log = zone.AddComponent<ContactRecorder>();
        var ball = f.Ball("Ball", Vector2.Zero);
        ball.GravityScale = 0;
        // The overlap has to begin first, or switching the ball off would have no contact to end.
        f.Steps(2);
        var hook = new InsideStep();
        f.World.Native.Add(hook);
        bool locked = false;
        hook.Once = () =>
        {
            locked = f.World.IsLocked;
            ball.GameObject.SetActive(false);
            f.Scene.CreateObject("Late").AddComponent(new BoxCollider());
        };
        f.Steps(1);
        Assert.True(locked);
        Assert.Equal(1, log.Count("trigger-end:Ball"));
        Assert.DoesNotContain(f.Host.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.True(f.Scene.Roots.Single(r => r.Name == "Late").GetComponent<BoxCollider>()!.IsSimulated);
    }
}
