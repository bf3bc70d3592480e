/*
 * Checks the medal prefab from its look and drift to its collection by the owl. Collection begins
 * with a physics contact, reports the score through the owl's hasScoredPointsHandler and starts a
 * timed show of about 2 s, which ends with the medal switching itself off. Tests of movement hold
 * the owl still and keep it from touching the medal, so that only the magnet or the medal's own
 * speed can move it.
 */
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game.Tests;

public class MedalTests : LevelObjectTest
{
    private const string MedalSound = "sfx00_medal.wav";

    [Fact]
    public void Collecting_plays_the_show_scores_once_and_switches_the_medal_off_when_the_sign_has_risen()
    {
        var owl = SpawnOwl(0f, 0f);
        var medal = Spawn<OrdenController>("prefabs/Medal.json", 0.3f, 0f);
        medal.Score = 25;
        var scores = new List<int>();
        // Keeps each reported score in a list, so a second report for the same medal would show as
        // an extra entry.
        owl.hasScoredPointsHandler += s => scores.Add(s);
        var sign = medal.scoreSignGo!;
        var signSprite = sign.GetComponent<SpriteRenderer>()!;
        var medalSprite = medal.ordenGo!.GetComponent<SpriteRenderer>()!;
        Assert.False(sign.ActiveSelf);

        Assert.True(Host.RunUntil(() => medal.IsCollected, 1f));
        double collectedAt = Host.Runtime.Time.TimeSeconds;
        // The sign's rise is measured from the medal's height at the moment of collection.
        float medalY = medal.Transform.Position.Y;
        float SinceCollected() => (float)(Host.Runtime.Time.TimeSeconds - collectedAt);

        // The owl's head, body and feet all overlap the medal: one score, one sound, one show.
        Assert.Equal(new[] { 25 }, scores);
        Assert.True(medal.ScoreTransmitted);
        Assert.True(sign.ActiveSelf);
        Assert.Equal("+25", medal.scoreText!.Value);
        Assert.Equal(1, PlayedCount(MedalSound));

        Host.RunUntil(() => SinceCollected() >= 0.35f, 1f);
        // After 0.35 s the medal itself is gone, shrunk and transparent, and its shines have faded
        // with it. What remains of the show is the sign.
        Assert.Equal(0f, medal.ordenGo.Transform.LocalScale.X, 3);
        Assert.Equal(0f, medalSprite.Color.A, 3);
        foreach (var shine in new[] { medal.shine1Go!, medal.shine2Go! })
            Assert.Equal(0f, shine.GetComponent<SpriteRenderer>()!.Color.A, 3);
        Assert.False(medal.particleSys!.IsEmitting);

        // The sign rises 2 units in 2 s, steadily; fully opaque 1.5 s in, gone again at the end.
        Host.RunUntil(() => SinceCollected() >= 1.0f, 2f);
        Assert.Equal(medalY + 1.0f, sign.Transform.Position.Y, 1);
        Assert.InRange(signSprite.Color.A, 0.5f, 0.99f);
        // Looks just before the peak at 1.5 s, because the sign starts to fade out after it.
        Host.RunUntil(() => SinceCollected() >= 1.46f, 2f);
        Assert.Equal(1f, signSprite.Color.A, 0.01f);
        Assert.Equal(1f, medal.scoreText.Color.A, 0.01f);
        Host.RunUntil(() => SinceCollected() >= 1.85f, 2f);
        // The fade-out fills the last half second, so at 1.85 s the sign is partly transparent and
        // the medal object must still be on: switching it off now would cut the show short.
        Assert.InRange(signSprite.Color.A, 0.05f, 0.9f);
        Assert.True(medal.GameObject.ActiveSelf);

        Assert.True(Host.RunUntil(() => !medal.GameObject.ActiveSelf, 0.5f));
        Assert.InRange(SinceCollected(), 1.95f, 2.1f);
        Assert.True(LogSink.Contains("posTweenKilled"));
        // Checked again at the end, so a score repeated late in the show would be caught.
        Assert.Equal(new[] { 25 }, scores);
    }

    [Fact]
    public void The_score_sign_of_a_medal_taken_at_the_left_edge_stays_in_view_for_its_whole_show()
    {
        // The owl flies left of the view's centre; the view scrolls on while the sign rises.
        Host.Runtime.Screen.Resize(540, 960);
        var camera = World.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.Add(new Camera { OrthographicSize = 6.8f });
        // With a screen of 540 by 960 the aspect is 0.5625, which makes the half width 6.8 *
        // 0.5625 = 3.825.
        float halfWidth = cam.OrthographicSize * cam.Aspect;
        // Puts the view's left edge at x = -0.9, close to the owl at 0 and the medal at 0.2.
        camera.Transform.Position = new Vector3(halfWidth - 0.9f, 0f, -10f);
        SpawnOwl(0f, 0f);
        var medal = Spawn<OrdenController>("prefabs/Medal.json", 0.2f, 0f);
        Assert.True(Host.RunUntil(() => medal.IsCollected, 1f));

        float signHalf = 0.6f;
        while (medal.GameObject.ActiveSelf)
        {
            // The view moves 4 units a second, about 8 during the show, so its left edge passes
            // the place where the medal was taken. A sign that stayed there would leave the view.
            camera.Transform.Position += new Vector3(4f / 60f, 0f, 0f);
            Host.RunFrames(1);
            // The frame just run may have ended the show; the sign's position no longer matters
            // then.
            if (!medal.GameObject.ActiveSelf) break;
            float left = camera.Transform.Position.X - halfWidth;
            Assert.True(medal.scoreSignGo!.Transform.Position.X - signHalf >= left - 0.01f,
                $"sign at {medal.scoreSignGo.Transform.Position.X:0.00}, view from {left:0.00}");
        }
    }

