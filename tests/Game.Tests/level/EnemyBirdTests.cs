/*
 * Flies enemy birds against an owl in a simulated world and checks their whole life: waking by
 * distance, straight or homing flight, knock-out on contact, the fall, and removal. Most tests
 * hold the owl still or move it by hand, so that the bird's own motion is the only thing measured.
 * Birds come from prefabs through one helper; values set on the instance must be in place before
 * the first frame that uses them. Headings are in degrees, with 270 as level flight to the left
 * and smaller angles dipping downward.
 */
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game.Tests;

public class EnemyBirdTests : LevelObjectTest
{
    private const string CrashSound = "sfx07_crash.wav";
    /// <summary>
    /// One simulated frame, needed to work out how far a per-frame turn has come after a number of
    /// frames.
    /// </summary>
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Passes the rotation into the instantiation instead of setting it afterwards, because a
    /// homing bird's heading is already derived from it when this returns.
    /// </summary>
    private EnemyBirdController Bird(float x, float y, string prefab = "prefabs/EnemyBird.json", float rotation = 0f)
    {
        var template = Scenes.LoadPrefab(prefab);
        var go = Host.Runtime.Instantiate(template, null, World, new Vector3(x, y, 0f), rotation);
        return go.GetComponent<EnemyBirdController>()!;
    }

    /// <summary>
    /// Adds up both cry sounds, so a test can count cries without caring which of the two was
    /// played.
    /// </summary>
    private int Cries => PlayedCount("sfx02_bird_cry_caw.wav") + PlayedCount("sfx06_bird_cry_tweet.wav");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_straight_bird_kills_an_unshielded_owl_and_is_knocked_out_by_a_shielded_one(bool shielded)
    {
        var owl = SpawnOwl(0f, 0f);
        owl.ControlActive = true;
        // Without gravity the owl flies level at 3 to the right and meets the bird, which sits
        // only 0.1 higher.
        owl.rb.GravityScale = 0f;
        owl.rb.Velocity = new Vector2(3f, 0f);
        if (shielded) owl.switchPowerUpShieldOn();
        var bird = Bird(4f, 0.1f);

        Host.RunFrames(1);
        Assert.Equal(1, Cries);
        Assert.True(Host.RunUntil(() => bird.IsDead, 2f));

        // The bird is knocked out in both cases; the shield only decides whether the owl dies with
        // it.
        Assert.Equal(!shielded, owl.IsDead);
        Assert.False(bird.AnimActive);
        // With its constraints lifted the bird can tumble, and with gravity at 1 it can fall; the
        // checks further down rely on both.
        Assert.Equal(RigidBodyConstraints.None, bird.rb!.Constraints);
        Assert.Equal(1f, bird.rb.GravityScale);
        Assert.True(bird.crashParticle!.IsPlaying);
        // The burst sits where they touched, between the two bodies.
        var burst = bird.crashParticle.Transform.Position;
        Assert.InRange(burst.X, owl.Transform.Position.X, bird.Transform.Position.X);
        // The owl's crash and the bird's; a shielded owl may bounce into the falling bird once more.
        Assert.InRange(PlayedCount(CrashSound), 2, shielded ? 3 : 2);

        // Taken at the moment of the knock-out. The fall is measured against it only after 1.2 s,
        // as the bounce may carry the bird elsewhere first.
        float yAtKnockOut = bird.Transform.Position.Y;
        Host.RunSeconds(0.2f);
        Assert.True(bird.rb.AngularVelocity < 0f, "the bird tumbles clockwise");
        Assert.True(bird.rb.Velocity.X > 0f, "bounced back to the right, away from the owl");
        Host.RunSeconds(1f);
        Assert.True(bird.Transform.Position.Y < yAtKnockOut - 1f, "it falls");
    }

