/*
 * Puts ground, wall, medal and power-up prefabs in the owl's path and lets physics produce the
 * contacts; none is sent by hand. A changed tag, collider shape or trigger setting in a prefab can
 * therefore fail a test here although the owl's code is untouched.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>The owl against the level's own prefabs: the contract of tags and shapes between them.</summary>
public class LevelPieceTests : OwlTest
{
    [Fact]
    public void The_owl_perches_on_the_grass_of_flat_ground_and_takes_off_again()
    {
        // Pieces at x = 0, 4 and 8, so the owl, gliding forward from -1, has ground ahead wherever
        // it comes down.
        for (int i = 0; i < 3; i++) Place("prefabs/GroundFlat.json", i * 4, -2);
        FlyingOwl(-1, 0);

        Assert.True(Host.RunUntil(() => Owl.ActualAnim == AnimTypes.SITTING, 2));
        Host.RunSeconds(0.5f);
        // The feet (0.64 below the owl's centre) stand on the grass line, the object's y.
        Assert.InRange(Position.Y - 0.64f, -2.03f, -1.97f);
        float x = Position.X;
        Host.RunSeconds(1);
        Assert.Equal(x, Position.X, 3);

        Tap();
        Host.RunSeconds(0.4f);
        Assert.Equal(AnimTypes.FLYING, Owl.ActualAnim);
        // Perched, the centre is at about -2 + 0.64 = -1.36, so this asks for a rise of nearly
        // 0.9.
        Assert.True(Position.Y > -0.5f, $"only reached {Position.Y}");
        Assert.Equal(0, Owl.IsGrounded);
    }

    [Fact]
    public void A_wall_stops_the_owl_without_letting_it_land()
    {
        Place("prefabs/GroundWall.json", 2, 0);
        FlyingOwl(0, 0.5f);
        var seen = new HashSet<AnimTypes>();
        // Collects the state of each frame, so even a landing that lasted a single frame would be
        // noticed.
        for (int i = 0; i < 60; i++) { Host.RunFrames(1); seen.Add(Owl.ActualAnim); }

        Assert.DoesNotContain(AnimTypes.LANDING, seen);
        Assert.False(Owl.IsDead);
        Assert.True(Position.X < 2f);
    }

    [Fact]
    public void A_medal_scores_its_points_once_and_pick_ups_vanish()
    {
        var medal = Place("prefabs/Medal.json", 1.5f, 0).GetComponent<OrdenController>()!;
        var magnet = Place("prefabs/PowerUpMagnet.json", 3, 0);
        var shield = Place("prefabs/PowerUpShield.json", 4.5f, 0);
        FlyingOwl(0, 0);
        Rb.GravityScale = 0;
        var scored = new List<int>();
        Owl.hasScoredPointsHandler += p => scored.Add(p);

        Host.RunSeconds(2);

        // The expected points are read from the prefab, so changing its score does not break the
        // test.
        Assert.Equal(new[] { medal.Score }, scored);
        Assert.True(medal.ScoreTransmitted);
        Assert.False(magnet.ActiveSelf);
        Assert.False(shield.ActiveSelf);
        Assert.True(Owl.PowerUpMagnetOn);
        Assert.True(Owl.PowerUpShieldOn);
    }
}
