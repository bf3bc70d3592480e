using System.Numerics;

namespace Kravel.Engine.Rendering;

/// <summary>
/// What a camera sees this frame, in draw order: sorting order, then depth (larger z is farther
/// and drawn first), then hierarchy order. Every renderable of the loaded scenes, active or not,
/// is listed and sorted once, when the scenes' contents change (objects or components added or
/// removed, re-parenting, scene loads). Each renderable sits in the columns of a coarse grid
/// along x that its bounds cover, so culling looks only at the columns in view (plus a margin)
/// and at the few that are not filed there (wide planes, bounds that are not known). A frame
/// costs little beyond what is in view: the transforms tell the list when they move or when
/// what is drawn on them changes its extent (a sprite's size, particles spreading past their
/// columns), and only those are measured and filed again. The drawn ones are kept in order by an
/// insertion sort, which is one pass while the order holds.
/// Allocation-free once the arrays and columns have grown.
/// </summary>
public sealed class WorldDrawList
{
    /// <summary>How far outside the view, in world units, things are still drawn: a sprite's stroke or glow past its rectangle.</summary>
    public const float MarginUnits = 1f;

    // Levels run along x; a column a bit narrower than a portrait view keeps columns short.
    private const float ColumnUnits = 4f;
    // Wider things (background planes that follow the camera) are looked at every frame instead.
    private const int MaxColumnsPerItem = 6;

    private struct Entry
    {
        public IRenderable Item;
        public Transform Transform;
        public int Order;
        public int Index;
        // The next entry on the same transform, or -1: a move places them all.
        public int NextOnTransform;
        public float Z;
        public Extent Kind;
        public Vector2 LocalMin, LocalMax;
        public Vector2 Min, Max;
        public int ColumnFrom, ColumnTo;
        public Placement Where;
        public int SeenStamp;
    }

    private enum Placement : byte { None, Columns, Always }

    private enum Extent : byte { Unknown, Local, World }

    private struct Drawn
    {
        public int Entry;
        public int Order;
        public float Z;
        public int Index;
    }