    [Fact]
    public void A_frozen_bird_wakes_when_the_owl_is_within_its_distance_and_is_removed_six_units_behind_it()
    {
        var owl = SpawnHeldOwl(0f, 0f);
        var bird = Bird(20f, 0f);
        // Replaces the prefab's distance before any frame has run, so the bird at 20 cannot wake
        // early.
        bird.ActivationDistance = 5f;

        Host.RunSeconds(0.5f);
        Assert.False(bird.rb!.Simulated);
        Assert.Equal(new Vector3(20f, 0f, 0f), bird.Transform.Position);
        Assert.Equal(0, Cries);

        // Only the horizontal gap counts: it is 4.5 here, while the straight distance with the
        // height of 3 is about 5.4 and would leave the bird asleep.
        MoveTo(owl, 15.5f, 3f);
        Host.RunFrames(1);
        Assert.True(bird.rb.Simulated);
        Assert.Equal(1, Cries);
        Host.RunSeconds(0.5f);
        // A positive Speed means flight to the left, hence the minus sign.
        Assert.Equal(-bird.Speed, bird.rb.Velocity.X, 3);
        Assert.Equal(0f, bird.Transform.Position.Y, 3);

        // Again the horizontal gap decides, since the straight distance is already about 6.6. The
        // 0.1 left below 6 allows for the bird flying a little farther during the frame.
        MoveTo(owl, bird.Transform.Position.X + 5.9f, 3f);
        Host.RunFrames(1);
        Assert.False(bird.GameObject.IsDestroyed);
        MoveTo(owl, bird.Transform.Position.X + 6.2f, 3f);
        Host.RunFrames(1);
        Assert.True(bird.GameObject.IsDestroyed);
        Assert.Equal(1, Cries);
    }

    [Fact]
    public void A_bird_set_initially_on_flies_and_cries_from_the_start_far_from_the_owl()
    {
        SpawnHeldOwl(-50f, 0f);
        var template = Scenes.LoadPrefab("prefabs/EnemyBird.json");
        // The flag has to be on the template, because the bird reads it while being created: the
        // checks below come before any frame has run. It is put back at once so that other birds
        // made from the same template are not affected.
        template.GetComponent<EnemyBirdController>()!.InitialOn = true;
        var bird = Host.Runtime.Instantiate(template, null, World, new Vector3(0f, 0f, 0f)).GetComponent<EnemyBirdController>()!;
        template.GetComponent<EnemyBirdController>()!.InitialOn = false;

        Assert.True(bird.rb!.Simulated);
        Assert.Equal(1, Cries);
        Host.RunSeconds(1f);
        Assert.Equal(-bird.Speed, bird.Transform.Position.X, 0.1);
    }

    [Fact]
    public void A_homing_bird_turns_toward_the_owl_ahead_of_it_and_points_its_body_along_its_flight()
    {
        // The owl is to the left of the bird and below it, so homing must turn the heading from
        // 270 toward smaller angles.
        SpawnHeldOwl(0f, -3f);
        var bird = Bird(6f, 0f, "prefabs/HomingBird.json");
        Assert.Equal(270f, bird.MoveAngle);

        float previous = bird.MoveAngle;
        for (int i = 0; i < 6; i++)
        {
            Host.RunSeconds(0.25f);
            Assert.True(bird.MoveAngle < previous, "still turning down toward the owl below and ahead");
            previous = bird.MoveAngle;
        }
        var v = bird.rb!.Velocity;
        // Homing changes the direction of flight but not its speed.
        Assert.Equal(bird.Speed, v.Length(), 3);
        Assert.True(v.X < 0f && v.Y < 0f);
        Assert.Equal(bird.MoveAngle, Tools.CalcAngleFromVector(v), 1);
        // The body turns opposite to the heading angle: at a heading of 250 it is rotated by 20,
        // which dips a left-facing bird's nose.
        Assert.Equal(270f - bird.MoveAngle, bird.Transform.Rotation, 3);
    }

