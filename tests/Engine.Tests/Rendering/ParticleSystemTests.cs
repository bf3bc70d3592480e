/*
 * Drives particle systems with a headless host at 60 frames per second and checks how many
 * particles live, where they are and how they look. Emitter builds a host with one configured
 * system that stays idle until a test calls Play or Emit. Tests then advance time with RunFrames
 * or RunSeconds and read the particles back. Lifetimes are chosen so that the counts depend on one
 * thing at a time, either births or deaths.
 */
using System.Numerics;
using Kravel.Engine.Particles;

namespace Kravel.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Runs setup before the component is attached, so the system already has its settings when it
    /// joins the scene. The host comes back too, since time moves only through it.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem System) Emitter(Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("P");
        var go = scene.CreateObject("Sparkles");
        var ps = new ParticleSystem { PlayOnStart = false };
        setup(ps);
        go.AddComponent(ps);
        return (host, ps);
    }

    [Fact]
    public void Burst_then_continuous_then_stop_lets_the_live_ones_run_out()
    {
        var (host, ps) = Emitter(p =>
        {
            p.EmissionRate = 30;
            p.StartLifetime = new FloatRange(1f);
            p.Bursts.Add(new ParticleBurst { TimeSeconds = 0, Count = 12 });
        });
        // Attached but not played, the system must make nothing, although its burst is due at time
        // 0.
        host.RunFrames(1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Play();
        host.RunFrames(1);
        Assert.True(ps.IsPlaying);
        Assert.Equal(12, ps.ParticleCount); // the burst; the rate has not made a whole particle yet

        // With the frame before, 30 frames have passed: 0.5 s at 30 a second is 15 particles.
        // Rounding may hold the last one back, hence 14 or 15 beside the burst of 12. None has
        // reached its one-second life yet.
        host.RunFrames(29); // half a second at 60 frames per second
        Assert.InRange(ps.ParticleCount, 12 + 14, 12 + 15);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        int atStop = ps.ParticleCount;
        host.RunFrames(1);
        Assert.True(ps.ParticleCount <= atStop); // nothing new
        Assert.True(ps.IsAlive);
        // Longer than the one-second life, so even the youngest particle is gone by the end.
        host.RunSeconds(1.05f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void One_shot_system_ends_by_itself_and_loops_repeat_their_bursts()
    {
        var (host, once) = Emitter(p =>
        {
            p.Looping = false;
            p.DurationSeconds = 0.5f;
            p.EmissionRate = 0;
            p.StartLifetime = new FloatRange(0.25f);
            p.Bursts.Add(new ParticleBurst { TimeSeconds = 0, Count = 5 });
        });
        once.Play();
        // The burst is born at 0 and dead by 0.25 s, and the system's own 0.5 s has passed as
        // well, so it has stopped without a call to Stop.
        host.RunSeconds(0.6f);
        Assert.Equal(0, once.ParticleCount);
        Assert.False(once.IsPlaying);

        var (host2, loop) = Emitter(p =>
        {
            p.DurationSeconds = 0.5f;
            p.EmissionRate = 0;
            // Outlives the test, so the count is the sum of the bursts: three passes of 3 make 9.
            p.StartLifetime = new FloatRange(10f);
            p.Bursts.Add(new ParticleBurst { TimeSeconds = 0.1f, Count = 3 });
        });
        loop.Play();
        host2.RunSeconds(1.2f); // bursts at 0.1, 0.6, 1.1
        Assert.Equal(9, loop.ParticleCount);
    }

    [Fact]
    public void Gravity_speed_size_and_colour_over_life()
    {
        var (host, ps) = Emitter(p =>
        {
            p.EmissionRate = 0;
            p.StartSpeed = new FloatRange(2f);
            p.DirectionDegrees = 0;
            p.SpreadDegrees = 0;
            p.Gravity = new Vector2(0, -10);
            p.StartLifetime = new FloatRange(2f);
            p.StartSize = new FloatRange(1f);
            p.SizeOverLifetimeEnd = 0f;
            p.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        });
        ps.Transform.Position = new Vector3(5, 5, 0);
        // Born at x 5 before the emitter jumps away, with a speed of 2 along x.
        ps.Emit(1);
        ps.Transform.Position = new Vector3(100, 100, 0); // world simulation: born particles stay put
        host.RunSeconds(1f);
        var p = ps.Particles[0];
        // The last argument is a number of decimal places here, not a tolerance. After 1 s x is 5
        // + 2 = 7, while gravity has taken y down by about 5 from 5.
        Assert.Equal(5 + 2f, p.Position.X, 1);
        Assert.True(p.Position.Y < 5 - 4.5f);
        // One second is half of the two-second life, so a size going from 1 to 0 and an alpha
        // going from 1 to 0 are both at 0.5.
        Assert.Equal(0.5f, ps.CurrentSize(p), 1);
        Assert.Equal(0.5f, ps.CurrentColor(p).A, 1);
    }

    [Fact]
    public void Time_scale_zero_freezes_particles()
    {
        var (host, ps) = Emitter(p => { p.EmissionRate = 60; p.StartLifetime = new FloatRange(5f); });
        ps.Play();
        host.RunSeconds(0.5f);
        // About 30 particles, each with a life of 5 s. With the clock running, another second
        // would add some 60 more, so an equal count means that births have stopped too.
        int n = ps.ParticleCount;
        host.Runtime.Time.TimeScale = 0;
        host.RunSeconds(1f);
        Assert.Equal(n, ps.ParticleCount);
    }

    [Fact]
    public void A_box_spreads_the_births_over_its_width_and_height_around_the_emitter()
    {
        var (host, ps) = Emitter(p =>
        {
            p.EmissionRate = 0;
            p.StartSpeed = new FloatRange(0f);
            p.StartLifetime = new FloatRange(10f);
            p.BoxSize = new Vector2(8f, 2f);
        });
        // The 8 by 2 box is centred on the emitter, which gives x from 6 to 14 and y from -4 to
        // -2.
        ps.Transform.Position = new Vector3(10, -3, 0);
        // Enough births to make the edge checks dependable: if they are spread evenly, one in 16
        // falls in the outer half unit on the left, and 400 in a row missing it is next to
        // impossible.
        ps.Emit(400);
        var xs = ps.Particles.ToArray().Select(p => p.Position.X).ToList();
        var ys = ps.Particles.ToArray().Select(p => p.Position.Y).ToList();
        Assert.All(xs, x => Assert.InRange(x, 6f, 14f));
        Assert.All(ys, y => Assert.InRange(y, -4f, -2f));
        // spread over the whole box, not bunched at the centre
        Assert.True(xs.Min() < 6.5f && xs.Max() > 13.5f && ys.Min() < -3.8f && ys.Max() > -2.2f);

        // A wider object rains over a wider sheet.
        ps.Clear();
        // Scaled by 2 along x, the box is 16 wide and reaches from 2 to 18. The earlier births are
        // cleared first, since they would lie in the narrower range.
        ps.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        ps.Emit(400);
        var wide = ps.Particles.ToArray().Select(p => p.Position.X).ToList();
        Assert.All(wide, x => Assert.InRange(x, 2f, 18f));
        Assert.True(wide.Min() < 3f && wide.Max() > 17f);
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_on_child_objects_but_not_the_parents()
    {
        var (host, parent) = Emitter(p => p.EmissionRate = 20);
        var child = new ParticleSystem { PlayOnStart = false, EmissionRate = 20 };
        var holder = host.Runtime.Scenes.GetSceneByName("P")!.CreateObject("Leaves holder");
        holder.Transform.SetParent(parent.Transform);
        // Play has to pass through an object without a particle system of its own to reach the one
        // below it.
        var grandChild = holder.Transform; // a plain object between the two systems
        var leaves = host.Runtime.Scenes.GetSceneByName("P")!.CreateObject("Leaves");
        leaves.Transform.SetParent(grandChild);
        leaves.AddComponent(child);

        parent.Play();
        Assert.True(child.IsPlaying);
        host.RunSeconds(0.5f);
        Assert.True(child.ParticleCount > 0);

        parent.Stop();
        Assert.False(child.IsPlaying);
        // The child is started on its own after both have stopped; the parent must stay stopped,
        // so the call travels only downwards.
        child.Play();
        Assert.False(parent.IsPlaying);
    }
}
