namespace Kravel.Engine.Scenes;

/// <summary>A named set of root objects, loaded from a scene file or built by code.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(EngineRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public EngineRuntime Runtime { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Creates a root object in this scene; it is active once the scene is loaded.</summary>
    public GameObject CreateObject(string name)
    {
        var go = new GameObject(Runtime, name) { Scene = this };
        _roots.Add(go);
        Runtime.HierarchyChanged();
        return go;
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        Runtime.HierarchyChanged();
        go.SetSceneRecursive(this);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        Runtime.HierarchyChanged();
    }

    public override string ToString() => $"Scene '{Name}'";
}
