/*
 * Checks that physics components written in a JSON scene file arrive with their values and then
 * behave. Load writes the JSON under a temporary root, points a headless host's scene provider at
 * it and starts the scene. The tests look objects up by name, compare loaded values and simulate a
 * few seconds to see where a barrel ends up. Each test deletes its root in a finally block, so the
 * folder goes even when an assertion fails.
 */
using System.Numerics;

namespace Kravel.Engine.Tests.Physics;

public class PhysicsSceneFileTests
{
    /// <summary>
    /// The file must be written and the provider set before Start, which asks for the scene by the
    /// name the file was saved under.
    /// </summary>
    private static HeadlessHost Load(string root, string scene, string json)
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", scene + ".json"), json);
        var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Runtime.Scenes.Provider = new JsonSceneProvider(root, ComponentRegistry.WithEngineComponents(), host.Runtime);
        host.Start(scene);
        return host;
    }

    [Fact]
    public void A_diving_barrel_in_a_scene_file_pond_sinks_heavy_and_rises_light()
    {
        string root = Path.Combine(Path.GetTempPath(), "kravel-physics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Load(root, "Pond", """
            {
              "objects": [
                { "name": "Water", "position": [0, -2], "components": [
                    { "type": "WaterBody2D", "Size": [12, 4], "Density": 2, "WaterColor": "#2A6FDBB0", "MuteSplashSound": true } ] },
                { "name": "Floor", "position": [0, -4.5], "components": [ { "type": "BoxCollider", "Size": [12, 1] } ] },
                { "name": "Barrel", "position": [0, -1], "components": [
                    { "type": "RigidBody", "Mass": 2.4, "Constraints": "FreezeRotation" },
                    { "type": "CapsuleCollider", "Size": [0.6, 1.2] } ] }
              ]
            }
            """);
            var water = host.Runtime.Find("Water")!.GetComponent<WaterBody2D>()!;
            Assert.Equal((12f, 2f, true), (water.Size.X, water.Density, water.MuteSplashSound));
            // The water is centred at -2 and is 4 high, so its surface is at -2 + 2 = 0.
            Assert.Equal(0f, water.SurfaceY, 1e-5f);
            var barrel = host.Runtime.Find("Barrel")!.GetComponent<RigidBody>()!;
            host.RunSeconds(3);
            // The floor's top is at -4.5 + 0.5 = -4 and the upright capsule is 1.2 tall, so a
            // barrel on the bottom has its centre at -3.4.
            Assert.Equal(-4f + 0.6f, barrel.Position.Y, 0.05f);
            // The mass changes on the live body, without a reload, and the same barrel must then
            // rise from the floor.
            barrel.Mass = 0.7f;
            host.RunSeconds(4);
            Assert.True(barrel.Position.Y > 0f, $"floats at {barrel.Position.Y}");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Physics_components_load_from_a_scene_file()
    {
        string root = Path.Combine(Path.GetTempPath(), "kravel-physics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Load(root, "Shapes", """
            {
              "objects": [
                { "name": "Barrel", "position": [0, 3], "components": [
                    { "type": "RigidBody", "Mass": 2.4, "GravityScale": 0.5, "LinearDrag": 0.1, "Constraints": "FreezeRotation" },
                    { "type": "CapsuleCollider", "Size": [0.6, 1.2], "Direction": "Vertical" } ] },
                { "name": "Ground", "tag": "Ground", "components": [
                    { "type": "BoxCollider", "Size": [10, 1], "Offset": [0, -0.5], "IsTrigger": false },
                    { "type": "EdgeCollider", "Points": [[-5, 0], [0, 0.5], [5, 0]] },
                    { "type": "PolygonCollider", "Points": [[0, 0], [1, 0], [1, 1], [0.5, 0.2], [0, 1]], "IsTrigger": true },
                    { "type": "CircleCollider", "Radius": 0.3, "enabled": false } ] }
              ]
            }
            """);
            var barrel = host.Runtime.Find("Barrel")!.GetComponent<RigidBody>()!;
            Assert.Equal((2.4f, 0.5f, RigidBodyConstraints.FreezeRotation), (barrel.Mass, barrel.GravityScale, barrel.Constraints));
            var ground = host.Runtime.Find("Ground")!;
            // The outline has a notch at (0.5, 0.2), so it is concave and must still be simulated.
            Assert.True(ground.GetComponent<PolygonCollider>()!.IsSimulated);
            Assert.False(ground.GetComponent<CircleCollider>()!.IsSimulated);
            // At half gravity the fall from 3 to 1.1 takes about 0.9 s, which leaves 2 s to
            // settle. The polygon reaches y = 1 at x = 0 and would hold the barrel higher if it
            // were not a trigger.
            host.RunSeconds(3);
            // The capsule (half height 0.6) rests on the edge's middle vertex.
            Assert.Equal(0.5f + 0.6f, barrel.Position.Y, 0.05f);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
