/*
 * Runs whole physics steps on a small pond and checks where bodies come to rest, how splashes are
 * reported and how the surface moves. Pond builds the water and its floor, Barrel adds boxes whose
 * floating depth is easy to work out, and each test then steps the fixture and reads positions or
 * the water's own state. The expected heights follow from the pond's density of 2: a body floats
 * when its mass is less than 2 times its area.
 */
using System.Numerics;

namespace Kravel.Engine.Tests.Physics;

public class WaterTests
{
    /// <summary>A pond 10 wide and 4 deep with its surface at y = 0 and a floor at y = −4.</summary>
    private static (PhysicsFixture F, WaterBody2D Water) Pond()
    {
        var f = new PhysicsFixture();
        f.Ground("Floor", topY: -4);
        var go = f.Object("Water", new Vector2(0, -2));
        var water = (WaterBody2D)go.AddComponent(new WaterBody2D { Size = new Vector2(10, 4), Density = 2f });
        return (f, water);
    }

    /// <summary>
    /// Adds a unit square whose rotation is frozen, so the depth under water equals the submerged
    /// area. Fully under, it displaces a mass of 2 in the pond: a lighter barrel floats with mass /
    /// 2 of its height under water, a heavier one sinks.
    /// </summary>
    private static RigidBody Barrel(PhysicsFixture f, string name, float x, float y, float mass)
    {
        var go = f.Object(name, new Vector2(x, y));
        go.AddComponent(new BoxCollider { Size = new Vector2(1, 1) });
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.Constraints = RigidBodyConstraints.FreezeRotation;
        return rb;
    }

    [Fact]
    public void A_light_body_rises_to_float_and_a_heavy_one_sinks_to_the_floor()
    {
        var (f, _) = Pond();
        var light = Barrel(f, "Light", -2, -2, mass: 0.5f);
        var heavy = Barrel(f, "Heavy", 2, -2, mass: 4f);
        f.Steps(400);
        // Afloat with mass / (density · area) = 1/4 of it under water: its centre 0.25 above the surface.
        Assert.Equal(0.25f, light.Position.Y, 0.05f);
        // A mass of 4 is more than the 2 it displaces, so it rests on the floor: top at -4 plus
        // half its height.
        Assert.Equal(-3.5f, heavy.Position.Y, 0.05f);
    }

    [Fact]
    public void A_ball_of_half_the_water_it_would_displace_floats_half_under()
    {
        var (f, _) = Pond();
        // The ball's area is π · 0.25, so wholly under it would displace twice that in mass. Half
        // the area carries it, which puts its centre level with the surface at 0.
        var ball = f.Ball("Ball", new Vector2(0, -1), radius: 0.5f, mass: MathF.PI * 0.25f);
        f.Steps(400);
        Assert.Equal(0f, ball.Position.Y, 0.05f);
    }

    [Fact]
    public void Changing_the_mass_makes_a_floating_body_dive_and_come_up_again()
    {
        var (f, _) = Pond();
        var barrel = Barrel(f, "DivingBarrel", 0, 0.25f, mass: 0.7f);
        f.Steps(150);
        Assert.True(barrel.Position.Y > -0.2f, $"floats at {barrel.Position.Y}");
        // At 0.7 the barrel floats with 0.35 under water, its centre near 0.15. A mass of 2.4 is
        // above the 2 it can displace, so it has to sink.
        barrel.Mass = 2.4f;
        f.Steps(50);
        Assert.True(barrel.Position.Y < -1f, $"dives to {barrel.Position.Y}");
        barrel.Mass = 0.7f;
        f.Steps(200);
        Assert.True(barrel.Position.Y > -0.2f, $"rises to {barrel.Position.Y}");
    }

    [Fact]
    public void Buoyancy_follows_the_world_gravity_as_it_changes()
    {
        var (f, _) = Pond();
        var light = Barrel(f, "Light", 0, 0.25f, mass: 0.5f);
        // Weight and buoyancy both scale with gravity, so the resting height stays 0.25; buoyancy
        // worked out from a fixed gravity would let the barrel sit lower.
        f.World.Gravity = new Vector2(0, -15.696f); // rain: heavier, but so is the water
        f.Steps(200);
        Assert.Equal(0.25f, light.Position.Y, 0.05f);
    }

    [Fact]
    public void A_body_falling_in_splashes_once_moves_the_surface_and_plays_the_sound()
    {
        var (f, water) = Pond();
        var clip = new AudioClip("splash.wav", 0.5f);
        water.SplashSound = clip;
        var splashes = new List<WaterSplash>();
        water.Splashed += splashes.Add;
        var ball = f.Ball("Stone", new Vector2(1.5f, 3), radius: 0.3f, mass: 3f);
        Assert.True(f.Host.RunUntil(() => splashes.Count > 0, 2f));
        // A few more steps give the surface time to dip after the event, and would show a second
        // splash if one were raised.
        f.Steps(3);

        var splash = Assert.Single(splashes);
        Assert.True(splash.Entering);
        Assert.Same(ball.GameObject, splash.Object);
        Assert.Equal(1.5f, splash.Position.X, 0.01f);
        Assert.Equal(0f, splash.Position.Y);
        Assert.True(splash.Speed > 5f);
        Assert.Contains(clip, ((SilentAudioDevice)f.Runtime.Audio).Played);
        Assert.Contains(splash, water.RecentSplashes);
        var lowest = water.SurfacePoints.MinBy(p => p.Y);
        Assert.True(lowest.Y < -0.1f, $"the surface dips where the stone went in: {lowest}");
        Assert.Equal(1.5f, lowest.X, 0.5f);
        Assert.All(water.SurfacePoints, p => Assert.InRange(p.X, -5f, 5f));

        // Long after the impact the stone has raised no further splash, the recent list has run
        // empty and the surface is back within its ordinary swell.
        f.Steps(300);
        Assert.Single(splashes);
        Assert.Empty(water.RecentSplashes);
        Assert.InRange(water.SurfaceHeightAt(1.5f), -water.SwellHeight - 0.01f, water.SwellHeight + 0.01f);
    }

    [Fact]
    public void A_muted_water_splashes_without_sound()
    {
        var (f, water) = Pond();
        water.SplashSound = new AudioClip("splash.wav", 0.5f);
        water.MuteSplashSound = true;
        int splashes = 0;
        water.Splashed += _ => splashes++;
        f.Ball("Stone", new Vector2(0, 3), mass: 3f);
        // Muting silences only the sound; the event is still raised for its listeners.
        f.Steps(60);
        Assert.Equal(1, splashes);
        Assert.Empty(((SilentAudioDevice)f.Runtime.Audio).Played);
    }

    [Fact]
    public void The_surface_holds_still_while_the_game_clock_does()
    {
        var (f, water) = Pond();
        f.Steps(10);
        // Copied, so that the comparison is with the heights of this moment whatever the water
        // does to its own list.
        var before = water.SurfacePoints.ToArray();
        f.Runtime.Time.TimeScale = 0;
        f.Steps(30);
        Assert.Equal(before, water.SurfacePoints);
        f.Runtime.Time.TimeScale = 1;
        f.Steps(5);
        Assert.NotEqual(before, water.SurfacePoints);
    }
}
