/*
 * Checks how the bird reacts to taps, obstacles and medals. The helpers build a bird and solid
 * blocks from bare components, so speed, lift and collider sizes are known. Each test then sets
 * the bird's flags or velocity, runs the host and reads the body's velocity or the calls to the
 * bird's died and scored handlers.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class BirdControllerTests : LevelObjectTest
{
    private BirdController Bird(float x, float y)
    {
        var go = World.CreateObject("Bird");
        go.Transform.Position = new Vector3(x, y, 0f);
        var rb = go.AddComponent<RigidBody>();
        // Starts with rotation frozen, so the test of the death can see that the constraint is
        // lifted.
        rb.Constraints = RigidBodyConstraints.FreezeRotation;
        go.AddComponent<CircleCollider>().Radius = 0.3f;
        var bird = go.AddComponent<BirdController>();
        bird.Speed = 3f;
        bird.ForceUp = 4f;
        return bird;
    }

    /// <summary>
    /// The name doubles as the tag, and the tag is what sets a deadly block apart from a harmless
    /// one.
    /// </summary>
    private GameObject Block(string tag, float x, float y, bool trigger = false)
    {
        var go = World.CreateObject(tag);
        go.Tag = tag;
        go.Transform.Position = new Vector3(x, y, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(1f, 1f);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Of the three cases, a flap is expected just where control is on and the bird is alive.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void A_flap_sets_the_forward_speed_and_lifts_only_while_in_control_and_alive(bool control, bool dead, bool flaps)
    {
        var bird = Bird(0f, 0f);
        bird.ControlActive = control;
        bird.IsDead = dead;
        Host.RunFrames(1);
        // Taken after one frame, so the comparison below covers the frame of the tap alone.
        var before = bird.rb!.Velocity;

        Host.Input.Tap();
        Host.RunFrames(1);

        var v = bird.rb.Velocity;
        if (flaps)
        {
            Assert.Equal(bird.Speed, v.X, 2);
            // Asks for 80 percent of the lift, 4 * 0.8 = 3.2, because gravity takes a little off
            // in the same frame.
            Assert.True(v.Y > before.Y + bird.ForceUp * 0.8f);
        }
        else
        {
            Assert.Equal(0f, v.X, 3);
            // Without a flap, gravity may lower the speed but nothing may raise it.
            Assert.True(v.Y <= before.Y);
        }
    }

    [Fact]
    public void An_obstacle_kills_it_once_and_frees_its_rotation_and_other_solid_contacts_do_nothing()
    {
        var bird = Bird(0f, 0f);
        bird.ControlActive = true;
        // The top of the block is at y = -0.5, so the bird with radius 0.3 lands on it at about y
        // = -0.2 and must survive.
        Block("Ground", 0f, -1f);
        int deaths = 0;
        bird.hasDiedHandler += () => deaths++;

        Host.RunSeconds(0.6f);
        Assert.False(bird.IsDead);

        // The inner faces stand at x = 0.7 and -0.7, leaving the bird 0.4 units each way. It is
        // sent into the right block first and then back towards the left one, to show that a
        // second hit reports no second death.
        Block("Obstacle", 1.2f, 0f);
        Block("Obstacle", -1.2f, 0f);
        bird.rb!.Velocity = new Vector2(3f, 0f);
        Host.RunSeconds(0.5f);
        bird.rb.Velocity = new Vector2(-6f, 0f);
        Host.RunSeconds(0.6f);

        Assert.True(bird.IsDead);
        Assert.False(bird.ControlActive);
        Assert.Equal(RigidBodyConstraints.None, bird.rb.Constraints);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void A_medal_scores_once_and_says_so_in_the_log()
    {
        var bird = Bird(0f, 0f);
        // Without gravity the bird stays on the medal, overlapping it for the whole 0.2 s.
        bird.rb!.GravityScale = 0f;
        var medal = Spawn<OrdenController>("prefabs/Medal.json", 0.1f, 0f);
        medal.Score = 20;
        var scores = new List<int>();
        bird.hasScoredPointsHandler += s => scores.Add(s);

        Host.RunSeconds(0.2f);

        // One entry despite many frames of contact: ScoreTransmitted marks the medal as already
        // counted.
        Assert.Equal(new[] { 20 }, scores);
        Assert.True(medal.ScoreTransmitted);
        Assert.True(LogSink.Contains("Orden collected"));
    }
}
