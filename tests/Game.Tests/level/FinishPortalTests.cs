using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class FinishPortalTests : LevelObjectTest
{
    private const string PortalSound = "sfx11_portal.wav";

    [Fact]
    public void An_owl_flying_in_is_pulled_captured_spun_and_arrives_once_with_one_sound()
    {
        // A gliding owl that comes in just above the centre, as the last flap before a portal leaves it.
        var owl = SpawnOwl(2f, 0.5f);
        owl.ControlActive = true;
        owl.rb.Velocity = new Vector2(3f, 1f);
        var portal = Spawn<FinishPortalController>("prefabs/FinishPortal.json", 5f, 0f);
        int arrivals = 0;
        portal.hasReachedPortalHandler += () => arrivals++;
        var sprite = owl.spriteRenderer!.Transform;

        bool captured = false, spun = false, shrunk = false;
        var trace = new List<string>();
        for (int frame = 0; frame < 60 * 15 && arrivals == 0; frame++)
        {
            Host.RunFrames(1);
            var p = owl.Transform.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(5f, 0f));
            trace.Add($"{p.X:0.00},{p.Y:0.00} d={d:0.00}");
            if (arrivals > 0) break;
            if (d < portal.ControlOffRange)
            {
                captured |= !owl.ControlActive && owl.rb.GravityScale == 0f && owl.rb.FreezeRotation;
                Assert.Equal((portal.ControlOffRange - d) * 0.5f, owl.rb.LinearDrag, 3);
            }
            if (d < portal.RotateRange)
            {
                spun |= sprite.Rotation != 0f;
                shrunk |= sprite.LocalScale.X < 1f;
                Assert.Equal(d / portal.RotateRange, sprite.LocalScale.X, 3);
            }
        }

        Assert.True(arrivals == 1, string.Join(" ", trace.Where((_, i) => i % 10 == 0)));
        Assert.True(captured && spun && shrunk);
        Assert.False(owl.GameObject.ActiveSelf);
        Assert.False(portal.particleSys!.IsPlaying);

        // The owl is hidden at the centre; later frames neither report again nor sound again.
        Host.RunSeconds(2f);
        Assert.Equal(1, arrivals);
        Assert.Equal(1, PlayedCount(PortalSound));
        Assert.True(portal.SoundPlayed);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(-1.75f)]
    [InlineData(2f)]
    [InlineData(3.5f)]
    [InlineData(4.8f)] // under the levels' lid, over a portal at 0.5
    [InlineData(-5f)]
    public void An_owl_held_level_until_the_pull_takes_it_is_caught_also_well_off_centre(float height)
    {
        // A player who keeps flapping at one height until the portal takes control; with ranges
        // too small the owl was slung past at these heights and drifted on, out of the level.
        var owl = SpawnOwl(-4f, height);
        owl.ControlActive = true;
        owl.rb.Velocity = new Vector2(3.2f, 0f);
        var portal = Spawn<FinishPortalController>("prefabs/FinishPortal.json", 8f, 0f);
        int arrivals = 0;
        portal.hasReachedPortalHandler += () => arrivals++;
        for (int frame = 0; frame < 60 * 15 && arrivals == 0; frame++)
        {
            if (owl.ControlActive && owl.Transform.Position.Y < height && owl.rb.Velocity.Y < 0f) Host.Input.Tap();
            Host.RunFrames(1);
        }
        Assert.Equal(1, arrivals);
    }

    [Theory]
    [InlineData(-4.4f, 0.5f, 7f, 2f)]  // caught at the edge, fast: swung through and out the far side
    [InlineData(-3f, 3.2f, 6f, -1f)]   // caught high, diving past below the centre
    [InlineData(-1f, 4.3f, 5f, 4f)]    // grazing the top of the range, climbing
    public void A_captured_owl_swung_past_the_centre_comes_back_and_arrives(float dx, float dy, float vx, float vy)
    {
        var owl = SpawnOwl(10f + dx, dy);
        var portal = Spawn<FinishPortalController>("prefabs/FinishPortal.json", 10f, 0f);
        owl.ControlActive = true;
        owl.rb.Velocity = new Vector2(vx, vy);
        int arrivals = 0;
        portal.hasReachedPortalHandler += () => arrivals++;
        Assert.True(Host.RunUntil(() => arrivals > 0, 20f),
            $"owl drifting at {owl.Transform.Position.X:0.0},{owl.Transform.Position.Y:0.0}, control {owl.ControlActive}, gravity {owl.rb.GravityScale}");
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void Power_ups_end_inside_the_control_off_range()
    {
        var owl = SpawnHeldOwl(0f, 0f);
        var portal = Spawn<FinishPortalController>("prefabs/FinishPortal.json", 10f, 0f);
        owl.switchPowerUpMagnetOn();
        owl.switchPowerUpShieldOn();
        Host.RunFrames(1);
        Assert.True(owl.PowerUpMagnetOn && owl.PowerUpShieldOn);

        MoveTo(owl, 10f - portal.ControlOffRange + 0.1f, 0f);
        Host.RunFrames(1);

        Assert.False(owl.PowerUpMagnetOn);
        Assert.False(owl.PowerUpShieldOn);
        Assert.False(owl.ControlActive);
    }

    [Fact]
    public void An_owl_that_dies_in_the_pull_is_released_and_can_no_longer_arrive()
    {
        var owl = SpawnOwl(0f, 0f);
        // Inside the capture range but outside the spin, so the portal sound has not played yet.
        var portal = Spawn<FinishPortalController>("prefabs/FinishPortal.json", 2f, 0f);
        int arrivals = 0;
        portal.hasReachedPortalHandler += () => arrivals++;
        Host.RunFrames(1);
        Assert.Equal(0f, owl.rb.GravityScale);

        owl.setToDead();
        Assert.True(portal.IsBirdDead);
        Assert.False(portal.particleSys!.IsPlaying);

        // Even at the very centre nothing pulls, captures or arrives any more.
        owl.rb.GravityScale = 1f;
        owl.rb.LinearDrag = 0.1f;
        MoveTo(owl, 2f, 0f);
        owl.rb.Velocity = Vector2.Zero;
        Host.RunFrames(1);
        Assert.Equal(1f, owl.rb.GravityScale);
        Assert.Equal(0.1f, owl.rb.LinearDrag);
        Host.RunSeconds(1f);
        Assert.Equal(0, arrivals);
        Assert.True(owl.GameObject.ActiveSelf);
        Assert.Equal(0, PlayedCount(PortalSound));
    }

    [Fact]
    public void The_pull_is_a_force_toward_the_centre_that_grows_toward_it()
    {
        // Held in place by zero gravity and a body that does not move on its own (no forward force while perched).
        Host.Runtime.Physics.Gravity = Vector2.Zero;
        var owl = SpawnOwl(0f, 0f);
        var template = Scenes.LoadPrefab("prefabs/FinishPortal.json").GetComponent<FinishPortalController>()!;
        float portalY = template.EffectiveRange - 0.5f;
        owl.IsGrounded = 10;
        var portal = Spawn<FinishPortalController>("prefabs/FinishPortal.json", 0f, portalY);
        Host.RunSeconds(0.1f);
        float nearEdge = owl.rb.Velocity.Y;

        Host.Runtime.Physics.Gravity = Vector2.Zero;
        owl.rb.Velocity = Vector2.Zero;
        MoveTo(owl, 0f, portalY - 1.5f);
        Host.RunSeconds(0.1f);
        float inside = owl.rb.Velocity.Y;

        Assert.True(nearEdge > 0f, $"pulled up at the edge: {nearEdge}");
        Assert.True(inside > nearEdge * 3f, $"stronger inside: {inside} vs {nearEdge}");
        Assert.Equal(0f, owl.rb.Velocity.X, 3);
    }
}
