/*
 * Checks what happens when the owl touches ground, obstacles, steam, medals and pick-ups. Some
 * tests fly it into real colliders; others park a box at (5, 5), out of reach, and deliver the
 * contact with SendCollision, so that the contact point, or its absence, is exact. Watch routes
 * the owl's events into died and scored and has to be called before the contact under test. Where
 * velocities are compared, gravity is off and the velocity is read right before the contact.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class ContactTests : OwlTest
{
    /// <summary>
    /// A count and not a flag, so that a death reported twice would show.
    /// </summary>
    private int died;
    private readonly List<int> scored = new();

    /// <summary>
    /// Returns the owl it was given so that it can wrap FlyingOwl in one line. Call it once per
    /// owl: a second call would subscribe again and double the counts.
    /// </summary>
    private OwlController Watch(OwlController owl)
    {
        owl.hasDiedHandler += () => died++;
        owl.hasScoredPointsHandler += points => scored.Add(points);
        return owl;
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(84f, true)]
    [InlineData(90f, false)]   // a wall
    [InlineData(96f, true)]
    [InlineData(270f, true)]   // upside down is still flat
    [InlineData(-90f, true)]   // the same as 270
    public void The_owl_lands_on_ground_unless_it_stands_as_a_wall(float rotation, bool lands)
    {
        // Equal width and height keep the block's shape the same at quarter turns, so 0, 90 and
        // 270 differ in the rotation value and not in proportions.
        Ground(0.5f, -2, width: 3, height: 3, rotation: rotation);
        FlyingOwl(0, 0, vx: 0.5f);
        // Starts from zero so that the -0.33 checked below can only come from the landing.
        Owl.shield!.Transform.LocalPosition = Vector3.Zero;
        bool landed = false;
        for (int i = 0; i < 60 && !landed; i++)
        {
            Host.RunFrames(1);
            landed = Owl.ActualAnim is AnimTypes.LANDING or AnimTypes.SITTING;
        }

        Assert.Equal(lands, landed);
        Assert.Equal(lands, Owl.sitCollider!.Enabled);
        Assert.Equal(lands ? -0.33f : 0f, Owl.shield.Transform.LocalPosition.X);
        if (lands)
        {
            Assert.True(Owl.IsGrounded >= 1);
            Host.RunSeconds(0.5f);
            Assert.Equal(AnimTypes.SITTING, Owl.ActualAnim);
            // IsGrounded is a count that grows while the owl stays on the ground: at least 1 at
            // the touch, more than 3 after half a second.
            Assert.True(Owl.IsGrounded > 3);
            // The perched owl is upright even on a block turned by 84 degrees; it does not take
            // over the ground's angle.
            Assert.Equal(0f, Owl.Transform.Rotation, 3);
        }
    }

    [Fact]
    public void The_landing_frames_run_forward_to_the_perched_pose()
    {
        Ground(0, -2);
        FlyingOwl(0, -1, vx: 0);
        Assert.True(Host.RunUntil(() => Owl.ActualAnim == AnimTypes.LANDING, 1));
        // Checked in the frame in which the landing is first seen: touching down stops the owl at
        // once.
        Assert.Equal(Vector2.Zero, Rb.Velocity);

        var shown = new List<string>();
        // Five frames cover the landing sequence and the change to SITTING, which keeps showing
        // the last landing frame, index 3.
        for (int i = 0; i < 5; i++)
        {
            Host.RunFrames(1);
            shown.Add(Path.GetFileNameWithoutExtension(Owl.spriteRenderer!.Sprite!.Path));
        }
        Assert.Equal("owl_land_3", shown[^1]);
        Assert.Equal(AnimTypes.SITTING, Owl.ActualAnim);
        Assert.Equal(3, Owl.ActualFrameInAnim);
    }

    [Fact]
    public void An_obstacle_kills_with_a_crash_at_the_contact_point()
    {
        // Centred at 1.5 and 1 wide, so the face the owl meets is at x = 1.0. The range for the
        // crash position depends on these numbers.
        var wall = Box("Obstacle", new Vector2(1.5f, 0), new Vector2(1, 6));
        Watch(FlyingOwl(0, 0, vx: 3));

        Assert.True(Host.RunUntil(() => Owl.IsDead, 1));
        Host.RunFrames(1);

        Assert.Equal(1, died);
        Assert.Contains(7, Effects);
        Assert.True(Owl.crashParticle!.IsPlaying);
        var crash = Owl.crashParticle.Transform.Position;
        Assert.InRange(crash.X, 0.9f, 1.1f);           // on the wall's face
        Assert.True(Rb.Velocity.X < 0);               // bounced back
        Assert.False(Owl.ControlActive);
        // Death changes the colliders over: the alive and sitting ones go off, the dead ones go
        // on. With the constraints lifted the body can tumble, slowed by the angular drag.
        Assert.False(Owl.headAliveCollider!.Enabled);
        Assert.False(Owl.bodyAliveCollider!.Enabled);
        Assert.False(Owl.sitCollider!.Enabled);
        Assert.True(Owl.headDeadCollider!.Enabled);
        Assert.True(Owl.bodyDeadCollider!.Enabled);
        Assert.Equal(2f, Rb.AngularDrag);
        Assert.Equal(RigidBodyConstraints.None, Rb.Constraints);
    }

    /// <summary>
    /// Worked example for the first row: the point lies 0.5 away, so the direction away from it is
    /// (0.6, 0.8). Sideways that counts twice, 1.2, and upward four times, 3.2. In the second row
    /// the direction is (-0.6, -0.8); sideways again counts twice, -1.2, but downward only once,
    /// -0.8.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, -0.4f, 1.2f, 3.2f)]   // point below: four times as hard upward
    [InlineData(0.3f, 0.4f, -1.2f, -0.8f)]   // point above: downward not amplified
    [InlineData(0f, 0f, 0f, 0f)]             // at the centre: no direction, no bounce
    public void A_shielded_owl_bounces_away_from_the_point_and_lives(float px, float py, float dvx, float dvy)
    {
        var rock = Box("Obstacle", new Vector2(5, 5), Vector2.One);
        Watch(FlyingOwl(0, 0, vx: 0));
        Rb.GravityScale = 0;
        Owl.switchPowerUpShieldOn();
        Host.RunFrames(1);
        // Read after the frame, because the forward push changes the velocity in flight and would
        // otherwise be mixed into the bounce.
        var before = Rb.Velocity;

        SendCollision(rock, new Vector2(Position.X + px, Position.Y + py));

        Assert.False(Owl.IsDead);
        Assert.Equal(0, died);
        Assert.Equal(before.X + dvx, Rb.Velocity.X, 4);
        Assert.Equal(before.Y + dvy, Rb.Velocity.Y, 4);
        Assert.Equal(new[] { 7 }, Effects);
        Assert.True(Owl.crashParticle!.IsPlaying);

        // Once the shield is gone the next contact kills.
        Owl.switchPowerUpShieldOff();
        SendCollision(rock, new Vector2(Position.X, Position.Y - 0.4f));
        Assert.True(Owl.IsDead);
        Assert.Equal(1, died);
    }

    [Fact]
    public void An_obstacle_contact_without_a_point_kills_without_bounce_crash_or_sound()
    {
        var rock = Box("Obstacle", new Vector2(5, 5), Vector2.One);
        Watch(FlyingOwl(0, 0, vx: 0));
        Rb.GravityScale = 0;
        Host.RunFrames(1);
        var before = Rb.Velocity;

        SendCollision(rock);

        Assert.True(Owl.IsDead);
        Assert.Equal(1, died);
        Assert.Equal(before, Rb.Velocity);
        Assert.Empty(Effects);
        Assert.False(Owl.crashParticle!.IsPlaying);

        // This contact has a point and would give a living owl a crash and an effect, so the empty
        // list shows that death is what blocks it.
        SendCollision(rock, Vector2.Zero);   // dead: ignored
        Assert.Equal(1, died);
        Assert.Empty(Effects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steam_scorches_the_owl_silently_and_kills_it_unless_shielded(bool shielded)
    {
        var jet = Box("Steam", new Vector2(5, 5), Vector2.One);
        Watch(FlyingOwl(0, 0, vx: 0));
        Rb.GravityScale = 0;
        if (shielded) Owl.switchPowerUpShieldOn();
        Host.RunFrames(1);
        var before = Rb.Velocity;

        SendCollision(jet, new Vector2(Position.X - 0.3f, Position.Y - 0.4f));

        // Colour, smoke and bounce are the same in both rows; the shield only decides whether the
        // owl survives.
        Assert.Equal(new Color(0.17f, 0.17f, 0.17f, 1f), Owl.spriteRenderer!.Color);
        Assert.True(Owl.smokeParticle!.IsPlaying);
        // Same point as in the first bounce row of the obstacle test, with the result divided by
        // 1.5: (1.2, 3.2) becomes about (0.8, 2.13).
        Assert.Equal(before.X + 1.2f / 1.5f, Rb.Velocity.X, 4);
        Assert.Equal(before.Y + 3.2f / 1.5f, Rb.Velocity.Y, 4);
        Assert.Empty(Effects);
        Assert.Equal(!shielded, Owl.IsDead);
        Assert.Equal(shielded ? 0 : 1, died);
    }

    [Fact]
    public void Steam_without_a_contact_point_kills_but_leaves_the_colour()
    {
        var jet = Box("Steam", new Vector2(5, 5), Vector2.One);
        Watch(FlyingOwl(0, 0));
        SendCollision(jet);
        // Soot and smoke depend on a contact point, the death does not.
        Assert.True(Owl.IsDead);
        Assert.Equal(Color.White, Owl.spriteRenderer!.Color);
        Assert.False(Owl.smokeParticle!.IsPlaying);
    }

    /// <summary>
    /// Builds a medal in code so that each test can choose its place and score. The tag is what
    /// marks it as a medal for the owl, and the trigger collider lets the owl pass through instead
    /// of bouncing off.
    /// </summary>
    private OrdenController Medal(float x, float y, int score)
    {
        var go = Host.Runtime.CreateObject("Medal", Scene);
        go.Tag = "Orden";
        go.Transform.Position = new Vector3(x, y, 0);
        var orden = go.AddComponent<OrdenController>();
        orden.Score = score;
        var circle = go.AddComponent<CircleCollider>();
        circle.Radius = 0.4f;
        circle.IsTrigger = true;
        return orden;
    }

    [Fact]
    public void A_medal_touched_by_both_colliders_scores_once()
    {
        var medal = Medal(1.5f, 0.05f, 25);
        Watch(FlyingOwl(0, 0, vx: 3));
        Rb.GravityScale = 0;

        Host.RunSeconds(1.5f);   // flies right through it

        Assert.Equal(new[] { 25 }, scored);
        // The medal carries its own mark that its points were given, which is how a second
        // collider entering it adds nothing.
        Assert.True(medal.ScoreTransmitted);
        Assert.Single(LogSink.Entries, e => e.Text == "Orden collected");
    }

    [Fact]
    public void A_dead_owl_scores_nothing()
    {
        var medal = Medal(1.5f, 0.05f, 25);
        Watch(FlyingOwl(0, 0, vx: 3));
        Rb.GravityScale = 0;
        Owl.setToDead();

        Host.RunSeconds(1.5f);

        Assert.Empty(scored);
        // The medal stays unmarked, so its points are not used up by a dead owl.
        Assert.False(medal.ScoreTransmitted);
    }

    [Fact]
    public void Pick_ups_are_consumed_even_when_their_power_up_is_already_on()
    {
        FlyingOwl(0, 0, vx: 3);
        Rb.GravityScale = 0;
        // The three pick-ups lie in flight order at x = 1, 2.5 and 4, so the second magnet is
        // reached while the first is still running.
        var magnet1 = Box("PowerUpMagnet", new Vector2(1, 0), new Vector2(0.6f, 0.6f), trigger: true);
        var shield = Box("PowerUpShield", new Vector2(2.5f, 0), new Vector2(0.6f, 0.6f), trigger: true);
        var magnet2 = Box("PowerUpMagnet", new Vector2(4, 0), new Vector2(0.6f, 0.6f), trigger: true);

        Assert.True(Host.RunUntil(() => Owl.PowerUpMagnetOn, 1));
        float timerAtFirst = Owl.PowerUpMagnetTimer;
        Assert.False(magnet1.ActiveSelf);
        Assert.True(Owl.magnetParticle!.IsPlaying);

        Assert.True(Host.RunUntil(() => !magnet2.ActiveSelf, 2));
        Assert.False(shield.ActiveSelf);
        Assert.True(Owl.PowerUpShieldOn);
        Assert.True(Owl.shield!.GameObject.ActiveSelf);
        // The timer counts down, and the flight between the magnets takes more than half a second.
        // A renewed timer would be back near its first value.
        Assert.True(Owl.PowerUpMagnetTimer < timerAtFirst - 0.5f);   // not renewed
    }

    [Fact]
    public void Death_ends_both_power_ups()
    {
        FlyingOwl(0, 0);
        Owl.switchPowerUpMagnetOn();
        Owl.switchPowerUpShieldOn();
        Owl.setToDead();
        // No frame runs after setToDead, so the power-ups must end inside that call and not in a
        // later update.
        Assert.False(Owl.PowerUpMagnetOn);
        Assert.False(Owl.PowerUpShieldOn);
        Assert.False(Owl.magnetParticle!.IsPlaying);
        Assert.False(Owl.shield!.GameObject.ActiveSelf);
    }
}
