using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class ZoneTests : LevelObjectTest
{
    private GameObject FallingObstacle(float x, float y, string tag = "Obstacle")
    {
        var go = World.CreateObject("Barrel");
        go.Tag = tag;
        go.Transform.Position = new Vector3(x, y, 0f);
        go.AddComponent<RigidBody>();
        go.AddComponent<CircleCollider>().Radius = 0.4f;
        return go;
    }

    [Fact]
    public void An_object_killer_removes_obstacles_entering_or_spawned_inside_it_and_lets_the_owl_and_others_pass()
    {
        Spawn("prefabs/ObjectKiller.json", 0f, 0f);
        var falling = FallingObstacle(0f, 9f);
        var inside = FallingObstacle(0.2f, -1f);
        var crate = FallingObstacle(0.5f, -2f, tag: "Untagged");
        var owl = SpawnOwl(-3f, 0f);
        owl.ControlActive = true;
        owl.rb.GravityScale = 0f;
        owl.rb.Velocity = new Vector2(4f, 0f);

        Host.RunFrames(2);
        Assert.True(inside.IsDestroyed);
        Assert.False(falling.IsDestroyed);

        Host.RunSeconds(1.5f);
        Assert.True(falling.IsDestroyed);
        Assert.False(crate.IsDestroyed);
        Assert.False(owl.IsDead);
        Assert.False(owl.GameObject.IsDestroyed);
        Assert.True(owl.Transform.Position.X > 1.5f, "the owl flew on through the killer");
    }
}
