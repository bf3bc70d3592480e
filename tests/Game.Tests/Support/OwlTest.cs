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
    protected readonly string AssetsRoot = FindAssets();
    private readonly JsonSceneProvider json;

    protected OwlTest()
    {
        Host.Runtime.Assets = new HeadlessAssetResolver(AssetsRoot, () => Host.Runtime.Audio);
        json = new JsonSceneProvider(AssetsRoot, GameComponents.CreateRegistry(), Host.Runtime);
        Host.Runtime.Scenes.Provider = new CodeSceneProvider(json).Add(SceneName, _ => { });
        Scene = Host.Start(SceneName);

        var sound = Host.Runtime.CreateObject("SoundManager", Scene).AddComponent<SoundManager>();
        for (int i = 0; i < 16; i++) sound.allAudioClips.Add(null);
        foreach (var file in Directory.GetFiles(Path.Combine(AssetsRoot, "audio"), "sfx*.wav"))
            sound.allAudioClips[int.Parse(Path.GetFileName(file).AsSpan(3, 2))] = Host.Runtime.Audio.LoadClip(file);
    }

    protected Scene Scene { get; }

    // The repo's own assets folder (the one holding the owl), whether or not scenes exist yet.
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "prefabs", "Owl.json"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("no assets/prefabs/Owl.json above " + AppContext.BaseDirectory);
    }
    protected OwlController Owl { get; private set; } = null!;
    protected RigidBody Rb => Owl.rb;
    protected Vector3 Position => Owl.Transform.Position;
    protected SilentAudioDevice Audio => (SilentAudioDevice)Host.Runtime.Audio;

    /// <summary>Effect numbers played so far, read from the clip file names.</summary>
    protected List<int> Effects => Audio.Played.Select(c => int.Parse(Path.GetFileName(c.Path).AsSpan(3, 2))).ToList();

    protected OwlController SpawnOwl(float x = 0, float y = 0)
    {
        var go = Host.Runtime.Instantiate(json.LoadPrefab("prefabs/Owl.json"), null, Scene, new Vector3(x, y, 0));
        Owl = go.GetComponent<OwlController>()!;
        return Owl;
    }

    /// <summary>A prefab of the level objects, placed in the test scene.</summary>
    protected GameObject Place(string prefab, float x, float y)
        => Host.Runtime.Instantiate(json.LoadPrefab(prefab), null, Scene, new Vector3(x, y, 0));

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
