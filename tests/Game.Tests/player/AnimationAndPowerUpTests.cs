/*
 * Checks how the owl's sprite and its two timed power-ups develop frame by frame. The animation is
 * read from the file name of the sprite on show, the power-ups from their timers, the particles
 * and the shield bubble. Most tests use a hovering owl, so that neither a landing nor a fall
 * changes the animation while frames are counted. Expected counts depend on the host's frame
 * length: at 60 frames a second an animation step takes one frame, at 120 it takes two.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class AnimationAndPowerUpTests : OwlTest
{
    private string Shown => Path.GetFileNameWithoutExtension(Owl.spriteRenderer!.Sprite!.Path);

    /// <summary>An owl that stays where it is: no gravity, no forward push worth speaking of.</summary>
    private OwlController HoveringOwl()
    {
        FlyingOwl(0, 0, vx: 0);
        Rb.GravityScale = 0;
        return Owl;
    }

    private List<string> Frames(int count)
    {
        var shown = new List<string>();
        // The sprite is read after the frame has run, so the first entry is the result of one
        // frame and not what was showing at the call.
        for (int i = 0; i < count; i++) { Host.RunFrames(1); shown.Add(Shown); }
        return shown;
    }

    [Fact]
    public void A_flap_plays_one_wing_stroke_and_a_second_flap_restarts_it()
    {
        HoveringOwl();
        Host.RunFrames(2);
        Assert.Equal("owl_flap_0", Shown);

        Tap();
        // owl_flap_0 is already on show while gliding, and the tap and the first step fall into
        // the same frame, so the list begins with owl_flap_1.
        Assert.Equal(new[] { "owl_flap_1", "owl_flap_2", "owl_flap_3" }, Frames(3));
        Tap();
        // An ignored second tap would have gone on with owl_flap_4. The two owl_flap_0 at the end
        // are the glide, which holds that frame.
        Assert.Equal(new[] { "owl_flap_1", "owl_flap_2", "owl_flap_3", "owl_flap_4", "owl_flap_5", "owl_flap_0", "owl_flap_0" }, Frames(7));
        Assert.Equal(AnimTypes.FLYING, Owl.ActualAnim);
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 1)]     // one step a frame
    [InlineData(1f / 60f, 0.3f, 1)]   // slow motion: still real time
    [InlineData(1f / 120f, 1f, 2)]    // a fast display: at most about 60 steps a second
    public void The_animation_steps_on_real_time(float frameSeconds, float timeScale, int framesPerStep)
    {
        Host.FrameSeconds = frameSeconds;
        HoveringOwl();
        Host.Runtime.Time.TimeScale = timeScale;
        Host.RunFrames(3);

        Tap();
        int frames = 0;
        // The limit of 100 frames ends the loop if the flap never finishes; the range check then
        // fails instead of the test hanging.
        do { Host.RunFrames(1); frames++; } while (Owl.ActualAnim == AnimTypes.FLAPPING && frames < 100);

        // Six flap frames: five steps through the stroke, the sixth returns to the glide.
        Assert.InRange(frames, 6 * framesPerStep - framesPerStep, 6 * framesPerStep);
    }

    [Fact]
    public void The_paused_clock_holds_the_animation()
    {
        HoveringOwl();
        Tap();
        Host.RunFrames(2);
        var frame = Owl.ActualFrameInAnim;
        // Zero is a case of its own: at 0.3 the animation keeps to real time, at 0 it stops.
        // Twenty frames would be enough to finish the stroke several times over.
        Host.Runtime.Time.TimeScale = 0;
        Host.RunFrames(20);
        Assert.Equal(frame, Owl.ActualFrameInAnim);
        Assert.Equal(AnimTypes.FLAPPING, Owl.ActualAnim);
    }

    [Fact]
    public void Dying_in_flight_runs_the_dying_frames_and_holds_the_last()
    {
        HoveringOwl();
        Host.RunFrames(2);
        Owl.setToDead();
        // The index is back at 0 as soon as setToDead returns, before another frame has run.
        Assert.Equal(0, Owl.ActualFrameInAnim);
        Assert.Equal(new[] { "owl_die_1", "owl_die_2", "owl_die_2", "owl_die_2" }, Frames(4));
    }

    [Theory]
    [InlineData(AnimTypes.SITTING)]
    [InlineData(AnimTypes.STARTING)]
    public void Dying_on_the_ground_shows_the_last_dying_frame_at_once(AnimTypes state)
    {
        Ground(0, -2);
        SpawnOwl(0, -1);
        Host.RunSeconds(0.5f);
        Assert.Equal(AnimTypes.SITTING, Owl.ActualAnim);
        if (state == AnimTypes.STARTING)
        {
            // Without control the tap would be ignored and the owl would stay perched. One frame
            // is enough to begin the take-off but not to finish it.
            Owl.ControlActive = true;
            Tap();
            Host.RunFrames(1);
            Assert.Equal(AnimTypes.STARTING, Owl.ActualAnim);
        }

        var rock = Box("Obstacle", new Vector2(5, 5), Vector2.One);
        // The rock stands out of reach and the contact is delivered by hand, at a moment when the
        // owl is surely sitting or starting.
        SendCollision(rock);

        Assert.Equal(AnimTypes.DIEING, Owl.ActualAnim);
        Assert.Equal(2, Owl.ActualFrameInAnim);
        Assert.Equal(new[] { "owl_die_2", "owl_die_2" }, Frames(2));
    }

    [Fact]
    public void A_second_magnet_does_not_extend_the_first()
    {
        HoveringOwl();
        Owl.switchPowerUpMagnetOn();
        Host.RunSeconds(10f);
        Owl.switchPowerUpMagnetOn();
        // A magnet runs for 15 s, so about 5 s are left after 10. A renewed timer would read 15
        // here.
        Assert.InRange(Owl.PowerUpMagnetTimer, 4.9f, 5.1f);

        Host.RunSeconds(4.9f);
        Assert.True(Owl.PowerUpMagnetOn);
        Assert.True(Owl.magnetParticle!.IsPlaying);
        Host.RunSeconds(0.2f);
        Assert.False(Owl.PowerUpMagnetOn);
        Assert.False(Owl.magnetParticle.IsPlaying);
    }

    [Fact]
    public void The_shield_shows_for_13_seconds_then_blinks_and_protects_until_15()
    {
        HoveringOwl();
        var bubble = Owl.shield!.GameObject;
        Owl.switchPowerUpShieldOn();
        Assert.True(bubble.ActiveSelf);

        var toggles = new List<float>();
        bool visible = true, hiddenWhileOn = false;
        float t = 0;
        while (Owl.PowerUpShieldOn && t < 20)
        {
            Host.RunFrames(1);
            t += Host.FrameSeconds;
            if (bubble.ActiveSelf != visible) { toggles.Add(t); visible = bubble.ActiveSelf; }
            // Shows that blinking only hides the bubble while the protection itself goes on.
            if (!bubble.ActiveSelf && Owl.PowerUpShieldOn) hiddenWhileOn = true;
        }

        Assert.InRange(t, 15f, 15.15f);
        Assert.False(bubble.ActiveSelf);
        Assert.True(hiddenWhileOn);
        Assert.InRange(toggles[0], 13f, 13.05f);
        // Toggles every 0.1 s (six or seven frames) through the last two seconds, then the end.
        Assert.InRange(toggles.Count, 19, 22);
        // The last gap is left out because the shield's end, and not the blink interval, may cause
        // the last toggle.
        for (int i = 1; i < toggles.Count - 1; i++) Assert.InRange(toggles[i] - toggles[i - 1], 0.099f, 0.118f);

        // A renewed pick-up while on would change nothing; after the end a new one starts afresh.
        Owl.switchPowerUpShieldOn();
        // An exact comparison works because no frame has run since the switch.
        Assert.Equal(15f, Owl.PowerUpShieldTimer);
        Assert.True(bubble.ActiveSelf);
    }
}
