/*
 * Runs the steam jet and rotor prefabs in a simulated world and checks their state, collider,
 * sound and motion frame by frame. Most tests place a held owl first, then the machine, and use
 * MoveTo to carry the owl across the activation distance; time advances only through the Host
 * calls. The tests about contact let an owl fly freely into the jet or the blades instead. Jets
 * come from the Jet helper, which decides whether a jet rests after one round or starts itself
 * again.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>The steam jet and rotor prefabs with the real owl and real contacts.</summary>
public class MachineTests : LevelObjectTest
{
    private SteamController Jet(float x, float y = -2.5f, bool selfCycling = false)
    {
        var jet = Spawn<SteamController>("prefabs/SteamJet.json", x, y);
        // In the prefab the jet is its own nextSteam, so it would start again in the very frame it
        // goes idle. Clearing the link before the first frame lets a test see one round end in
        // Idle.
        if (!selfCycling) jet.nextSteam = null;
        return jet;
    }

    /// <summary>
    /// Reads the switch of the object that holds the collider, so it tells whether the collider is
    /// in play, not where it is.
    /// </summary>
    private static bool ColliderOn(SteamController jet) => jet.boxColl!.GameObject.ActiveSelf;

    [Fact]
    public void A_jet_blows_pauses_and_idles_with_its_collider_rising_into_place_and_drifting_away()
    {
        var owl = SpawnHeldOwl(0f, 0f);
        var jet = Jet(20f);
        Host.RunFrames(2);
        Assert.Equal(SteamStates.Init, jet.State);
        Assert.False(ColliderOn(jet));

        // Leaves the owl 0.1 inside the activation distance, so one frame must be enough to start
        // the jet.
        MoveTo(owl, 20f - jet.ActivationDistance + 0.1f, 0f);
        Host.RunFrames(1);
        Assert.Equal(SteamStates.SteamOn, jet.State);
        Assert.True(ColliderOn(jet) && jet.particleSys!.IsPlaying && jet.audioSource!.IsPlaying);
        // The collider already rises in the starting frame: 3 units a second for 1/60 s puts it
        // 0.05 above its starting offset.
        Assert.Equal(SteamController.ColliderOffsetY + 3f / 60f, jet.ColliderY, 4);
        Assert.Equal(jet.ColliderY, jet.boxColl!.Transform.LocalPosition.Y);

        Host.RunSeconds(1.2f); // 3.5 units at 3 a second: in place
        Assert.Equal(0f, jet.ColliderY);
        Assert.True(Host.RunUntil(() => jet.State == SteamStates.Pause, 0.4f));
        Assert.False(jet.particleSys.IsPlaying || jet.audioSource.IsPlaying);
        Assert.True(ColliderOn(jet));
        Host.RunSeconds(1.1f);
        // In the pause the collider moves on upwards from 0: 1.1 s at 3 a second is 3.3. Another
        // 0.1 s makes it 3.6, past the 3.5 at which it is switched off.
        Assert.InRange(jet.boxColl.Transform.LocalPosition.Y, 3.2f, 3.5f);
        Assert.True(ColliderOn(jet));
        Host.RunSeconds(0.1f);
        Assert.False(ColliderOn(jet));
        Assert.True(Host.RunUntil(() => jet.State == SteamStates.Idle, jet.PauseDuration));
        // The owl is still within the activation distance, so these idle seconds show that
        // nearness does not start a second round.
        Host.RunSeconds(5f);
        Assert.Equal(SteamStates.Idle, jet.State);

        // Started from outside it blows again.
        jet.switchSteamOn();
        // No frame is run after the call, so the state and the collider's return to its lowest
        // point must come from the call itself.
        Assert.Equal((SteamStates.SteamOn, SteamController.ColliderOffsetY), (jet.State, jet.ColliderY));
        Assert.True(ColliderOn(jet));
    }

    [Fact]
    public void A_jet_that_is_its_own_next_steam_blows_and_rests_for_ever()
    {
        var owl = SpawnHeldOwl(10f, 0f);
        var jet = Jet(12f, selfCycling: true);
        Assert.Same(jet, jet.nextSteam);
        var starts = new List<double>();
        var last = SteamStates.Init;
        // In 13 s, four starts at 0, 1, 2 and 3 cycles mean a cycle of roughly 3.25 to 4.33 s. A
        // changed duration in the prefab can therefore change the count expected below.
        for (int frame = 0; frame < 60 * 13; frame++)
        {
            Host.RunFrames(1);
            // Counts only the change into SteamOn, not each blowing frame.
            if (jet.State == SteamStates.SteamOn && last != SteamStates.SteamOn) starts.Add(Host.Runtime.Time.TimeSeconds);
            Assert.NotEqual(SteamStates.Idle, jet.State); // it starts again in the frame it goes idle
            last = jet.State;
        }
        Assert.Equal(4, starts.Count);
        float cycle = jet.SteamOnDuration + jet.PauseDuration;
        // State changes fall on frames, so a cycle may run over its nominal length; 0.05 s allows
        // three frames.
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], cycle, cycle + 0.05);
    }

    [Fact]
    public void Synchronised_jets_start_in_one_frame_and_the_partner_no_longer_starts_by_itself()
    {
        var owl = SpawnHeldOwl(0f, 0f);
        var first = Jet(10f);
        // At 40 units the partner is out of the owl's reach, so only the link from the first jet
        // can start it.
        var partner = Jet(40f);
        first.synchronizeWithSteam = partner;
        Host.RunFrames(1);
        Assert.Equal(SteamStates.SteamOn, first.State);
        Assert.Equal(SteamStates.SteamOn, partner.State);
        Assert.True(ColliderOn(partner));

        Host.RunSeconds(first.SteamOnDuration + first.PauseDuration + 0.2f);
        Assert.Equal(SteamStates.Idle, partner.State);
        // The owl now stands 1 unit from the partner. It stays idle because its start through the
        // link has used up the start by nearness.
        MoveTo(owl, 39f, 0f);
        Host.RunSeconds(1f);
        Assert.Equal(SteamStates.Idle, partner.State);
    }

    [Fact]
    public void A_synchronisation_chain_that_loops_back_starts_each_jet_and_stops_instead_of_hanging()
    {
        var owl = SpawnHeldOwl(0f, 0f);
        var a = Jet(10f);
        var b = Jet(30f);
        var c = Jet(50f);
        a.synchronizeWithSteam = b;
        b.synchronizeWithSteam = c;
        // Closes the ring a, b, c, a. If the chain were followed without an end, the single frame
        // below would never return.
        c.synchronizeWithSteam = a;
        Host.RunFrames(1);
        Assert.All(new[] { a, b, c }, jet => Assert.Equal(SteamStates.SteamOn, jet.State));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("loops back"));
    }

    [Fact]
    public void After_the_owl_dies_the_jets_keep_blowing_but_their_colliders_stay_off()
    {
        var owl = SpawnHeldOwl(0f, 0f);
        // Keeps the jet's link to itself, since the test needs a second round after the owl's
        // death.
        var jet = Jet(5f, selfCycling: true);
        Host.RunFrames(1);
        Assert.True(ColliderOn(jet));

        owl.setToDead();
        Host.RunFrames(1);
        Assert.False(ColliderOn(jet));
        Assert.True(jet.particleSys!.IsPlaying);
        // The next round blows in view, harmlessly.
        Assert.True(Host.RunUntil(() => jet.State == SteamStates.Pause, 3f));
        Assert.True(Host.RunUntil(() => jet.State == SteamStates.SteamOn, 4f));
        // One more frame, so that the collider is checked after an update in the new round and not
        // just at its start.
        Host.RunFrames(1);
        Assert.True(jet.particleSys.IsPlaying);
        Assert.False(ColliderOn(jet));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flying_into_a_rising_jet_scorches_the_owl_and_smokes_and_kills_it_unless_shielded(bool shielded)
    {
        var owl = SpawnOwl(0f, -1f);
        owl.ControlActive = true;
        // Without gravity the owl flies level at 3 units a second and reaches the jet's x in about
        // 1 s, well inside the 2 s limit.
        owl.rb.GravityScale = 0f;
        owl.rb.Velocity = new Vector2(3f, 0f);
        if (shielded) owl.switchPowerUpShieldOn();
        Jet(3f);
        // Waits for the colour rather than for death, because the shielded owl is scorched too but
        // lives.
        Assert.True(Host.RunUntil(() => owl.spriteRenderer!.Color.R < 0.2f, 2f), $"owl at {owl.Transform.Position}");
        Assert.Equal(new Color(0.17f, 0.17f, 0.17f, 1f), owl.spriteRenderer!.Color);
        Assert.True(owl.smokeParticle!.IsPlaying);
        Assert.Equal(!shielded, owl.IsDead);
    }

    [Fact]
    public void A_rotor_wakes_turns_from_the_next_frame_speeds_up_clockwise_to_a_negative_top_speed_and_its_blades_kill()
    {
        var owl = SpawnHeldOwl(0f, 0f);
        var rotor = Spawn("prefabs/Rotor.json", 30f, 0f).GetComponentInChildren<RotorController>()!;
        Assert.Equal("Obstacle", rotor.GameObject.Tag);
        rotor.MaxSpeed = -90f;
        Host.RunFrames(2);
        Assert.False(rotor.Active);

        MoveTo(owl, 30f - rotor.ActivationDistance + 0.1f, 0f);
        Host.RunFrames(1);
        Assert.True(rotor.Active);
        // The waking frame only sets Active; speed and angle are still exactly 0 and change from
        // the next frame on.
        Assert.Equal((0f, 0f), (rotor.ActualSpeed, rotor.Transform.Rotation));
        Host.RunFrames(1);
        Assert.True(rotor.ActualSpeed < 0f && rotor.Transform.Rotation < 0f);

        float previous = rotor.ActualSpeed;
        for (int i = 0; i < 60 * 3; i++)
        {
            Host.RunFrames(1);
            // Clockwise speed is negative, so speeding up means falling values. Equal values are
            // allowed because the speed stays constant once the top is reached.
            Assert.True(rotor.ActualSpeed <= previous);
            previous = rotor.ActualSpeed;
        }
        // Speed changes by AccelerationFactor / 60 a frame, so the last step may pass -90 by less
        // than one step. The range allows just that.
        float step = rotor.AccelerationFactor / 60f;
        Assert.InRange(rotor.ActualSpeed, -90f - step, -90f);
        float angle = rotor.Transform.Rotation;
        Host.RunFrames(60);
        // At constant speed each frame turns the rotor by speed / 60 degrees, so 60 frames add one
        // second's worth: about -90 degrees.
        Assert.Equal(angle + 60 * rotor.ActualSpeed / 60f, rotor.Transform.Rotation, 1);
        // Far away it is waiting, but once awake it keeps turning.
        MoveTo(owl, -50f, 0f);
        Host.RunFrames(1);
        Assert.True(rotor.Active);

        // A free owl flown into the blades dies.
        var victim = SpawnOwl(27f, 0f);
        victim.ControlActive = true;
        victim.rb.GravityScale = 0f;
        victim.rb.Velocity = new Vector2(3f, 0f);
        Assert.True(Host.RunUntil(() => victim.IsDead, 3f), $"owl at {victim.Transform.Position}");
    }

    /// <summary>
    /// The cases fit volume = (1 - distance / 11) * |speed| / 38, held at 0 or above: 5.5 units at
    /// speed -38 gives 0.5 * 1. At 15 units the first factor is negative, and a speed of 380 must
    /// not make the rotor heard.
    /// </summary>
    [Theory]
    [InlineData(11f, 38f, false, 0f)]
    [InlineData(15f, 380f, false, 0f)]
    [InlineData(0f, 38f, false, 1f)]
    [InlineData(5.5f, -38f, false, 0.5f)]
    [InlineData(0f, 19f, false, 0.5f)]
    [InlineData(0f, 38f, true, 0f)]
    public void The_rotor_sound_is_louder_near_and_higher_when_faster(float distance, float speed, bool muted, float volume)
    {
        SecureSavePrefs.StoreInt(SecureSavePrefs.PrefsKeys.MUTE_SOUND, muted ? 1 : 0);
        var owl = SpawnHeldOwl(10f - distance, 0f);
        var rotor = Spawn("prefabs/Rotor.json", 10f, 0f).GetComponentInChildren<RotorController>()!;
        // Speed is set by hand and no frame is run, so the values below come from this one call to
        // setSoundVolume.
        rotor.ActualSpeed = speed;
        rotor.setSoundVolume();
        var motor = rotor.audioSource!;
        Assert.Equal(volume, motor.Volume, 3);
        Assert.Equal(MathF.Abs(speed) / 38f, motor.Pitch, 3);
        // Below a volume of 0.01 the player must be stopped, not just turned down, while the pitch
        // still follows the speed.
        Assert.Equal(volume >= 0.01f, motor.IsPlaying);
    }
}
