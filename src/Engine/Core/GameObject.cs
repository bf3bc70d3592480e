/*
 * Keeps a node's components and tells the runtime's lifecycle when they become active or inactive.
 * The effective state is not stored: ActiveInHierarchy works it out from the node's own switch,
 * its parents and the root's scene. A change therefore reads the old state first, and
 * RefreshActivation compares it with the new one. If they differ, ApplyActivation passes the
 * change down the subtree, walking a pooled copy of the children because callbacks may alter the
 * tree.
 */
namespace Kravel.Engine.Core;

/// <summary>
/// A named, tagged node of a scene with a transform and components. Objects that belong to no
/// scene are templates (prefabs): they are never active and their components get no callbacks.
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// Attachment order, which is also the order of activation and of component searches.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(EngineRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public EngineRuntime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Keeps the object from being queued twice by Runtime.Destroy; until the queue is processed
    /// the object stays active.
    /// </summary>
    internal bool DestroyPending { get; set; }

    /// <summary>True when this object and all its parents are active and it lives in a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeSelf || IsDestroyed) return false;
            var parent = Transform.Parent;
            // Only the topmost object's scene is checked. A template's root has none, so the
            // result is false even where every ActiveSelf is true.
            return parent is null ? Scene is { IsLoaded: true } : parent.GameObject.ActiveInHierarchy;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Must be read before the switch changes. Switching on a child of an inactive parent gives
        // false before and after, so no callback runs.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActivation(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"AddComponent on '{Name}': {type.FullName} is not a component.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (loaders set its fields before activation).</summary>
    public Component AddComponent(Component component)
    {
        // Both checks come before Attach, so a refused component is left unchanged.
        if (component.GameObjectOrNull is not null)
            throw new InvalidOperationException($"Component {component.GetType().Name} already belongs to '{component.GameObjectOrNull.Name}'.");
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        Runtime.HierarchyChanged();
        // Comes last, so OnCreate already finds the component through GetComponent. On an inactive
        // object, activation waits for ApplyActivation.
        if (ActiveInHierarchy) Runtime.Lifecycle.Activate(component);
        return component;
    }

    /// <summary>
    /// Makes no checks and runs no callbacks; the caller has to activate the object once it is
    /// complete.
    /// </summary>
    internal void AddComponentInactive(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        Runtime.HierarchyChanged();
    }

    /// <summary>
    /// Runs no callbacks: EngineRuntime calls Lifecycle.Destroyed before it removes a component.
    /// </summary>
    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        Runtime.HierarchyChanged();
    }

    /// <summary>
    /// Returns the first match in attachment order. Destroyed components are skipped because
    /// destroying a whole object leaves them in the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null when this returns
        // false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are never active, so having no scene also lets their own components count. An
        // inactive object in a scene skips its own.
        if (includeInactive || ActiveInHierarchy || Scene is null)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests only this object's own switch, not its parents. With an inactive parent in a
        // scene, a switched-on child still lists its components here, while GetComponentInChildren
        // on it returns null by default.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Visits this object and every descendant, depth first, parents before children.</summary>
    public void VisitHierarchy(Action<GameObject> visit)
    {
        visit(this);
        // Taken after the visit, so children that visit adds to this object are included.
        var (children, count) = SnapshotChildren();
        try
        {
            for (int i = 0; i < count; i++) children[i].GameObject.VisitHierarchy(visit);
        }
        finally { ReturnSnapshot(children, count); }
    }

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.GameObject.Scene;
        if (Transform.Parent is not null)
        {
            // Must run before SetSceneRecursive, which overwrites the old scene that still lists
            // this object as a root.
            Scene?.RemoveRoot(this);
            SetSceneRecursive(parentScene);
        }
        else if (Scene is not null && !Scene.Roots.Contains(this))
        {
            // A detached object stays in its scene as a root; the Contains check prevents a double
            // entry.
            Scene.AddRoot(this);
        }
    }

    /// <summary>
    /// The whole subtree has to change together, since a child's own Scene is used if it is later
    /// detached.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    internal void RefreshActivation(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        ApplyActivation(now);
    }

    internal void ApplyActivation(bool active)
    {
        // Components of this object first, then the children that are themselves switched on.
        for (int i = 0; i < _components.Count; i++)
        {
            // A callback that switched the object off again: the rest wait for the next activation.
            if (active && !ActiveInHierarchy) return;
            // The count is read again on each pass, so components added by callbacks are reached
            // too. AddComponent may have activated them already, and then Activate does nothing
            // more.
            var c = _components[i];
            if (active) Runtime.Lifecycle.Activate(c);
            else Runtime.Lifecycle.Deactivate(c);
        }
        // Callbacks may re-parent children, so walk a snapshot; pooled, since medals and pop-ups
        // switch objects on and off during play and this must not allocate.
        var (children, count) = SnapshotChildren();
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (active && !ActiveInHierarchy) return;
                // A child that is switched off was inactive before and stays so, hence its subtree
                // needs no callbacks.
                if (children[i].GameObject._activeSelf) children[i].GameObject.ApplyActivation(active);
            }
        }
        finally { ReturnSnapshot(children, count); }
    }

    private (Transform[] Children, int Count) SnapshotChildren()
    {
        var list = Transform.Children;
        int n = list.Count;
        if (n == 0) return (Array.Empty<Transform>(), 0);
        // Rent may return a longer array, so the count travels with it: for 3 children only slots
        // 0 to 2 are valid.
        var array = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        for (int i = 0; i < n; i++) array[i] = list[i];
        return (array, n);
    }

    private static void ReturnSnapshot(Transform[] array, int count)
    {
        // A count of zero means the shared empty array, which was not rented.
        if (count == 0) return;
        // Keeps the pool from holding on to transforms that are no longer used.
        Array.Clear(array, 0, count);
        System.Buffers.ArrayPool<Transform>.Shared.Return(array);
    }

    /// <summary>
    /// Skips RefreshActivation, so on an object already live in a scene the components would not
    /// hear of the change.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public override string ToString() => $"GameObject '{Name}'";
}
