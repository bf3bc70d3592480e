using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game.Tests;

/// <summary>Each level's own time of day on the game scene's background and its fixed pieces.</summary>
public class LevelLookTests : RunTest
{
    [Fact]
    public void The_level_sets_its_sky_and_tints_and_a_reload_of_another_level_shows_that_ones_look()
    {
        Run.StartLevel(1);
        var dawn = Host.Runtime.FindObjectOfType<LevelLook>()!;
        Assert.EndsWith("bg_sky_dawn.svg", SkyPicture());
        Assert.Equal(new[] { dawn.SkyTint, dawn.HillsTint, dawn.TownTint }, LayerColors());

        // Level 3 keeps the day sky and tints its bricks with its ground, but not what moves.
        Globals.ActualLevelNr = 2;
        Run.Reload();
        var noon = Host.Runtime.FindObjectOfType<LevelLook>()!;
        Assert.NotEqual(dawn.LevelName, noon.LevelName);
        Assert.EndsWith("bg_sky.svg", SkyPicture());
        Assert.Equal(new[] { noon.SkyTint, noon.HillsTint, noon.TownTint }, LayerColors());
        var bricks = Host.Runtime.FindGameObjectsWithTag("Obstacle").First(o => o.Name.StartsWith("Bricks"));
        Assert.All(bricks.GetComponentsInChildren<SpriteRenderer>(), s => Assert.Equal(noon.GroundTint, s.Color));
        Assert.Equal(Color.White, Owl.GetComponentsInChildren<SpriteRenderer>()[0].Color);
    }

    private BgLayerController[] Layers() => Host.Runtime.FindObjectOfType<CameraController>()!.allBgLayer.ToArray();

    private Color[] LayerColors() => Layers().Select(l => l.rendererComponent!.Color).ToArray();

    private string SkyPicture() => Layers()[0].rendererComponent!.SharedMaterial.MainTexture!.Path;
}
