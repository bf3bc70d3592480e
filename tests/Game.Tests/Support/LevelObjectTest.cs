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
        AssetsRoot = JsonSceneProvider.FindAssetsRoot();
        var runtime = Host.Runtime;
        runtime.Assets = new HeadlessAssetResolver(AssetsRoot, () => runtime.Audio);
        Scenes = new JsonSceneProvider(AssetsRoot, GameComponents.CreateRegistry(), runtime);
        runtime.Scenes.Provider = Scenes;
        runtime.Physics.Gravity = new Vector2(0f, Config.GravityY);
        World = runtime.Scenes.CreateScene("World");
        AddSoundManager();
    }

    protected string AssetsRoot { get; }
    protected JsonSceneProvider Scenes { get; }
    protected Scene World { get; }
    protected SilentAudioDevice Audio => (SilentAudioDevice)Host.Runtime.Audio;

    /// <summary>The file names of every clip played so far, in order.</summary>
    protected List<string> Played => Audio.Played.Select(c => Path.GetFileName(c.Path)).ToList();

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

    protected GameObject Spawn(string prefab, float x, float y) =>
        Host.Runtime.Instantiate(Scenes.LoadPrefab(prefab), null, World, new Vector3(x, y, 0f));

    protected T Spawn<T>(string prefab, float x, float y) where T : class =>
        Spawn(prefab, x, y).GetComponent<T>() ?? throw new InvalidOperationException($"{prefab} has no {typeof(T).Name}");

    protected static void MoveTo(OwlController owl, float x, float y) => owl.Transform.Position = new Vector3(x, y, 0f);

    private void AddSoundManager()
    {
        var audioDir = Path.Combine(AssetsRoot, "audio");
        var clips = new List<AudioClip?>();
        for (int nr = 0; nr < 16; nr++)
        {
            var file = Directory.GetFiles(audioDir, $"sfx{nr:00}_*.wav").SingleOrDefault();
            clips.Add(file is null ? null : (AudioClip)Host.Runtime.Assets!.Load(typeof(AudioClip), "audio/" + Path.GetFileName(file)));
        }
        var go = World.CreateObject("SoundManager");
        go.AddComponent<AudioSource>();
        var manager = new SoundManager { allAudioClips = clips, allVolumes = clips.Select(_ => 1f).ToList() };
        go.AddComponent(manager);
    }
}
