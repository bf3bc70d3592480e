using System.Numerics;

namespace Kravel.Engine.Core;

/// <summary>
/// One running game: its scenes, objects, clocks and services, and the frame loop. Everything
/// runs on the thread that calls <see cref="RunFrame"/>; other threads reach it only through
/// <see cref="MainThread"/>.
/// </summary>
public sealed class EngineRuntime
{
    /// <summary>Physics catch-up is capped so that a long hitch does not snowball into longer frames.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<GameObject> _pendingDestroyObjects = new();
    private readonly List<Component> _pendingDestroyComponents = new();
    private readonly List<IFrameSystem> _afterInput = new();
    private readonly List<IFrameSystem> _afterLateUpdate = new();
    private double _fixedAccumulator;
    private bool _applicationPaused;

    public EngineRuntime(EngineRuntimeOptions? options = null)
    {
        options ??= new EngineRuntimeOptions();
        Log = options.Log ?? new Log();
        Lifecycle = new ComponentLifecycle(Log);
        Store = options.Store ?? new MemoryStore();
        Application = options.Application ?? new ApplicationServices(Log, Path.Combine(Path.GetTempPath(), "kravel-headless"), launcher: _ => true);
        Audio = options.Audio ?? new SilentAudioDevice(() => Time.UnscaledTimeSeconds, keepHistory: true);
        InputSource = options.Input ?? new NoInput();
        Physics = options.Physics ?? new PhysicsWorld();
        Assets = options.Assets;
        MainThread = options.MainThread ?? new MainThreadQueue();
        Random = new GameRandom(options.RandomSeed);
        Screen.Resize(options.ScreenWidth, options.ScreenHeight);
        Scenes = new SceneManager(this) { Provider = options.Scenes };
        TimedCalls = new TimedCalls(this);
        Tweens = new Tweens.TweenManager(this);
    }

    public Log Log { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public IInputSource InputSource { get; set; }
    public ScreenInfo Screen { get; } = new();
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public TimedCalls TimedCalls { get; }
    public Tweens.TweenManager Tweens { get; }
    public MainThreadQueue MainThread { get; }
    public IKeyValueStore Store { get; set; }
    public IApplicationServices Application { get; set; }
    public IAudioDevice Audio { get; set; }
    public IPhysicsWorld Physics { get; set; }
    public IAssetResolver? Assets { get; set; }
    public IRenderer? Renderer { get; set; }

    /// <summary>
    /// Counts changes to what the loaded scenes hold (objects and components added or removed,
    /// re-parenting, scenes loaded or unloaded), so the draw list rebuilds only when it must.
    /// Activation and enabling do not count: those are read every frame.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;
    public bool ApplicationPaused => _applicationPaused;
    internal ComponentLifecycle Lifecycle { get; }

    public void AddSystem(FrameStage stage, IFrameSystem system)
    {
        (stage == FrameStage.AfterInput ? _afterInput : _afterLateUpdate).Add(system);
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _afterInput) if (s is T t) return t;
        foreach (var s in _afterLateUpdate) if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// One frame, in this order and nowhere else:
    /// poll input → physics steps (each: fixed updates, world step with contact callbacks) →
    /// updates → due timed calls → tweens → late updates → deferred destroys →
    /// scene loads and unloads → draw.
    /// </summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        if (unscaledDeltaSeconds < 0 || float.IsNaN(unscaledDeltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(unscaledDeltaSeconds), unscaledDeltaSeconds, "Frame time must be 0 or more.");

        // Time for this frame.
        var time = Time;
        time.FrameCount++;
        time.UnscaledDeltaTime = unscaledDeltaSeconds;
        time.UnscaledTimeSeconds += unscaledDeltaSeconds;
        float frameDelta = unscaledDeltaSeconds * time.TimeScale;
        time.DeltaTime = frameDelta;
        time.TimeSeconds += frameDelta;

        // 1. Input, UI dispatch, and work posted from other threads.
        Input.BeginFrame();
        InputSource.Poll(Input, time.FrameCount);
        RunSystems(_afterInput);
        MainThread.Pump(Log);

        // 2. Physics: fixed steps on game time; none while the clock stands still.
        Lifecycle.RunPendingStarts();
        if (time.TimeScale > 0)
        {
            _fixedAccumulator += frameDelta;
            float step = time.FixedDeltaTime;
            int steps = 0;
            while (_fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
            {
                time.InFixedStep = true;
                time.DeltaTime = step;
                Lifecycle.FixedUpdate.ForEach(static c => c.OnFixedUpdate(), nameof(Component.OnFixedUpdate), Log);
                Physics.Step(step);
                time.InFixedStep = false;
                _fixedAccumulator -= step;
                steps++;
            }
            if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= step) _fixedAccumulator = 0;
            time.DeltaTime = frameDelta;
            Physics.AfterSteps((float)(_fixedAccumulator / step));
        }

        // 3. Updates (components created since the last pass start first).
        Lifecycle.RunPendingStarts();
        Lifecycle.Update.ForEach(static c => c.OnUpdate(), nameof(Component.OnUpdate), Log);

        // 4. Timed calls that came due, in due order.
        TimedCalls.RunDue();

        // 5. Tweens on game time (and the few on real time).
        Tweens.Update(frameDelta, unscaledDeltaSeconds);

        // 6. Late updates.
        Lifecycle.LateUpdate.ForEach(static c => c.OnLateUpdate(), nameof(Component.OnLateUpdate), Log);
        RunSystems(_afterLateUpdate);

        // 7. Destroys requested during the frame.
        ProcessDestroys();

        // 8. Scene loads and unloads.
        Scenes.ProcessRequests();
        ProcessDestroys();
        Lifecycle.CompactLists();

        // 9. Draw.
        Renderer?.Draw(this);
    }

