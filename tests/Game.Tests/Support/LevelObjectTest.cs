using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>
/// A world for level objects: the repository's prefabs and sprites on the headless host, the real
/// owl prefab, real physics, and a sound manager whose clip table holds the game's effect files.
/// </summary>
public abstract class LevelObjectTest : GameTest
{
    protected LevelObjectTest()
    {
        Fixture = new GameFixture(Host.Runtime);
        Host.Runtime.Physics.Gravity = new Vector2(0f, Config.GravityY);
        World = Host.Runtime.Scenes.CreateScene("World");
        Fixture.AddSoundManager(World);
    }

    protected GameFixture Fixture { get; }
    protected string AssetsRoot => GameFixture.AssetsRoot;
    protected JsonSceneProvider Scenes => Fixture.Files;
    protected Scene World { get; }
    protected SilentAudioDevice Audio => Fixture.Audio;

    /// <summary>The file names of every clip played so far, in order.</summary>
    protected List<string> Played => Fixture.Played;

    /// <summary>The effect numbers played so far, in order.</summary>
    protected List<int> Effects => Fixture.Effects;

    protected int PlayedCount(string fileName) => Played.Count(p => p == fileName);

    protected OwlController SpawnOwl(float x, float y)
    {
        var owl = Spawn("prefabs/Owl.json", x, y).GetComponent<OwlController>()!;
        return owl;
    }

    /// <summary>An owl that stays where the test puts it: out of the simulation, so only its transform moves.</summary>
    protected OwlController SpawnHeldOwl(float x, float y)
    {
        var owl = SpawnOwl(x, y);
        owl.rb.Simulated = false;
        return owl;
    }

    protected GameObject Spawn(string prefab, float x, float y) => Fixture.Place(prefab, World, x, y);

    protected T Spawn<T>(string prefab, float x, float y) where T : class =>
        Spawn(prefab, x, y).GetComponent<T>() ?? throw new InvalidOperationException($"{prefab} has no {typeof(T).Name}");

    protected static void MoveTo(OwlController owl, float x, float y) => owl.Transform.Position = new Vector3(x, y, 0f);
}
