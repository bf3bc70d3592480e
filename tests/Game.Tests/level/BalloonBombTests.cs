/*
 * Checks when a balloon bomb goes off and how it pushes the owl. Each test places a weightless owl
 * near a bomb, runs a few frames and reads the change in the owl's velocity, the bomb's child
 * objects and the number of pop sounds. The owl's gravity and forward push are switched off, so a
 * change in speed comes from the blast.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class BalloonBombTests : LevelObjectTest
{
    private const string PopSound = "sfx04_balloon_pop.wav";

    /// <summary>An owl floating still where it is put: no gravity, and perched enough that it gets no forward push.</summary>
    private OwlController FloatingOwl(float x, float y, bool dead)
    {
        var owl = SpawnOwl(x, y);
        owl.rb.GravityScale = 0f;
        owl.IsGrounded = 100;
        if (dead) owl.setToDead();
        return owl;
    }

    /// <summary>
    /// The blast points from the bomb to the owl with strength 8, and its sideways part is divided
    /// by 1.5. For (2, 2) the distance is 2.83, inside 3.162; each part is 8 * 0.7071 = 5.657, and
    /// x becomes 3.771.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.1f, false, 0f, 8f)]           // from above: straight up with 8
    [InlineData(0f, 3.2f, false, 0f, 0f)]           // just outside √10
    [InlineData(3.1f, 0f, false, 8f / 1.5f, 0f)]    // level with it: sideways with 8 / 1.5
    [InlineData(-2f, 0f, false, -8f / 1.5f, 0f)]
    [InlineData(0f, -2f, true, 0f, -8f)]            // a dead owl below is thrown down
    [InlineData(2f, 2f, false, 5.657f / 1.5f, 5.657f)]
    [InlineData(0f, 0f, false, 8f / 1.5f, 0f)]      // exactly at the centre: ahead, never NaN
    public void The_bomb_bursts_within_sqrt_10_and_blasts_the_owl_away_harder_up_and_down_than_sideways(
        float dx, float dy, bool dead, float impulseX, float impulseY)
    {
        var owl = FloatingOwl(10f + dx, dy, dead);
        var bomb = Spawn<BalloonBombController>("prefabs/BalloonBomb.json", 10f, 0f);
        // Read before the frame runs, so the difference below is the blast alone.
        var before = owl.rb.Velocity;

        Host.RunFrames(1);
        // A row with no impulse on either axis stands for a bomb that must not burst.
        bool bursts = impulseX != 0 || impulseY != 0;
        Assert.Equal(bursts, bomb.IsExploded);
        var v = owl.rb.Velocity - before;
        Assert.Equal(impulseX, v.X, 0.01f);
        Assert.Equal(impulseY, v.Y, 0.01f);
        Assert.Equal(bursts ? 1 : 0, PlayedCount(PopSound));
        // On bursting the balloon is switched off, and the pop and confetti objects are switched
        // on in its place.
        Assert.Equal(!bursts, bomb.balloon!.ActiveSelf);
        Assert.Equal(bursts, bomb.balloonPop!.ActiveSelf);
        Assert.Equal(bursts, bomb.confetti!.ActiveSelf);
    }

    [Fact]
    public void The_bomb_bursts_once_shows_its_burst_and_confetti_and_then_leaves_the_owl_alone()
    {
        var owl = FloatingOwl(0f, 3f, dead: false);
        var bomb = Spawn<BalloonBombController>("prefabs/BalloonBomb.json", 0f, 0f);
        Host.RunFrames(2);
        Assert.True(bomb.IsExploded);
        Assert.True(bomb.balloonPop!.GetComponent<Kravel.Engine.Particles.ParticleSystem>()!.ParticleCount > 0);
        Assert.True(bomb.confetti!.GetComponent<Kravel.Engine.Particles.ParticleSystem>()!.ParticleCount > 10);

        // Clears the first blast, then puts the owl 1 unit from the centre, well within range. A
        // second burst would show as a vertical speed near 8 and a second pop sound.
        owl.rb.Velocity = Vector2.Zero;
        MoveTo(owl, 0f, 1f);
        Host.RunFrames(30);
        Assert.Equal(0f, owl.rb.Velocity.Y, 0.01f);
        Assert.Equal(1, PlayedCount(PopSound));
        Assert.False(owl.IsDead);
    }
}
