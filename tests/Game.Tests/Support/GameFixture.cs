using System.Numerics;
using Kravel.Engine.UI;

namespace Kravel.Game.Tests;

/// <summary>
/// The one place a headless engine is wired to the repo's game: scene and prefab files with the
/// game's components, sprites and sounds, scenes built by code in front of the files, the sound
/// manager's clip table, and where an element sits on the screen. The test bases are thin uses of it.
/// </summary>
public sealed class GameFixture
{
    private readonly CodeSceneProvider _scenes;

    public GameFixture(EngineRuntime runtime)
    {
        Runtime = runtime;
        Files = new JsonSceneProvider(AssetsRoot, GameComponents.CreateRegistry(), runtime);
        _scenes = new CodeSceneProvider(Files);
        runtime.Scenes.Provider = _scenes;
        runtime.Assets = new HeadlessAssetResolver(AssetsRoot, () => runtime.Audio);
    }

    /// <summary>The repo's assets folder.</summary>
    public static string AssetsRoot { get; } = JsonSceneProvider.FindAssetsRoot();

    public EngineRuntime Runtime { get; }
    public JsonSceneProvider Files { get; }
    public SilentAudioDevice Audio => (SilentAudioDevice)Runtime.Audio;

    /// <summary>A scene built by code, in front of the files (an empty one without a builder).</summary>
    public GameFixture WithScene(string name, Action<Scene>? build = null)
    {
        _scenes.Add(name, build ?? (_ => { }));
        return this;
    }

    /// <summary>Empty stand-ins for screens a test only leaves to, where the repo has no file of them.</summary>
    public GameFixture WithStandIns(params string[] names)
    {
        foreach (var name in names)
            if (!Files.HasScene(name)) WithScene(name);
        return this;
    }

    public GameObject Place(string prefab, Scene scene, float x, float y) =>
        Runtime.Instantiate(Files.LoadPrefab(prefab), null, scene, new Vector3(x, y, 0f));

    /// <summary>
    /// A sound manager in the scene whose clip table holds the repo's effect files at their numbers
    /// (assets/audio/sfxNN_*.wav), each at volume 1, so tests can tell effects apart by number.
    /// </summary>
    public SoundManager AddSoundManager(Scene scene)
    {
        var clips = new List<AudioClip?>();
        for (int nr = 0; nr < 16; nr++) clips.Add(null);
        foreach (var file in Directory.GetFiles(Path.Combine(AssetsRoot, "audio"), "sfx*.wav"))
            if (EffectNumber(file) is { } nr)
            {
                while (clips.Count <= nr) clips.Add(null);
                clips[nr] = (AudioClip)Runtime.Assets!.Load(typeof(AudioClip), "audio/" + Path.GetFileName(file));
            }
        var go = scene.CreateObject("SoundManager");
        go.AddComponent<AudioSource>();
        return (SoundManager)go.AddComponent(new SoundManager { allAudioClips = clips, allVolumes = clips.Select(_ => 1f).ToList() });
    }

    /// <summary>The file names of every clip played so far, in order.</summary>
    public List<string> Played => Audio.Played.Select(c => Path.GetFileName(c.Path)).ToList();

    /// <summary>The effect numbers played so far, in order; other clips (music, loops) are left out.</summary>
    public List<int> Effects => Audio.Played.Select(c => EffectNumber(c.Path)).OfType<int>().ToList();

    /// <summary>The number of an effect clip from its file name ("sfx13_checkpoint.wav" is 13); null for other clips.</summary>
    public static int? EffectNumber(string path)
    {
        var name = Path.GetFileName(path);
        return name.Length >= 5 && name.StartsWith("sfx", StringComparison.Ordinal) && int.TryParse(name.AsSpan(3, 2), out int nr) ? nr : null;
    }

    /// <summary>The centre of an element's rectangle in input coordinates (screen pixels, origin top-left), after a fresh layout.</summary>
    public Vector2 ScreenCentre(GameObject element) => ScreenCentre(Runtime, element);

    public static Vector2 ScreenCentre(EngineRuntime runtime, GameObject element)
    {
        var rt = element.GetComponent<RectTransform>() ?? throw new Xunit.Sdk.XunitException($"'{element.Name}' has no rectangle");
        UiSystem.For(runtime).Layout();
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, runtime.Screen.Height - c.Y);
    }
}
