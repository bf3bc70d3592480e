namespace Kravel.Engine.Scenes;

/// <summary>
/// Loads and unloads scenes. Requests are applied at the end of the frame; a load requested
/// while a scene is being created is applied in the same pass, so it is present before that
/// scene's components start.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineRuntime _runtime;
    private readonly List<Scene> _scenes = new();
    private readonly Queue<Request> _requests = new();
    private readonly Scene _persistent;

    private readonly record struct Request(string? LoadName, LoadSceneMode Mode, Scene? Unload);

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        _persistent = new Scene(runtime, PersistentSceneName) { IsLoaded = true };
    }

    public ISceneProvider? Provider { get; set; }

    /// <summary>Number of loaded scenes (the survive-scene-loads holder is not counted).</summary>
    public int SceneCount => _scenes.Count;
    public Scene GetSceneAt(int index) => _scenes[index];
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    public Scene PersistentScene => _persistent;
    /// <summary>The first loaded scene; objects made without a scene go there.</summary>
    public Scene? ActiveScene => _scenes.Count > 0 ? _scenes[0] : null;
    public bool HasPendingRequests => _requests.Count > 0;
    public string? LastLoadError { get; private set; }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes) if (s.Name == name) return s;
        return null;
    }

    public bool IsSceneLoaded(string name) => GetSceneByName(name) is not null;

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("Scene name is empty.", nameof(name));
        _requests.Enqueue(new Request(name, mode, null));
    }

    public void UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            _runtime.Log.Warning($"SceneManager - UnloadSceneAsync() scene '{name}' is not loaded");
            return;
        }
        UnloadSceneAsync(scene);
    }

    public void UnloadSceneAsync(Scene scene) => _requests.Enqueue(new Request(null, LoadSceneMode.Additive, scene));

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        if (root.Scene == _persistent) return;
        root.Scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
    }

    /// <summary>Creates an empty loaded scene at once (tests and tools).</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(_runtime, name) { IsLoaded = true };
        _scenes.Add(scene);
        _runtime.HierarchyChanged();
        return scene;
    }

    /// <summary>Loads a scene at once, outside the frame loop; throws on a bad scene file.</summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = Load(name, mode, rethrow: true)!;
        ProcessRequests();
        return scene;
    }

    /// <summary>Applies every queued request, including those made by the scenes it creates.</summary>
    internal void ProcessRequests()
    {
        while (_requests.TryDequeue(out var r))
        {
            if (r.Unload is not null) Unload(r.Unload);
            else Load(r.LoadName!, r.Mode, rethrow: false);
        }
    }

    private Scene? Load(string name, LoadSceneMode mode, bool rethrow)
    {
        var provider = Provider ?? throw new InvalidOperationException("No scene provider is set.");
        var scene = new Scene(_runtime, name);
        try
        {
            provider.Build(name, scene);
        }
        catch (Exception ex)
        {
            // Nothing of a failed scene is kept: its objects were never activated.
            LastLoadError = ex.Message;
            _runtime.Log.Error($"SceneManager - LoadScene() '{name}' failed: {ex.Message}");
            if (rethrow) throw;
            return null;
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _scenes.ToArray()) Unload(old);
        }
        _scenes.Add(scene);
        scene.IsLoaded = true;
        _runtime.HierarchyChanged();
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveSelf && !root.IsDestroyed) root.ApplyActivation(true);
        _runtime.Log.Info($"SceneManager - LoadScene() '{name}' loaded ({mode})");
        return scene;
    }

    private void Unload(Scene scene)
    {
        if (!_scenes.Remove(scene)) return;
        _runtime.HierarchyChanged();
        // OnDestroy may spawn into the scene that is going; those copies go too, or they would run
        // on unseen in an unloaded scene. A few rounds, so a spawn-on-destroy chain cannot hang the load.
        for (int round = 0; round < 4 && scene.Roots.Count > 0; round++)
            foreach (var root in scene.Roots.ToArray()) _runtime.DestroyNow(root);
        if (scene.Roots.Count > 0)
            _runtime.Log.Warning($"SceneManager - UnloadScene() '{scene.Name}': {scene.Roots.Count} objects made while unloading were left behind");
        scene.IsLoaded = false;
        _runtime.Log.Info($"SceneManager - UnloadScene() '{scene.Name}'");
    }

    internal IEnumerable<Scene> AllScenesWithPersistent()
    {
        foreach (var s in _scenes) yield return s;
        yield return _persistent;
    }
}