    private static readonly Comparison<Entry> BuildOrder = static (a, b) =>
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
        return a.Index.CompareTo(b.Index);
    };

    private Entry[] _entries = new Entry[256];
    private int _entryCount;
    private Drawn[] _drawn = new Drawn[256];
    private int _count;
    private EngineRuntime? _builtFor;
    private int _builtVersion;
    private readonly Dictionary<int, List<int>> _columns = new();
    private readonly List<int> _always = new();
    private int[] _candidates = new int[256];
    private int _stamp;
    private readonly MovedTransforms _moved = new();

    /// <summary>Drawn this frame, after <see cref="Cull"/>.</summary>
    public int Count => _count;
    public IRenderable this[int index] => _entries[_drawn[index].Entry].Item;

    /// <summary>How often the list was built from the scenes (each change of their contents costs one).</summary>
    public long Rebuilds { get; private set; }

    /// <summary>Every renderable of the loaded scenes, drawn or not.</summary>
    public int Candidates => _entryCount;

    /// <summary>Brings the list up to date with the runtime's scenes; call once a frame before <see cref="Cull"/>.</summary>
    public void Collect(EngineRuntime runtime)
    {
        if (_builtFor != runtime || _builtVersion != runtime.HierarchyVersion)
        {
            Rebuild(runtime);
            return;
        }
        if (_moved.Lost)
        {
            // Another list took over some of these transforms: their moves were not all seen here.
            WatchAndPlaceAll();
            return;
        }
        var moved = _moved.Items;
        for (int k = 0; k < moved.Length; k++)
        {
            var t = moved[k];
            int i = t.WatchSlot;
            // A transform no longer listed (its object destroyed) may still report.
            if ((uint)i >= (uint)_entryCount || _entries[i].Transform != t) continue;
            for (; i >= 0; i = _entries[i].NextOnTransform) Place(i);
        }
        _moved.Clear();
    }

    /// <summary>
    /// Picks what is visible inside the world rectangle <paramref name="viewMin"/>–<paramref name="viewMax"/>
    /// (widened by <see cref="MarginUnits"/>), in draw order.
    /// </summary>
    public void Cull(Vector2 viewMin, Vector2 viewMax)
    {
        viewMin -= new Vector2(MarginUnits);
        viewMax += new Vector2(MarginUnits);
        int n = GatherCandidates(viewMin.X, viewMax.X);
        _count = 0;
        for (int c = 0; c < n; c++)
        {
            int i = _candidates[c];
            ref var e = ref _entries[i];
            if (e.Kind == Extent.Local)
            {
                // A sprite's size or pivot can change without its transform moving (seen once it is near the view).
                if (e.Item.TryGetLocalBounds(out var lmin, out var lmax) && (lmin != e.LocalMin || lmax != e.LocalMax)) Place(i);
                if (e.Max.X < viewMin.X || e.Min.X > viewMax.X || e.Max.Y < viewMin.Y || e.Min.Y > viewMax.Y) continue;
            }
            else if (e.Kind == Extent.World && e.Item.TryGetWorldBounds(out var wmin, out var wmax)
                     && (wmax.X < viewMin.X || wmin.X > viewMax.X || wmax.Y < viewMin.Y || wmin.Y > viewMax.Y)) continue;
            if (!e.Item.IsVisible) continue;
            if (_count == _drawn.Length) Array.Resize(ref _drawn, _drawn.Length * 2);
            _drawn[_count++] = new Drawn { Entry = i, Order = e.Item.SortingOrder, Z = e.Z, Index = e.Index };
        }
        SortDrawn();
    }

    /// <summary>The entries in the columns from <paramref name="minX"/> to <paramref name="maxX"/> and those looked at always, each once, in list order.</summary>
    private int GatherCandidates(float minX, float maxX)
    {
        int stamp = ++_stamp;
        int n = 0;
        int from = Column(minX), to = Column(maxX);
        for (int col = from; col <= to; col++)
        {
            if (!_columns.TryGetValue(col, out var items)) continue;
            for (int k = 0; k < items.Count; k++) Add(items[k]);
        }
        for (int k = 0; k < _always.Count; k++) Add(_always[k]);
        _candidates.AsSpan(0, n).Sort();
        return n;

        void Add(int i)
        {
            ref var e = ref _entries[i];
            if (e.SeenStamp == stamp) return;
            e.SeenStamp = stamp;
            if (n == _candidates.Length) Array.Resize(ref _candidates, n * 2);
            _candidates[n++] = i;
        }
    }

    private static int Column(float x) => (int)MathF.Floor(Math.Clamp(x, -1e6f, 1e6f) / ColumnUnits);

    // Sorting orders and depths may have changed since the list was built; usually they have not,
    // and then this is one pass.
    private void SortDrawn()
    {
        for (int i = 1; i < _count; i++)
        {
            var d = _drawn[i];
            int j = i - 1;
            while (j >= 0 && Before(d, _drawn[j]))
            {
                _drawn[j + 1] = _drawn[j];
                j--;
            }
            _drawn[j + 1] = d;
        }
    }

    private static bool Before(in Drawn a, in Drawn b)
    {
        if (a.Order != b.Order) return a.Order < b.Order;
        if (a.Z != b.Z) return a.Z > b.Z;
        return a.Index < b.Index;
    }

    private void Rebuild(EngineRuntime runtime)
    {
        Rebuilds++;
        int old = _entryCount;
        _entryCount = 0;
        var scenes = runtime.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++) CollectScene(scenes[s]);
        CollectScene(runtime.Scenes.PersistentScene);
        _entries.AsSpan(0, _entryCount).Sort(BuildOrder);
        // Nothing of a removed object may stay reachable from here.
        if (old > _entryCount) Array.Clear(_entries, _entryCount, old - _entryCount);
        _builtFor = runtime;
        _builtVersion = runtime.HierarchyVersion;
        WatchAndPlaceAll();
    }

    private void WatchAndPlaceAll()
    {
        _moved.Clear();
        _moved.Lost = false;
        for (int i = 0; i < _entryCount; i++) _moved.Watch(_entries[i].Transform, -1);
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            e.NextOnTransform = e.Transform.WatchSlot;
            e.Transform.WatchSlot = i;
        }
        foreach (var column in _columns.Values) column.Clear();
        _always.Clear();
        for (int i = 0; i < _entryCount; i++)
        {
            _entries[i].Where = Placement.None;
            Place(i);
        }
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(GameObject go)
    {
        if (go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRenderable r || components[i].IsDestroyed) continue;
            if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[_entryCount] = new Entry { Item = r, Transform = go.Transform, Order = r.SortingOrder, Index = _entryCount };
            _entryCount++;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject);
    }

    /// <summary>Works out an entry's depth and world bounds (the box around its rotated, scaled rectangle) and files it in the grid.</summary>
    private void Place(int index)
    {
        ref var e = ref _entries[index];
        Measure(ref e);
        var filed = e.Kind == Extent.World ? e.Item as IFiledByWorldBounds : null;
        int from = Column(e.Min.X), to = Column(e.Max.X);
        bool columns = (e.Kind == Extent.Local || filed is not null) && to - from < MaxColumnsPerItem;
        // Without particles the range is empty (from above to): filed nowhere, and the first particle reaches outside it.
        if (columns) filed?.FiledUnder(from * ColumnUnits, (to + 1) * ColumnUnits);
        else filed?.FiledUnder(float.NegativeInfinity, float.PositiveInfinity);
        if (columns && e.Where == Placement.Columns && from == e.ColumnFrom && to == e.ColumnTo) return;
        if (!columns && e.Where == Placement.Always) return;
        if (e.Where == Placement.Columns)
            for (int col = e.ColumnFrom; col <= e.ColumnTo; col++) _columns[col].Remove(index);
        else if (e.Where == Placement.Always) _always.Remove(index);
        if (columns)
        {
            for (int col = from; col <= to; col++)
            {
                if (!_columns.TryGetValue(col, out var items)) _columns[col] = items = new List<int>();
                items.Add(index);
            }
            (e.ColumnFrom, e.ColumnTo, e.Where) = (from, to, Placement.Columns);
        }
        else
        {
            _always.Add(index);
            e.Where = Placement.Always;
        }
    }

    /// <summary>
    /// Depth and world bounds: a square around the object's position that holds its rectangle at
    /// any rotation, so turning (many things spin all the time) neither moves it in the grid nor
    /// costs trigonometry here; or the world rectangle of what knows only that (particles).
    /// </summary>
    private static void Measure(ref Entry e)
    {
        var t = e.Transform;
        var p = t.Position;
        e.Z = p.Z;
        if (!e.Item.TryGetLocalBounds(out e.LocalMin, out e.LocalMax))
        {
            // Not known in its own space: perhaps in the world's.
            e.Kind = e.Item.TryGetWorldBounds(out e.Min, out e.Max) ? Extent.World : Extent.Unknown;
            return;
        }
        e.Kind = Extent.Local;
        var s = t.LossyScale;
        float x0 = e.LocalMin.X * s.X, x1 = e.LocalMax.X * s.X, y0 = e.LocalMin.Y * s.Y, y1 = e.LocalMax.Y * s.Y;
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        float hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
        float reach = MathF.Sqrt(cx * cx + cy * cy) + MathF.Sqrt(hx * hx + hy * hy);
        e.Min = new Vector2(p.X - reach, p.Y - reach);
        e.Max = new Vector2(p.X + reach, p.Y + reach);
    }
}
