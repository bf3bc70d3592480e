using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class LiftAndRaftTests : LevelObjectTest
{
    // The owl's feet are 0.64 below its centre; lift and raft decks are 0.35 above theirs.
    private const float PerchedAboveDeck = 0.35f + 0.64f;

    // Level objects find the owl when they are created: it comes first, as in a level.
    private OwlController OwlDroppedOn(float x, float deckCentreY) => SpawnOwl(x, deckCentreY + PerchedAboveDeck + 0.05f);

    [Fact]
    public void A_lift_4_units_below_its_upper_end_at_speed_2_takes_2_s_per_leg_and_the_perched_owl_rides_it()
    {
        var owl = OwlDroppedOn(0f, -2f);
        var lift = Spawn<LiftController>("prefabs/Lift.json", 0f, -2f);
        lift.UpperPosY = 2f;
        lift.Speed = 2f;
        double Now() => Host.Runtime.Time.TimeSeconds;
        // Once perched, how far the owl's feet ever were from the planks: pushed into them or left behind.
        float worst = 0f;
        bool Ride(bool done)
        {
            if (owl.ActualAnim == AnimTypes.SITTING)
                worst = MathF.Max(worst, MathF.Abs(owl.Transform.Position.Y - lift.Transform.Position.Y - PerchedAboveDeck));
            return done;
        }

        Assert.True(Host.RunUntil(() => lift.Active, 0.1f), "the owl is within reach: the lift starts at once");
        double start = Now();
        Assert.True(Host.RunUntil(() => Ride(lift.Transform.Position.Y == 2f), 3f));
        Assert.Equal(2.0, Now() - start, 0.05);
        double top = Now();
        Host.RunUntil(() => Ride(Now() - top >= 1.0), 2f);
        Assert.Equal(0f, lift.Transform.Position.Y, 0.1f);
        Assert.True(Host.RunUntil(() => Ride(lift.Transform.Position.Y == -2f), 2f));
        Assert.Equal(2.0, Now() - top, 0.05);
        Assert.Equal(-2f, lift.DefaultPosY);

        Assert.Equal(AnimTypes.SITTING, owl.ActualAnim);
        Assert.False(owl.IsDead);
        // The lift is drawn where its tween put it; its body, which carries the owl, is within a frame's move of that
        // (4 units/s at mid-leg: 0.07). Pushed into the planks or thrown off them would be far more.
        Assert.True(worst < 0.1f, $"the perched owl was {worst} off the planks");
        Assert.Equal(0f, owl.Transform.Position.X, 0.1f);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(2f, 0f)]
    [InlineData(-1f, 2f)]
    public void A_lift_with_no_speed_or_no_height_to_travel_stays_put(float speed, float upperPosY)
    {
        SpawnHeldOwl(-1f, 5f);
        var lift = Spawn<LiftController>("prefabs/Lift.json", 0f, 0f);
        lift.Speed = speed;
        lift.UpperPosY = upperPosY;

        Host.RunSeconds(1f);
        Assert.True(lift.Active);
        Assert.Equal(0f, lift.Transform.Position.Y);
        Assert.Equal(0, Host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void A_lift_waits_until_the_owl_is_near_and_switches_off_more_than_6_units_behind_it()
    {
        var owl = SpawnHeldOwl(4.9f, 5f);
        var lift = Spawn<LiftController>("prefabs/Lift.json", 10f, 0f);
        lift.ActivationDistance = 5f;
        Host.RunSeconds(0.5f);
        Assert.False(lift.Active);
        Assert.Equal(0f, lift.Transform.Position.Y);

        MoveTo(owl, 5.1f, 5f);
        Host.RunSeconds(0.5f);
        Assert.True(lift.Active);
        Assert.True(lift.Transform.Position.Y > 0f);

        MoveTo(owl, 16f, 5f);
        Host.RunFrames(1);
        Assert.True(lift.GameObject.ActiveSelf);
        MoveTo(owl, 16.1f, 5f);
        Host.RunFrames(1);
        Assert.False(lift.GameObject.ActiveSelf);
    }

    /// <summary>A river 12 wide, its surface at y = 0, with banks at x = ±4.</summary>
    private void River()
    {
        var water = Spawn("prefabs/Water.json", 0f, -1.5f);
        water.Transform.LocalScale = new Vector3(12f, 3f, 1f);
        Spawn("prefabs/RiverBank.json", -4f, 0f);
        Spawn("prefabs/RiverBank.json", 4f, 0f);
    }

    [Fact]
    public void A_raft_with_a_negative_start_speed_goes_left_first_turns_at_each_bank_and_carries_the_owl()
    {
        var owl = OwlDroppedOn(0f, 0.55f);
        River();
        // Set on the template, as a level's override does, so that the raft's creation reads them.
        var template = Scenes.LoadPrefab("prefabs/Raft.json");
        template.GetComponent<RaftController>()!.StartSpeed = -1.5f;
        template.GetComponent<RaftController>()!.InitialOn = true;
        var raft = Host.Runtime.Instantiate(template, null, World, new Vector3(0f, 0.55f, 0f)).GetComponent<RaftController>()!;
        Host.RunSeconds(0.5f);
        Assert.Equal(AnimTypes.SITTING, owl.ActualAnim);
        Assert.Equal(-0.75f, raft.Transform.Position.X, 0.1f);

        float minX = float.MaxValue, worstSlip = 0f;
        Host.RunUntil(() =>
        {
            float x = raft.Transform.Position.X;
            minX = MathF.Min(minX, x);
            worstSlip = MathF.Max(worstSlip, MathF.Abs(owl.Transform.Position.X - x));
            return minX < -1f && x > 1.5f;
        }, 6f);

        // Turned at the left bank (the hull's end is 1.8 from its centre), and off to the right.
        Assert.Equal(-2.05f, minX, 0.15f);
        Assert.Equal(1.5f, raft.Speed);
        Assert.True(Host.RunUntil(() => raft.Speed < 0, 4f), "turned again at the right bank");
        Assert.Equal(2.05f, raft.Transform.Position.X, 0.15f);

        // Afloat on the water and the owl aboard all the way.
        Assert.InRange(raft.Transform.Position.Y, 0.15f, 0.6f);
        Assert.Equal(AnimTypes.SITTING, owl.ActualAnim);
        Assert.False(owl.IsDead);
        Assert.True(worstSlip < 0.4f, $"the owl slid {worstSlip} on the deck");
        Assert.Equal(PerchedAboveDeck, owl.Transform.Position.Y - raft.Transform.Position.Y, 0.08f);
    }

    [Fact]
    public void A_raft_hangs_still_until_the_owl_is_near_and_switches_off_more_than_6_units_behind_it()
    {
        var owl = SpawnHeldOwl(-4.5f, 5f);
        River();
        var raft = Spawn<RaftController>("prefabs/Raft.json", 0f, 0.55f);
        raft.StartSpeed = 1f;
        raft.ActivationDistance = 4f;
        Host.RunSeconds(0.5f);
        Assert.False(raft.rb!.Simulated);
        Assert.Equal(new Vector3(0f, 0.55f, 0f), raft.Transform.Position);

        MoveTo(owl, -3.5f, 5f);
        Host.RunSeconds(0.5f);
        Assert.True(raft.rb.Simulated);
        Assert.True(raft.Transform.Position.X > 0.3f);

        MoveTo(owl, raft.Transform.Position.X + 6.5f, 5f);
        Host.RunFrames(1);
        Assert.False(raft.GameObject.ActiveSelf);
    }
}