    /// <summary>
    /// A score of 30 has no look of its own and takes that of 20, the next lower one.
    /// </summary>
    [Theory]
    [InlineData(10, "medal.svg")]
    [InlineData(20, "medal_20.svg")]
    [InlineData(30, "medal_20.svg")]
    [InlineData(50, "medal_50.svg")]
    public void Medals_of_10_20_and_50_points_look_different(int score, string sprite)
    {
        var template = Scenes.LoadPrefab("prefabs/Medal.json");
        // The score is set on the template because the sprite is chosen while the medal is
        // created: no frame is run before the check.
        template.GetComponent<OrdenController>()!.Score = score;
        var medal = Host.Runtime.Instantiate(template, null, World, Vector3.Zero).GetComponent<OrdenController>()!;
        Assert.Equal(sprite, Path.GetFileName(medal.ordenGo!.GetComponent<SpriteRenderer>()!.Sprite!.Path));
    }

    [Fact]
    public void A_dead_owl_neither_collects_nor_scores()
    {
        var owl = SpawnOwl(0f, 0f);
        // The owl dies before the medal exists, so no contact with a living owl can happen first.
        owl.setToDead();
        int scored = 0;
        owl.hasScoredPointsHandler += _ => scored++;
        var medal = Spawn<OrdenController>("prefabs/Medal.json", 0.2f, 0f);

        Host.RunSeconds(0.3f);

        Assert.False(medal.IsCollected);
        Assert.False(medal.scoreSignGo!.ActiveSelf);
        Assert.Equal(0, scored);
        Assert.Equal(0, PlayedCount(MedalSound));
    }

    /// <summary>
    /// The speeds fit 1.5 * (3 - distance)²: 1.5 at 2 units, 9.375 at 0.5 and 0 at 3. The offset
    /// (-1.2, 1.6) is also 2 units long and shows that the direct distance counts, not x alone.
    /// </summary>
    public static TheoryData<float, float, bool, bool, float> MagnetCases => new()
    {
        // offset from the owl (x, y), magnet on, IgnoreMagnet, expected speed toward the owl
        { 2.0f, 0f, true, false, 1.5f },
        { -1.2f, 1.6f, true, false, 1.5f },
        { 3.0f, 0f, true, false, 0f },
        { 0.5f, 0f, true, false, 1.5f * 2.5f * 2.5f },
        { 2.0f, 0f, true, true, 0f },
        { 2.0f, 0f, false, false, 0f },
    };

    [Theory]
    [MemberData(nameof(MagnetCases))]
    public void The_magnet_draws_medals_in_faster_the_closer_they_are(float dx, float dy, bool magnet, bool ignore, float speed)
    {
        var owl = SpawnHeldOwl(0f, 0f);
        if (magnet) owl.switchPowerUpMagnetOn();
        var medalObject = Spawn("prefabs/Medal.json", dx, dy);
        // No trigger contact: only the movement is under test.
        medalObject.GetComponent<Collider>()!.Enabled = false;
        var medal = medalObject.GetComponent<OrdenController>()!;
        medal.IgnoreMagnet = ignore;

        // Just one frame, as the speed changes with the distance and the expected value holds only
        // for the starting offset.
        Host.RunFrames(1);

        var moved = new Vector2(medal.Transform.Position.X - dx, medal.Transform.Position.Y - dy);
        float expected = speed * Host.FrameSeconds;
        Assert.Equal(expected, moved.Length(), 1e-4f);
        // A medal that did not move has no direction, and normalising a zero vector would give
        // NaN.
        if (expected > 0)
        {
            var towardOwl = Vector2.Normalize(new Vector2(-dx, -dy));
            Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(moved), towardOwl), 3);
        }
    }

    /// <summary>
    /// The medal hangs 3 above the owl, so at 11.9 in x its direct distance is about 12.3. It
    /// drifts all the same, because only x is compared with the limit of 12.
    /// </summary>
    [Theory]
    [InlineData(11.9f, true)]
    [InlineData(-11.9f, true)]
    [InlineData(12.0f, false)]
    [InlineData(-12.5f, false)]
    public void A_drifting_medal_moves_left_only_while_the_owl_is_near_in_x(float medalOffset, bool drifts)
    {
        SpawnHeldOwl(0f, 0f);
        var medal = Spawn<OrdenController>("prefabs/Medal.json", medalOffset, 3f);
        medal.Speed = 0.6f;

        Host.RunFrames(10);

        // Ten frames at 0.6 a second are 0.1 units. From -11.9 the tenth frame starts at about
        // -11.99, still within the limit; more frames would carry that case out of it.
        float expected = drifts ? medalOffset - 0.6f * 10 * Host.FrameSeconds : medalOffset;
        Assert.Equal(expected, medal.Transform.Position.X, 1e-4f);
        Assert.Equal(3f, medal.Transform.Position.Y);
    }

    [Fact]
    public void A_still_medal_stays_put_and_its_shines_turn_in_15_and_12_seconds()
    {
        SpawnHeldOwl(0f, 0f);
        var medal = Spawn<OrdenController>("prefabs/Medal.json", 1.5f, 2f);
        Host.RunSeconds(3f);

        Assert.Equal(new Vector3(1.5f, 2f, 0f), medal.Transform.Position);
        // Three seconds are a fifth of the first shine's turn, 72 degrees, and a quarter of the
        // second's, 90 degrees.
        Assert.Equal(360f * 3f / 15f, medal.shine1Go!.Transform.Rotation, 0);
        Assert.Equal(360f * 3f / 12f, medal.shine2Go!.Transform.Rotation, 0);
    }
}