    // Heading the bird starts with, its height and where the owl is: it turns to level flight
    // left, fast (1.2 per second) at or below −4.1, slowly (0.2) above it.
    [Theory]
    [InlineData(200f, -4.5f, -6f, 1.2f)]   // sunk below MinHeight with the owl ahead: no homing, back to level fast
    [InlineData(320f, 0f, 4f, 0.2f)]       // the owl is behind (passed): level out, slowly, never turn to chase it
    [InlineData(230f, 2f, 4f, 0.2f)]
    [InlineData(270f, 0f, 4f, 0.2f)]       // already level with the owl behind: it stays level
    public void A_homing_bird_levels_out_to_the_left_at_the_rate_its_height_gives(float startAngle, float y, float owlDx, float rate)
    {
        // The owl sits one unit above the bird, so a bird that wrongly kept homing would head for
        // it instead of levelling out.
        SpawnHeldOwl(owlDx, y + 1f);
        // Inverts the rule that rotation is 270 less the heading: a start angle of 200 needs a
        // rotation of 70.
        var bird = Bird(0f, y, "prefabs/HomingBird.json", rotation: 270f - startAngle);
        Assert.Equal(startAngle, bird.MoveAngle, 3);
        var start = bird.Transform.Position;
        const int frames = 30;

        Host.RunFrames(frames);

        // Every frame takes the same share of the remaining difference to 270.
        float expected = 270f + (startAngle - 270f) * MathF.Pow(1f - FrameSeconds * rate, frames);
        // For 200 degrees at rate 1.2 each frame keeps 0.98 of the gap, so 30 frames shrink 70 to
        // about 38.2 and the heading is about 231.8. From 320 at rate 0.2 it only comes down to
        // about 315.2.
        Assert.Equal(expected, bird.MoveAngle, 0.5);
        Assert.True(bird.Transform.Position.X < start.X, "it keeps flying left");
    }

    [Fact]
    public void Two_birds_that_fly_into_each_other_are_both_knocked_out_and_fall()
    {
        SpawnHeldOwl(-6f, 5f);
        var left = Bird(-2f, 0f);
        var right = Bird(0f, 0.05f);
        left.Speed = -2f; // flying right, into the other

        Assert.True(Host.RunUntil(() => left.IsDead && right.IsDead, 2f));
        Host.RunSeconds(1f);
        Assert.True(left.Transform.Position.Y < -1f && right.Transform.Position.Y < -1f);
        // One crash for each bird; their contact must not be counted again.
        Assert.Equal(2, PlayedCount(CrashSound));
    }

