namespace Kravel.Engine.Rendering;

/// <summary>
/// Everything drawn through the camera this frame, in draw order: sorting order, then depth
/// (larger z is farther and drawn first), then hierarchy order. Reused frame to frame.
/// </summary>
public sealed class WorldDrawList
{
    private struct Entry
    {
        public IRenderable Item;
        public int Order;
        public float Z;
        public int Index;
    }

    // A cached Comparison: sorting a span with it allocates nothing (an IComparer would be wrapped in a new delegate).
    private static readonly Comparison<Entry> DrawOrder = static (a, b) =>
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
        return a.Index.CompareTo(b.Index);
    };

    private Entry[] _entries = new Entry[256];
    private int _count;

    public int Count => _count;
    public IRenderable this[int index] => _entries[index].Item;

    public void Collect(EngineRuntime runtime)
    {
        _count = 0;
        var scenes = runtime.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++) CollectScene(scenes[s]);
        CollectScene(runtime.Scenes.PersistentScene);
        _entries.AsSpan(0, _count).Sort(DrawOrder);
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IRenderable r && r.IsVisible)
            {
                if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
                _entries[_count] = new Entry { Item = r, Order = r.SortingOrder, Z = go.Transform.Position.Z, Index = _count };
                _count++;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject);
    }
}
