namespace Kravel.Engine.Core;

/// <summary>
/// The transforms a cache of where things are (the world draw list) watches, collected as
/// they move or as what is drawn on them changes its extent, so the cache looks at those alone
/// each frame instead of at every transform it knows. Each is collected once until
/// <see cref="Clear"/>. A transform has one watcher at a time: a collector whose transform is
/// taken over by another one is told (<see cref="Lost"/>) and must look at everything again.
/// </summary>
internal sealed class MovedTransforms
{
    private Transform[] _items = new Transform[64];
    private int _count;

    public ReadOnlySpan<Transform> Items => _items.AsSpan(0, _count);

    /// <summary>Set when another collector took over a transform this one watched: its moves are no longer collected here.</summary>
    public bool Lost { get; set; }

    /// <summary>Collects the moves of <paramref name="transform"/> from now on; <paramref name="slot"/> is the caller's own mark on it (where it keeps the transform).</summary>
    public void Watch(Transform transform, int slot)
    {
        if (transform.Watcher is { } other && other != this)
        {
            other.Lost = true;
            // Queued with the other one: not with this one.
            transform.WatchQueued = false;
        }
        transform.Watcher = this;
        transform.WatchSlot = slot;
    }

    internal void Add(Transform transform)
    {
        if (transform.WatchQueued) return;
        transform.WatchQueued = true;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = transform;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _items[i].WatchQueued = false;
        // Nothing collected may stay reachable from here (a destroyed object, say).
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}