    /// <summary>Applies queued scene loads at once (host start-up, before the first frame).</summary>
    public void ProcessSceneRequests()
    {
        Scenes.ProcessRequests();
        ProcessDestroys();
    }

    /// <summary>The window lost (true) or regained (false) focus, or was minimised.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (_applicationPaused == paused) return;
        _applicationPaused = paused;
        Lifecycle.ApplicationPause.ForEach(paused ? static c => c.OnApplicationPause(true) : static c => c.OnApplicationPause(false),
            nameof(Component.OnApplicationPause), Log);
    }

    private void RunSystems(List<IFrameSystem> systems)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].Run(this); }
            catch (Exception ex) { Log.Error($"EngineRuntime - {systems[i].GetType().Name}.Run() failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    // ---- objects ----

    /// <summary>Makes a root object in the active scene (or the given one).</summary>
    public GameObject CreateObject(string name, Scene? scene = null)
    {
        scene ??= Scenes.ActiveScene ?? throw new InvalidOperationException($"CreateObject '{name}': no scene is loaded.");
        var go = scene.CreateObject(name);
        return go;
    }

    /// <summary>A template object that belongs to no scene (never active, no callbacks).</summary>
    public GameObject CreateTemplate(string name) => new(this, name);

    public GameObject Instantiate(GameObject original, Transform? parent = null, Scene? scene = null, Vector3? position = null, float? rotation = null)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Instantiate: '{original.Name}' is destroyed.");
        var copy = ObjectCloner.Clone(this, original);
        if (parent is not null)
        {
            copy.Transform.SetParentForLoad(parent);
        }
        else
        {
            var target = scene is { IsLoaded: true } ? scene : Scenes.ActiveScene ?? throw new InvalidOperationException($"Instantiate '{original.Name}': no scene is loaded.");
            target.AddRoot(copy);
            // A copy of a live child stands where the original stands in the world.
            if (original.Transform.Parent is not null)
            {
                copy.Transform.LocalPosition = original.Transform.Position;
                copy.Transform.LocalRotation = original.Transform.Rotation;
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
        }
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        if (copy.ActiveInHierarchy) copy.ApplyActivation(true);
        return copy;
    }

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _pendingDestroyObjects.Add(go);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        _pendingDestroyComponents.Add(component);
    }

    private void ProcessDestroys()
    {
        while (_pendingDestroyObjects.Count > 0 || _pendingDestroyComponents.Count > 0)
        {
            if (_pendingDestroyComponents.Count > 0)
            {
                var comps = _pendingDestroyComponents.ToArray();
                _pendingDestroyComponents.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_pendingDestroyObjects.Count > 0)
            {
                var objs = _pendingDestroyObjects.ToArray();
                _pendingDestroyObjects.Clear();
                foreach (var go in objs) DestroyNow(go);
            }
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Callbacks first (the whole tree is still intact), then detach.
        go.VisitHierarchy(static o =>
        {
            foreach (var c in o.Components.ToArray()) o.Runtime.DestroyComponentCore(c);
        });
        go.VisitHierarchy(static o => { o.IsDestroyed = true; o.DestroyPending = false; });
        if (go.Transform.Parent is not null) go.Transform.DetachFromParentForDestroy();
        else go.Scene?.RemoveRoot(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DestroyComponentCore(c);
        c.GameObjectOrNull?.RemoveComponent(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.Destroyed(c);
        TimedCalls.Cancel(c, null);
    }

    // ---- finding (active objects only) ----

    public GameObject? FindWithTag(string tag)
    {
        foreach (var scene in Scenes.AllScenesWithPersistent())
            foreach (var root in scene.Roots)
            {
                var found = FindInTree(root, tag, byTag: true);
                if (found is not null) return found;
            }
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindGameObjectsWithTag(tag, list);
        return list;
    }

    /// <summary>
    /// The active objects with the tag, into <paramref name="results"/> (cleared first). Walks the
    /// scenes by index and makes no garbage, so code that looks every frame can use it.
    /// </summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < Scenes.SceneCount; i++) CollectTagged(Scenes.GetSceneAt(i).Roots, tag, results);
        CollectTagged(Scenes.PersistentScene.Roots, tag, results);
    }

    private static void CollectTagged(IReadOnlyList<GameObject> objects, string tag, List<GameObject> results)
    {
        for (int i = 0; i < objects.Count; i++) CollectTagged(objects[i], tag, results);
    }

    private static void CollectTagged(GameObject go, string tag, List<GameObject> results)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (go.CompareTag(tag)) results.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTagged(children[i].GameObject, tag, results);
    }

    /// <summary>
    /// The enabled components of type <typeparamref name="T"/> on active objects, into
    /// <paramref name="results"/> (cleared first); like <see cref="FindGameObjectsWithTag(string, List{GameObject})"/>
    /// it makes no garbage, for code that looks every frame.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < Scenes.SceneCount; i++) CollectOfType(Scenes.GetSceneAt(i).Roots, results);
        CollectOfType(Scenes.PersistentScene.Roots, results);
    }

    private static void CollectOfType<T>(IReadOnlyList<GameObject> objects, List<T> results) where T : class
    {
        for (int i = 0; i < objects.Count; i++) CollectOfType(objects[i], results);
    }

    private static void CollectOfType<T>(GameObject go, List<T> results) where T : class
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].Enabled && !components[i].IsDestroyed) results.Add(t);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectOfType(children[i].GameObject, results);
    }

    public GameObject? Find(string name)
    {
        foreach (var scene in Scenes.AllScenesWithPersistent())
            foreach (var root in scene.Roots)
            {
                var found = FindInTree(root, name, byTag: false);
                if (found is not null) return found;
            }
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        T? result = null;
        foreach (var scene in Scenes.AllScenesWithPersistent())
        {
            foreach (var root in scene.Roots)
            {
                result = FindComponentInTree<T>(root);
                if (result is not null) return result;
            }
        }
        return result;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    private static GameObject? FindInTree(GameObject go, string key, bool byTag)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        if (byTag ? go.CompareTag(key) : go.Name == key) return go;
        foreach (var child in go.Transform.Children)
        {
            var found = FindInTree(child.GameObject, key, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindComponentInTree<T>(GameObject go) where T : class
    {
        if (!go.ActiveSelf || go.IsDestroyed) return null;
        foreach (var c in go.Components)
            if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        foreach (var child in go.Transform.Children)
        {
            var found = FindComponentInTree<T>(child.GameObject);
            if (found is not null) return found;
        }
        return null;
    }
}
