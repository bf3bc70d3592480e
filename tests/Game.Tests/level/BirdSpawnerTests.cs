using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class BirdSpawnerTests : LevelObjectTest
{
    private readonly HashSet<EnemyBirdController> spawned = new();

    // Every bird ever spawned: those that woke up fly past the held owl and are removed behind it.
    private int Spawned
    {
        get
        {
            spawned.UnionWith(Birds);
            return spawned.Count;
        }
    }

    private List<EnemyBirdController> Birds => Host.Runtime.FindObjectsOfType<EnemyBirdController>();

    private void RunSeconds(float seconds)
    {
        for (int i = 0; i < MathF.Round(seconds * 60f); i++)
        {
            Host.RunFrames(1);
            _ = Spawned;
        }
    }

    [Fact]
    public void A_spawner_sends_birds_ahead_of_the_owl_from_when_it_passes_until_it_dies()
    {
        var owl = SpawnHeldOwl(0f, 0f);
        var spawner = Spawn<BirdSpawnerController>("prefabs/BirdSpawner.json", 5f, 1f);

        MoveTo(owl, 5f, 0f); // level with it is not past it
        RunSeconds(3f);
        Assert.Empty(Birds);
        Assert.False(spawner.SpawnerActive);

        MoveTo(owl, 6f, 0f);
        Host.RunFrames(1);
        var first = Assert.Single(Birds);
        Assert.Equal(1, Spawned);
        Assert.Equal(16f, first.Transform.Position.X, 3);
        Assert.InRange(first.Transform.Position.Y, 1f - spawner.SpawnVariationY / 2, 1f + spawner.SpawnVariationY / 2);

        // One every 1.5 to 3 s (between one and two times the minimum delay).
        RunSeconds(9f);
        Assert.InRange(Spawned, 1 + 3, 1 + 6);
        Assert.All(Birds, b => Assert.InRange(b.Transform.Position.Y, -1f, 3f));

        owl.setToDead();
        int atDeath = Spawned;
        RunSeconds(10f);
        // A spawn already scheduled at the moment of death still comes; nothing after it.
        Assert.InRange(Spawned, atDeath, atDeath + 1);
        Assert.False(spawner.IsInvoking(nameof(BirdSpawnerController.spawnObject)));
    }

    [Fact]
    public void A_spawner_stops_beyond_its_distance_and_starts_again_once_when_the_owl_comes_back()
    {
        // Two chains at their longest delays would spawn as often as one at its shortest.
        Host.Runtime.Random.Reseed(12);
        var owl = SpawnHeldOwl(6f, 0f);
        var spawner = Spawn<BirdSpawnerController>("prefabs/BirdSpawner.json", 5f, 1f);
        Host.RunFrames(1);
        Assert.True(spawner.SpawnerActive);

        MoveTo(owl, 5f + spawner.DeactivationDistance + 0.5f, 0f);
        Host.RunFrames(1);
        Assert.False(spawner.SpawnerActive);
        RunSeconds(3.1f); // the one call still waiting spawns its last bird
        int stopped = Spawned;
        RunSeconds(6f);
        Assert.Equal(stopped, Spawned);

        // Back within the distance while a last call is still waiting: one chain of spawns, not two.
        Host.Runtime.Instantiate(Scenes.LoadPrefab("prefabs/BirdSpawner.json"), null, World, new Vector3(100f, 1f, 0f));
        var second = Host.Runtime.FindObjectsOfType<BirdSpawnerController>().Single(s => s != spawner);
        MoveTo(owl, 101f, 0f);
        Host.RunFrames(1);
        MoveTo(owl, 100f + second.DeactivationDistance + 1f, 0f);
        Host.RunFrames(1);
        MoveTo(owl, 110f, 0f);
        Host.RunFrames(1);
        int restarted = Spawned;
        RunSeconds(12f);
        // At least 1.5 s between spawns: no more than 12 / 1.5 = 8 in 12 s.
        Assert.InRange(Spawned - restarted, 4, 8);
    }
}
