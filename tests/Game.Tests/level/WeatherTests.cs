/*
 * Checks how the storm and rain areas change the world's gravity, sound and particles as the owl
 * enters and leaves. Both work on the one shared physics gravity: the storm drives its sideways
 * part, the rain its vertical part. Each test places the owl, creates the weather, then moves the
 * owl and runs frames, because contacts and effects are only updated as frames run.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>The storm and rain prefabs with the real owl, held in place (no gravity, no forward force) and moved by hand.</summary>
public class WeatherTests : LevelObjectTest
{
    private Vector2 Gravity => Host.Runtime.Physics.Gravity;

    /// <summary>
    /// With no gravity and no forward speed the owl stays where MoveTo puts it, even in full wind,
    /// since the wind acts through gravity.
    /// </summary>
    private OwlController PinnedOwl(float x, float y)
    {
        var owl = SpawnOwl(x, y);
        owl.rb.GravityScale = 0f;
        owl.Speed = 0f;
        return owl;
    }

    private void RunUntil(Func<bool> done, float maxSeconds, string what) => Assert.True(Host.RunUntil(done, maxSeconds), what);

    [Fact]
    public void A_storm_fades_in_over_its_fade_duration_calms_as_long_after_and_fades_in_again_from_where_it_was()
    {
        var owl = PinnedOwl(-20f, 0f);
        var storm = Spawn<StormController>("prefabs/Storm.json", 0f, 0f);
        Assert.Equal(2f, storm.FadeDuration);
        Host.RunFrames(2);
        Assert.Equal(new Vector2(0f, Config.GravityY), Gravity);
        Assert.False(storm.particleSys!.IsPlaying);

        MoveTo(owl, 0f, 0f);
        RunUntil(() => storm.ColliderHit, 0.1f, "the owl is inside the storm area");
        double entered = Host.Runtime.Time.TimeSeconds;
        Assert.True(storm.particleSys.IsPlaying && storm.audioSource!.IsPlaying);
        Host.RunSeconds(1f);
        // One second of a two-second fade gives a power of 0.5.
        Assert.InRange(storm.EffectPower, 0.45f, 0.55f);
        RunUntil(() => storm.EffectPower >= 1f, 1.2f, "full wind");
        Assert.InRange(Host.Runtime.Time.TimeSeconds - entered, 1.95, 2.05);
        Assert.Equal(new Vector2(storm.StormStrength, Config.GravityY), Gravity);
        // At full wind the gusts are 3 units behind the owl.
        Assert.Equal(-3f, storm.particleSys.Transform.Position.X, 3);
        Assert.Equal(1f, storm.audioSource.Volume, 3);

        MoveTo(owl, -20f, 0f);
        RunUntil(() => !storm.ColliderHit, 0.1f, "the owl has left");
        Host.RunSeconds(0.5f);
        float power = storm.EffectPower;
        // Half a second of calming takes a quarter off full power: 1 - 0.5 / 2 = 0.75.
        Assert.InRange(power, 0.7f, 0.8f);

        // Back in while it calms: the wind grows again from where it was.
        MoveTo(owl, 0f, 0f);
        RunUntil(() => storm.ColliderHit, 0.1f, "back inside");
        Assert.InRange(storm.EffectPower, power - 0.02f, power + 0.03f);
        // The missing quarter takes 0.5 s. A fade that began again at 0 would need 2 s and miss
        // the limit.
        RunUntil(() => storm.EffectPower >= 1f, 0.7f, "full again after a quarter of the fade");

        MoveTo(owl, -20f, 0f);
        RunUntil(() => !storm.ColliderHit, 0.1f, "out again");
        double left = Host.Runtime.Time.TimeSeconds;
        RunUntil(() => !storm.particleSys.IsPlaying, 2.2f, "calm");
        Assert.InRange(Host.Runtime.Time.TimeSeconds - left, 1.95, 2.1);
        Assert.Equal(0f, storm.EffectPower);
        Assert.False(storm.audioSource.IsPlaying);
        // Out of the storm it still holds the vertical gravity at the normal value.
        Host.Runtime.Physics.Gravity = new Vector2(0f, -20f);
        Host.RunFrames(1);
        Assert.Equal(new Vector2(0f, Config.GravityY), Gravity);
        // The gusts trail 12 units behind the owl in calm and close up to 3 at full wind, so here
        // they stand at -32.
        Assert.Equal(-20f - 12f, storm.particleSys.Transform.Position.X, 3);
    }

    [Fact]
    public void Muted_the_storm_still_blows_and_shows_its_gusts_in_silence()
    {
        Globals.MuteSound = 1;
        var owl = PinnedOwl(0f, 0f);
        var storm = Spawn<StormController>("prefabs/Storm.json", 0f, 0f);
        // The owl is inside from the start, so 2.5 s cover the two-second fade with time to spare.
        Host.RunSeconds(2.5f);
        Assert.Equal(1f, storm.EffectPower);
        Assert.Equal(storm.StormStrength, Gravity.X);
        Assert.True(storm.particleSys!.IsPlaying);
        Assert.True(storm.particleSys.ParticleCount > 0);
        Assert.Equal(0f, storm.audioSource!.Volume);
        // The wind pushes a free owl along.
        owl.rb.GravityScale = 1f;
        float x = owl.Transform.Position.X;
        Host.RunSeconds(1f);
        Assert.True(owl.Transform.Position.X > x + 0.5f);
    }

    /// <summary>
    /// Dividing by a fade of 0 would give infinity, and by a negative one a power that runs the
    /// wrong way. Both must act as an immediate switch.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_storm_without_a_fade_switches_at_once_and_puts_no_infinity_into_the_gravity(float fade)
    {
        var owl = PinnedOwl(0f, 0f);
        var storm = Spawn<StormController>("prefabs/Storm.json", 0f, 0f);
        storm.FadeDuration = fade;
        RunUntil(() => storm.ColliderHit, 0.2f, "inside");
        Host.RunFrames(1);
        Assert.Equal(new Vector2(storm.StormStrength, Config.GravityY), Gravity);
        // A stopped clock (the pause menu) gives a frame time of 0: still no NaN.
        Host.Runtime.Time.TimeScale = 0f;
        Host.RunFrames(3);
        Assert.Equal(new Vector2(storm.StormStrength, Config.GravityY), Gravity);
        // The clock must run again before the owl moves, or its leaving the storm would not be
        // noticed.
        Host.Runtime.Time.TimeScale = 1f;
        MoveTo(owl, -30f, 0f);
        RunUntil(() => !storm.ColliderHit, 0.2f, "out");
        Host.RunFrames(1);
        Assert.Equal(new Vector2(0f, Config.GravityY), Gravity);
        Assert.Equal(0f, storm.EffectPower);
    }

    [Fact]
    public void Rain_makes_gravity_heavier_exactly_while_the_owl_is_inside_and_keeps_the_sideways_part()
    {
        var owl = PinnedOwl(-15f, 0f);
        var rain = Spawn<RainController>("prefabs/Rain.json", 0f, 0f);
        // A sideways part that the rain did not set, as wind would give, shows that only the
        // vertical part is replaced.
        Host.Runtime.Physics.Gravity = new Vector2(1.5f, Config.GravityY);
        Host.RunFrames(2);
        Assert.Equal(new Vector2(1.5f, Config.GravityY), Gravity);

        MoveTo(owl, 0f, 0f);
        RunUntil(() => Gravity.Y == -15.696f, 0.1f, "heavy gravity inside the rain");
        Assert.Equal(1.5f, Gravity.X);
        Assert.True(rain.audioSource!.IsPlaying);
        Host.RunSeconds(0.5f);
        // Still the same value after half a second, so the rain does not add its weight anew each
        // frame.
        Assert.Equal(new Vector2(1.5f, -15.696f), Gravity);

        MoveTo(owl, 15f, 0f);
        RunUntil(() => Gravity.Y == Config.GravityY, 0.1f, "normal gravity after the rain");
        Assert.Equal(1.5f, Gravity.X);
        Host.RunFrames(1);
        Assert.False(rain.audioSource.IsPlaying); // 10 units past the edge: out of earshot
    }

    [Fact]
    public void The_rain_sound_swells_toward_the_edge_of_the_area_and_the_drops_fall_only_near_the_view()
    {
        var camera = World.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(-30f, 0f, -10f);
        var owl = PinnedOwl(-30f, 0f);
        var rain = Spawn<RainController>("prefabs/Rain.json", 0f, 0f);
        // Entry 5 is the rain's volume. At 0.8 it lies below the player's limit of 1, so the rise
        // up to the edge and the cap inside can be told apart.
        SoundManager.instance!.allVolumes[5] = 0.8f;
        Host.RunFrames(2);
        Assert.False(rain.particleSys!.IsPlaying);
        Assert.False(rain.audioSource!.IsPlaying);

        // The area is 10 wide: its edge is at -5, the sound starts 7 units before it.
        // Inside, 7 / 7 and more times the rain's volume entry; the player stops at 1.
        (float OwlX, float Volume)[] steps = [(-12.5f, 0f), (-8.5f, 0.4f), (-5f, 0.8f), (0f, 1f)];
        // The volume is 0.8 * (x + 12) / 7 on the way in: at -8.5 that is 0.8 * 3.5 / 7 = 0.4. At
        // 0 it would be about 1.37, which the player caps at 1.
        foreach (var (x, volume) in steps)
        {
            MoveTo(owl, x, 0f);
            Host.RunFrames(1);
            Assert.Equal(volume, rain.audioSource.Volume, 3);
            Assert.Equal(volume > 0f, rain.audioSource.IsPlaying);
        }

        // The owl stays at 0, inside the area, so the camera alone decides about the drops. At
        // -12.6 it is 7.6 from the near edge and they fall; at 12.8 it is 7.8 past the far edge
        // and they stop.
        camera.Transform.Position = new Vector3(-12.6f, 0f, -10f);
        Host.RunFrames(1);
        Assert.True(rain.particleSys.IsPlaying);
        camera.Transform.Position = new Vector3(12.8f, 0f, -10f);
        Host.RunFrames(1);
        Assert.False(rain.particleSys.IsPlaying);

        // Muting takes effect on rain that is already sounding, by the next frame.
        Globals.MuteSound = 1;
        Host.RunFrames(1);
        Assert.Equal(0f, rain.audioSource.Volume);
    }
}
