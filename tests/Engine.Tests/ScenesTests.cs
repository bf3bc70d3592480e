/*
 * Checks when scene loads and unloads take effect, using scenes built in code by
 * CodeSceneProvider. LoadScene and UnloadSceneAsync only queue a request, so the tests call
 * RunFrames before looking at the result. Small private components make requests or spawn objects
 * from lifecycle hooks and record what they see. Loader.Seen and Ticker.Updates are static, so a
 * test must reset them before it measures.
 */
using Kravel.Engine;

namespace Kravel.Engine.Tests;

public class ScenesTests
{
    private sealed class Loader : Component
    {
        /// <summary>
        /// Static so that the loaders in both scenes write to one list, which keeps the order in
        /// which they started.
        /// </summary>
        public static List<string> Seen = new();
        public string Load = "";
        /// <summary>
        /// An empty Load makes the component a pure observer. The value is read in OnCreate, so it
        /// has to be set in the object initializer, before AddComponent.
        /// </summary>
        protected internal override void OnCreate() { if (Load != "") Scenes.LoadScene(Load, LoadSceneMode.Additive); }
        protected internal override void OnStart() => Seen.Add($"{Name} starts with {Scenes.SceneCount} scenes, level present: {Scenes.IsSceneLoaded("Level")}");
    }

    private sealed class Keeper : Component
    {
        public int Creates;
        protected internal override void OnCreate() { Creates++; DontDestroyOnLoad(GameObject); }
    }

    [Fact]
    public void A_load_requested_in_OnCreate_is_present_before_OnStart()
    {
        Loader.Seen = new();
        var provider = new CodeSceneProvider()
            .Add("Game", s => s.CreateObject("Controller").AddComponent(new Loader { Load = "Level" }))
            .Add("Level", s => s.CreateObject("Medal").AddComponent(new Loader()));
        var host = new HeadlessHost(new EngineRuntimeOptions { Scenes = provider });
        host.Start("Game");
        host.RunFrames(1);
        Assert.Equal(new[] { "Controller starts with 2 scenes, level present: True", "Medal starts with 2 scenes, level present: True" }, Loader.Seen);
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_survivors_and_unload_is_deferred()
    {
        var provider = new CodeSceneProvider()
            .Add("Game", s => { s.CreateObject("Music").AddComponent<Keeper>(); s.CreateObject("Owl"); })
            .Add("Menu", s => s.CreateObject("Panel"));
        var host = new HeadlessHost(new EngineRuntimeOptions { Scenes = provider });
        host.Start("Game");
        var music = host.Runtime.Find("Music")!;
        host.Runtime.Scenes.LoadScene("Menu", LoadSceneMode.Additive);
        host.RunFrames(1);
        Assert.Equal(2, host.Runtime.Scenes.SceneCount);
        host.Runtime.Scenes.UnloadSceneAsync("Menu");
        // The unload waits for the next frame, so Panel can still be found straight after the
        // request.
        Assert.NotNull(host.Runtime.Find("Panel"));
        host.RunFrames(1);
        Assert.Null(host.Runtime.Find("Panel"));
        // Without a mode argument the load replaces the current scenes. Building Game again
        // creates a second Music object, yet Find must return the survivor, and the survivor must
        // not add to SceneCount.
        host.Runtime.Scenes.LoadScene("Game");
        host.RunFrames(1);
        Assert.Equal(1, host.Runtime.Scenes.SceneCount);
        Assert.Same(music, host.Runtime.Find("Music"));
    }

    /// <summary>
    /// Instantiates a copy in the middle of its scene's teardown, the moment at which a new object
    /// could be left without a scene.
    /// </summary>
    private sealed class SpawnOnDestroy : Component
    {
        public GameObject? Template;
        protected internal override void OnDestroy() => Instantiate(Template!);
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// Static because the test holds no reference to the spawned copy and can notice it just
        /// through this count.
        /// </summary>
        public static int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void An_object_spawned_while_its_scene_unloads_goes_with_the_scene()
    {
        // Assigned when the provider builds Level inside host.Start, not when the scene is added.
        GameObject? template = null;
        var provider = new CodeSceneProvider()
            .Add("Level", s =>
            {
                template = s.Runtime.CreateTemplate("Debris");
                template.AddComponent<Ticker>();
                s.CreateObject("Wall").AddComponent(new SpawnOnDestroy { Template = template });
            })
            .Add("Menu", s => s.CreateObject("Panel"));
        var host = new HeadlessHost(new EngineRuntimeOptions { Scenes = provider });
        var level = host.Start("Level");
        host.Runtime.Scenes.LoadScene("Menu");
        host.RunFrames(1);
        Assert.Empty(level.Roots);
        // Reset after the switch to Menu, so that updates during the unload do not count. Zero
        // after three frames means that neither the spawned copy nor the template itself is
        // ticking.
        Ticker.Updates = 0;
        host.RunFrames(3);
        Assert.Equal(0, Ticker.Updates);
    }
}
