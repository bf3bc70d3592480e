using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game.Tests;

/// <summary>Each level's own time of day on the game scene's background.</summary>
public class LevelLookTests : RunTest
{
    [Fact]
    public void The_level_tints_the_background_layers_and_a_reload_of_another_level_shows_that_ones_look()
    {
        Run.StartLevel(1);
        var look1 = Host.Runtime.FindObjectOfType<LevelLook>()!;
        Assert.Equal(new[] { look1.SkyTint, look1.HillsTint, look1.TownTint }, LayerColors());

        Globals.ActualLevelNr = 6;
        Run.Reload();
        var look7 = Host.Runtime.FindObjectOfType<LevelLook>()!;
        Assert.NotEqual(look1.LevelName, look7.LevelName);
        Assert.Equal(new[] { look7.SkyTint, look7.HillsTint, look7.TownTint }, LayerColors());
    }

    private Color[] LayerColors() =>
        Host.Runtime.FindObjectOfType<CameraController>()!.allBgLayer.Select(l => l.rendererComponent!.Color).ToArray();
}
