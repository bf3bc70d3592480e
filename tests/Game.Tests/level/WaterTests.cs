/*
 * Drops a barrel into the water prefab and checks the splash event, its sound and the barrel's
 * floating. The event must come whether or not sound is muted; only the sound depends on it.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class WaterTests : LevelObjectTest
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void A_barrel_dropped_into_the_water_splashes_audibly_unless_sound_is_muted(int muteSound, int splashSounds)
    {
        Globals.MuteSound = muteSound;
        var water = Spawn("prefabs/Water.json", 0f, -2f);
        // Centred at -2 and 4 high, the water reaches from 0 down to -4.
        water.Transform.LocalScale = new Vector3(10f, 4f, 1f);
        var splashes = new List<WaterSplash>();
        water.GetComponent<WaterBody2D>()!.Splashed += splashes.Add;
        var barrel = Spawn("prefabs/Barrel.json", 0f, 3f);
        // Clears any starting speed, so the barrel falls straight down.
        barrel.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;

        Host.RunSeconds(2f);
        Assert.Contains(splashes, s => s.Entering && s.Object == barrel);
        Assert.Equal(splashSounds, PlayedCount("splash.wav"));
        Assert.True(barrel.Transform.Position.Y > -4f, "held up by the water, above the riverbed");
    }
}