    /// <summary>
    /// The box is 2 high and centred one unit below topY, which puts its upper face exactly there.
    /// With topY 0 it reaches from -2 to 0, and 3 units to either side of x.
    /// </summary>
    private GameObject ObstacleBlock(float x, float topY)
    {
        var go = World.CreateObject("Column");
        go.Tag = "Obstacle";
        go.Transform.Position = new Vector3(x, topY - 1f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector2(6f, 2f);
        return go;
    }

    [Fact]
    public void A_knocked_out_bird_lying_on_an_obstacle_goes_after_a_second_and_one_that_bounced_off_counts_anew()
    {
        SpawnHeldOwl(-6f, 5f);
        ObstacleBlock(0f, 0f);
        var bird = Bird(0f, 0.5f);
        // Standing still keeps the bird over the block, and waking it by hand makes it independent
        // of the owl's distance.
        bird.Speed = 0f;
        bird.activate();
        bird.rb!.GravityScale = 1f; // drops onto the block: the landing knocks it out
        bird.rb.AngularDrag = 20f;  // and it stops tumbling on the block instead of rolling off it

        Assert.True(Host.RunUntil(() => bird.IsDead, 1f));
        // The knock-out throws it up; it comes down on the block again.
        Assert.True(Host.RunUntil(() => bird.CollisionWithObstacleDuration > 0.5f, 4f));
        // About half a second has been counted, still short of the second after which the bird
        // goes.
        Assert.True(bird.GameObject.ActiveSelf);

        // Lifted off (as a bounce does): the count starts again at the next landing.
        bird.rb.Position += new Vector2(0f, 0.6f);
        Assert.True(Host.RunUntil(() => bird.CollisionWithObstacleDuration == 0f, 0.5f));
        Assert.True(Host.RunUntil(() => bird.CollisionWithObstacleDuration > 0f, 1f));
        // Shows that the count restarted and did not merely pause: the earlier 0.5 s and these 0.8
        // s together would exceed one second and the bird would be gone.
        Host.RunSeconds(0.8f);
        Assert.True(bird.GameObject.ActiveSelf, "0.8 s on the block since landing again");

        // A bird that has lain long enough is switched off, while one left behind by the owl is
        // destroyed, so the two tests look at different flags.
        Assert.True(Host.RunUntil(() => !bird.GameObject.ActiveSelf, 2f));
    }

    [Fact]
    public void A_contact_exactly_at_the_birds_centre_knocks_it_out_without_a_bounce()
    {
        var bird = Bird(0f, 0f);
        bird.activate();
        var block = ObstacleBlock(5f, 0f);
        // A contact here leaves no direction from the contact to the bird; normalising such a zero
        // vector would give NaN.
        var centre = new Vector2(bird.Transform.Position.X, bird.Transform.Position.Y);

        // Calls the private handler by its name, since physics would hardly produce this exact
        // contact. Renaming the method breaks the test at run time, not at compile time. The
        // block's near edge is 2 units away, so it does not touch the bird itself.
        typeof(EnemyBirdController).GetMethod("OnCollisionBegin", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(bird, new object[] { new Collision(bird.GetComponent<Collider>()!, block.GetComponent<Collider>()!, new[] { centre }) });
        Host.RunSeconds(0.2f);

        Assert.True(bird.IsDead);
        var v = bird.rb!.Velocity;
        // A NaN in the velocity would spread to position and rotation within the frames just run,
        // so all of them are checked.
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y));
        Assert.True(float.IsFinite(bird.Transform.Position.X) && float.IsFinite(bird.Transform.Rotation));
    }

    public static TheoryData<int, int[]> AnimationCases => new()
    {
        // sprites in the list, indices shown in turn: the last sprite is never shown
        { 3, new[] { 0, 1, 0, 1, 0, 1 } },
        { 5, new[] { 0, 1, 2, 3, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(AnimationCases))]
    public void The_flight_animation_changes_frame_after_a_tenth_of_a_second_and_wraps_before_the_last_sprite(int count, int[] shown)
    {
        var bird = Bird(0f, 0f);
        // Five different pictures, so that comparing the shown sprite by reference can tell a
        // wrong index.
        var pictures = new[] { "crow_fly_0", "crow_fly_1", "crow_fly_2", "redbird_fly_0", "redbird_fly_1" };
        bird.animSprites = pictures.Take(count)
            .Select(p => (Sprite)Host.Runtime.Assets!.Load(typeof(Sprite), $"sprites/enemies/{p}.svg")).ToList();
        // Starts with the index before any frame, so the expected list includes the starting
        // sprite and six entries mean five changes.
        var frames = new List<int> { bird.AnimSpriteNr };
        var changedAt = new List<int>();

        for (int i = 1; i <= 60 && frames.Count < shown.Length; i++)
        {
            Host.RunFrames(1);
            if (bird.AnimSpriteNr == frames[^1]) continue;
            frames.Add(bird.AnimSpriteNr);
            // Frame numbers of the changes. Only the gaps between them are compared, so the wait
            // before the first change is left out.
            changedAt.Add(i);
            Assert.Same(bird.animSprites[bird.AnimSpriteNr], bird.spriteRenderer!.Sprite);
        }

        Assert.Equal(shown, frames);
        // More than 0.1 s per frame at 60 frames a second: a change on every seventh frame.
        Assert.All(changedAt.Skip(1).Zip(changedAt, (b, a) => b - a), gap => Assert.Equal(7, gap));
    }
}
