/*
 * Checks how picture files are found, measured and announced without a graphics device. Each test
 * writes a small assets folder under the temp path, loads from it through HeadlessAssetResolver or
 * JsonSceneProvider, and deletes it in a finally block. Scene tests go through a HeadlessHost,
 * whose scene provider turns JSON objects and prefabs into game objects and asks for their
 * sprites. RecordingResolver wraps a resolver to show the order of the calls: a prefetch hint, the
 * loads, then the end of the hint.
 */
using Kravel.Engine.Rendering;

namespace Kravel.Engine.Tests.Rendering;

public class AssetResolverTests
{
    [Fact]
    public void Headless_sprites_know_their_size_and_bad_paths_fail_clearly()
    {
        // A fresh Guid in the name keeps runs from sharing a folder, so the recursive delete at
        // the end takes only this test's files.
        string root = Path.Combine(Path.GetTempPath(), "kravel-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        // The three pictures differ in what states their size: a.svg has width and height beside
        // its viewBox, b.svg only a viewBox, and c.svg neither.
        File.WriteAllText(Path.Combine(root, "sprites", "a.svg"), """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 224" width="200" height="224"></svg>""");
        File.WriteAllText(Path.Combine(root, "sprites", "b.svg"), """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 1024 512"></svg>""");
        File.WriteAllText(Path.Combine(root, "sprites", "c.svg"), """<svg xmlns="http://www.w3.org/2000/svg"></svg>""");
        try
        {
            var resolver = new HeadlessAssetResolver(root, () => new SilentAudioDevice());
            var a = (Sprite)resolver.Load(typeof(Sprite), "sprites/a.svg");
            Assert.Equal(new System.Numerics.Vector2(200, 224), a.PixelSize);
            var b = (Texture2D)resolver.Load(typeof(Texture2D), "sprites/b.svg");
            // With no width or height given, the size comes from the viewBox: 0 0 1024 512 makes
            // 1024 by 512.
            Assert.Equal((1024, 512), (b.Width, b.Height));
            // Each kind of bad path has its own exception: a picture of unknown size, a file that
            // is not there, and a path that climbs out of the root.
            Assert.Throws<InvalidDataException>(() => resolver.Load(typeof(Sprite), "sprites/c.svg"));
            Assert.Throws<FileNotFoundException>(() => resolver.Load(typeof(Sprite), "sprites/missing.svg"));
            Assert.Contains("leaves the assets folder", Assert.Throws<InvalidOperationException>(() => resolver.Load(typeof(Sprite), "../outside.svg")).Message);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Scene_files_load_sprites_headless_without_a_host_resolver()
    {
        string root = Path.Combine(Path.GetTempPath(), "kravel-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        File.WriteAllText(Path.Combine(root, "sprites", "owl.svg"), """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200" width="200" height="200"></svg>""");
        // The second object names a sprite that does not exist, so loading this scene has to fail
        // and say which object and which property is at fault.
        File.WriteAllText(Path.Combine(root, "scenes", "S.json"), """
            { "objects": [ { "name": "Owl", "tag": "Player", "components": [ { "type": "SpriteRenderer", "Sprite": "sprites/owl.svg", "SortingOrder": 3 } ] },
                           { "name": "Broken", "components": [ { "type": "SpriteRenderer", "Sprite": "sprites/none.svg" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(root, "scenes", "Good.json"), """
            { "objects": [ { "name": "Owl", "components": [ { "type": "SpriteRenderer", "Sprite": "sprites/owl.svg" } ] } ] }
            """);
        try
        {
            var host = new HeadlessHost();
            // Runtime.Assets is not set in this test; the provider gets only the root, the
            // component registry and the runtime, and the sprites must still load.
            host.Runtime.Scenes.Provider = new JsonSceneProvider(root, ComponentRegistry.WithEngineComponents(), host.Runtime);
            var error = Assert.Throws<SceneLoadException>(() => host.Runtime.Scenes.LoadSceneNow("S"));
            Assert.Contains("Broken", error.Message);
            Assert.Contains("Sprite", error.Message);

            // The same host starts a good scene after the failed load, so the failure must not
            // leave it unusable.
            host.Start("Good");
            var sprite = host.Runtime.Find("Owl")!.GetComponent<SpriteRenderer>()!.Sprite!;
            // The picture is 200 pixels square and comes out as one world unit, so 200 pixels make
            // a unit.
            Assert.Equal(new System.Numerics.Vector2(1, 1), sprite.WorldSize);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
    [Fact]
    public void A_scene_names_its_pictures_and_its_prefabs_pictures_before_loading_them()
    {
        string root = Path.Combine(Path.GetTempPath(), "kravel-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        foreach (var name in new[] { "owl", "medal" })
            File.WriteAllText(Path.Combine(root, "sprites", name + ".svg"), """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 200" width="200" height="200"></svg>""");
        File.WriteAllText(Path.Combine(root, "prefabs", "Medal.json"), """
            { "root": { "name": "Medal", "components": [ { "type": "SpriteRenderer", "Sprite": "sprites/medal.svg" } ] } }
            """);
        // The prefab is used twice, so its picture would show up twice in the hint if the names
        // were not made distinct.
        File.WriteAllText(Path.Combine(root, "scenes", "S.json"), """
            { "objects": [ { "name": "Owl", "components": [ { "type": "SpriteRenderer", "Sprite": "sprites/owl.svg" } ] },
                           { "prefab": "prefabs/Medal.json", "name": "M1" }, { "prefab": "prefabs/Medal.json", "name": "M2" } ] }
            """);
        // This scene has one good sprite and one prefab that is missing, to see what happens when
        // names can be gathered only in part.
        File.WriteAllText(Path.Combine(root, "scenes", "Broken.json"), """
            { "objects": [ { "name": "Owl", "components": [ { "type": "SpriteRenderer", "Sprite": "sprites/owl.svg" } ] },
                           { "prefab": "prefabs/Missing.json", "name": "Gone" } ] }
            """);
        try
        {
            var host = new HeadlessHost();
            var resolver = new RecordingResolver(new HeadlessAssetResolver(root, () => new SilentAudioDevice()));
            // Set before the load, so that the scene's build goes through the recorder.
            host.Runtime.Assets = resolver;
            host.Runtime.Scenes.Provider = new JsonSceneProvider(root, ComponentRegistry.WithEngineComponents(), host.Runtime);
            host.Runtime.Scenes.LoadSceneNow("S");
            // Named once, before the first load, with the prefab's; the hint ends with the build.
            Assert.Equal("prefetch sprites/medal.svg sprites/owl.svg", resolver.Calls[0]);
            // What lies between the hint and its end must be loads of just the announced pictures.
            // Distinct and sorting leave open how often and in which order the build asks for
            // them.
            Assert.Equal(["load sprites/medal.svg", "load sprites/owl.svg"], resolver.Calls[1..^1].Distinct().Order(StringComparer.Ordinal));
            Assert.Equal("end", resolver.Calls[^1]);

            // A prefab that is not there is the build's to report, and the hint ends all the same.
            resolver.Calls.Clear();
            Assert.Contains("Missing.json", Assert.Throws<SceneLoadException>(() => host.Runtime.Scenes.LoadSceneNow("Broken")).Message);
            // The build threw, yet the last call is still the end, so the hint is disposed on the
            // failing path as well.
            Assert.Equal("end", resolver.Calls[^1]);

            // The same names from the files alone, before there is a runtime; what cannot be read names nothing.
            Assert.Equal(["sprites/medal.svg", "sprites/owl.svg"], JsonSceneProvider.AssetPathsOf(root, ["S", "Broken", "Nowhere"]).Order(StringComparer.Ordinal));
            // Here a scene name that leads out of the root gives an empty result and no exception,
            // unlike loading such a path through the resolver.
            Assert.Empty(JsonSceneProvider.AssetPathsOf(root, ["../outside"]));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// Passes CanLoad and Load on to the inner resolver and writes loads and hints into one list,
    /// so their relative order can be checked.
    /// </summary>
    private sealed class RecordingResolver(IAssetResolver inner) : IAssetResolver
    {
        public List<string> Calls { get; } = [];
        public bool CanLoad(Type assetType) => inner.CanLoad(assetType);
        public object Load(Type assetType, string path)
        {
            // Noted before the inner call, so a load that throws is recorded too.
            Calls.Add("load " + path);
            return inner.Load(assetType, path);
        }
        /// <summary>
        /// Records the hint with its paths sorted, which makes the text independent of the
        /// collection's order. The inner resolver is not told of it.
        /// </summary>
        public IDisposable? Prefetch(IReadOnlyCollection<string> paths)
        {
            Calls.Add("prefetch " + string.Join(" ", paths.Order(StringComparer.Ordinal)));
            return new End(Calls);
        }
        /// <summary>
        /// Adds to the same list as the loads when disposed, so the place of "end" shows when the
        /// caller let go of the hint.
        /// </summary>
        private sealed class End(List<string> calls) : IDisposable
        {
            public void Dispose() => calls.Add("end");
        }
    }
}
