using Kravel.Engine;

namespace Kravel.Game.Tests;

public class GameComponentsTests
{
    // A component missing from the registry shows only when a scene naming it fails to load.
    [Fact]
    public void Every_concrete_game_component_can_be_created_from_a_scene_file()
    {
        var registry = GameComponents.CreateRegistry();
        var components = typeof(GameComponents).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && t is { IsAbstract: false, IsGenericTypeDefinition: false })
            .ToList();

        var missing = components.Where(t => registry.TypeOf(t.Name) != t).Select(t => t.FullName).ToList();

        Assert.NotEmpty(components);
        Assert.True(missing.Count == 0, "not registered in GameComponents: " + string.Join(", ", missing));
    }
}
