using System.Numerics;
using System.Reflection;
using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>
/// The real Owl prefab in an otherwise empty scene on the headless host, with real physics, a
/// sound manager holding the real effect clips, and small tagged fixtures built by code.
/// </summary>
public abstract class OwlTest : GameTest
{
    protected const string SceneName = "OwlTest";

    protected OwlTest()
    {
        Fixture = new GameFixture(Host.Runtime).WithScene(SceneName);
        Scene = Host.Start(SceneName);
        Fixture.AddSoundManager(Scene);
    }

    protected GameFixture Fixture { get; }
    protected string AssetsRoot => GameFixture.AssetsRoot;
    protected Scene Scene { get; }
    protected OwlController Owl { get; private set; } = null!;
    protected RigidBody Rb => Owl.rb;
    protected Vector3 Position => Owl.Transform.Position;
    protected SilentAudioDevice Audio => Fixture.Audio;

    /// <summary>The effect numbers played so far, in order.</summary>
    protected List<int> Effects => Fixture.Effects;

    protected OwlController SpawnOwl(float x = 0, float y = 0)
    {
        Owl = Fixture.Place("prefabs/Owl.json", Scene, x, y).GetComponent<OwlController>()!;
        return Owl;
    }

    /// <summary>A prefab of the level objects, placed in the test scene.</summary>
    protected GameObject Place(string prefab, float x, float y) => Fixture.Place(prefab, Scene, x, y);

    /// <summary>Solid ground with a trigger of the same shape, as a level's ground piece has.</summary>
    protected GameObject Ground(float x, float topY, float width = 12f, float rotation = 0f, float height = 1f)
    {
        var go = Host.Runtime.CreateObject("Ground", Scene);
        go.Tag = "Ground";
        go.Transform.Position = new Vector3(x, topY - height / 2, 0);
        go.Transform.Rotation = rotation;
        go.AddComponent<BoxCollider>().Size = new Vector2(width, height);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(width, height);
        trigger.IsTrigger = true;
        return go;
    }

    protected GameObject Box(string tag, Vector2 center, Vector2 size, bool trigger = false)
    {
        var go = Host.Runtime.CreateObject(tag, Scene);
        go.Tag = tag;
        go.Transform.Position = new Vector3(center, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>The owl flying level at the given place, with control, as in a running level.</summary>
    protected OwlController FlyingOwl(float x = 0, float y = 0, float vx = 3f)
    {
        SpawnOwl(x, y);
        Owl.ControlActive = true;
        Owl.ActualAnim = AnimTypes.FLYING;
        Owl.sitCollider!.Enabled = false;
        Rb.Velocity = new Vector2(vx, 0);
        return Owl;
    }

    protected void Tap() => Host.Input.Tap();

    /// <summary>Feeds a solid contact to the owl by hand, for contacts real shapes cannot produce.</summary>
    protected void SendCollision(GameObject other, params Vector2[] points)
    {
        var own = Owl.bodyAliveCollider!;
        var theirs = other.GetComponent<Collider>()!;
        typeof(OwlController).GetMethod("OnCollisionBegin", BindingFlags.Instance | BindingFlags.NonPublic)!
            .Invoke(Owl, new object[] { new Collision(own, theirs, points) });
    }
}
