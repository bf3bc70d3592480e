namespace Kravel.Backend.Ranking;

/// <summary>
/// An order-statistic list of one leaderboard, kept in memory beside the database: a sorted
/// list of sorted blocks. The position of a player and the rows at a position cost a few
/// microseconds at a million players, where a COUNT over the database index has to walk every
/// row ranked above the player. The database stays the record; this index is rebuilt from it
/// at start and follows every committed write.
/// </summary>
internal sealed class RankIndex
{
    private const int MaxBlock = 1024;

    /// <summary>Rows a cached top list can hold; changes below them leave <see cref="TopVersion"/> alone.</summary>
    public const int TopSize = 100;

    private readonly List<List<RankKey>> _blocks = [[]];

    // The blocks' sizes side by side: summing them must not chase a pointer per block.
    private readonly List<int> _sizes = [0];
    private readonly Dictionary<ulong, RankKey> _byPlayer = [];
    // Reads far outnumber writes; readers must not queue behind each other (or behind one that got descheduled).
    private readonly ReaderWriterLockSlim _gate = new(LockRecursionPolicy.NoRecursion);

    private long _topVersion;

    /// <summary>Moves whenever a change reaches into the first <see cref="TopSize"/> positions.</summary>
    public long TopVersion
    {
        get
        {
            _gate.EnterReadLock();
            try
            {
                return _topVersion;
            }
            finally
            {
                _gate.ExitReadLock();
            }
        }
    }

    public int Count
    {
        get
        {
            _gate.EnterReadLock();
            try
            {
                return _byPlayer.Count;
            }
            finally
            {
                _gate.ExitReadLock();
            }
        }
    }

    /// <summary>Fills an empty index; the keys need not be sorted.</summary>
    public void Load(List<RankKey> keys)
    {
        keys.Sort();
        _gate.EnterWriteLock();
        try
        {
            _blocks.Clear();
            _sizes.Clear();
            _byPlayer.Clear();
            for (var i = 0; i < keys.Count; i += MaxBlock / 2)
                _blocks.Add(keys.GetRange(i, Math.Min(MaxBlock / 2, keys.Count - i)));
            if (_blocks.Count == 0)
                _blocks.Add([]);
            _sizes.AddRange(_blocks.Select(b => b.Count));
            foreach (var key in keys)
                _byPlayer[key.Player] = key;
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    public void Set(RankKey key)
    {
        _gate.EnterWriteLock();
        try
        {
            var touchesTop = false;
            if (_byPlayer.TryGetValue(key.Player, out var old))
            {
                if (old == key)
                    return;
                touchesTop = PositionOf(old) < TopSize;
                RemoveKey(old);
            }
            _byPlayer[key.Player] = key;
            InsertKey(key);
            if (touchesTop || PositionOf(key) < TopSize)
                _topVersion++;
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    public void Remove(ulong player)
    {
        _gate.EnterWriteLock();
        try
        {
            if (_byPlayer.Remove(player, out var old))
            {
                if (PositionOf(old) < TopSize)
                    _topVersion++;
                RemoveKey(old);
            }
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    /// <summary>The player's position from 0 and its key, or null without a value.</summary>
    public (int Position, RankKey Key)? Find(ulong player)
    {
        _gate.EnterReadLock();
        try
        {
            return FindLocked(player);
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    /// <summary>The player's key, or null without a value; without its position, which costs a walk over the blocks.</summary>
    public RankKey? KeyOf(ulong player)
    {
        _gate.EnterReadLock();
        try
        {
            return _byPlayer.TryGetValue(player, out var key) ? key : null;
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    private (int Position, RankKey Key)? FindLocked(ulong player) =>
        _byPlayer.TryGetValue(player, out var key) ? (PositionOf(key), key) : null;

    // Of a key that is in the index.
    private int PositionOf(RankKey key)
    {
        var b = BlockOf(key);
        var position = _blocks[b].BinarySearch(key);
        foreach (var size in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sizes)[..b])
            position += size;
        return position;
    }

    /// <summary>
    /// Up to <paramref name="max"/> rows from <paramref name="start"/>, with the position of the first.
    /// With <paramref name="around"/> the window is centred on that player instead (empty when it has no value).
    /// </summary>
    public (int Start, List<RankKey> Rows) Window(int start, int max, ulong? around = null) =>
        Window(start, max, out _, around);

    public (int Start, List<RankKey> Rows) Window(int start, int max, out long version, ulong? around = null)
    {
        _gate.EnterReadLock();
        try
        {
            version = _topVersion;
            var total = _byPlayer.Count;
            if (around is { } player)
            {
                var found = FindLocked(player);
                if (found is null)
                    return (0, []);
                start = Math.Clamp(found.Value.Position - (max - 1) / 2, 0, Math.Max(0, total - max));
            }
            var rows = new List<RankKey>(Math.Max(0, Math.Min(max, total - start)));
            if (start >= total)
                return (start, rows);
            var b = 0;
            var skip = start;
            var blockSizes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sizes);
            while (skip >= blockSizes[b])
            {
                skip -= blockSizes[b];
                b++;
            }
            for (; b < _blocks.Count && rows.Count < max; b++, skip = 0)
            {
                var block = _blocks[b];
                for (var i = skip; i < block.Count && rows.Count < max; i++)
                    rows.Add(block[i]);
            }
            return (start, rows);
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    // The first block whose last key is not below the key; the last block when all are below.
    private int BlockOf(RankKey key)
    {
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var block = _blocks[mid];
            if (block.Count > 0 && block[^1].CompareTo(key) < 0)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private void InsertKey(RankKey key)
    {
        var b = BlockOf(key);
        var block = _blocks[b];
        var at = block.BinarySearch(key);
        block.Insert(at < 0 ? ~at : at, key);
        _sizes[b]++;
        if (block.Count > MaxBlock)
        {
            var half = block.Count / 2;
            _blocks.Insert(b + 1, block.GetRange(half, block.Count - half));
            block.RemoveRange(half, block.Count - half);
            _sizes[b] = block.Count;
            _sizes.Insert(b + 1, _blocks[b + 1].Count);
        }
    }

    private void RemoveKey(RankKey key)
    {
        var b = BlockOf(key);
        var block = _blocks[b];
        var at = block.BinarySearch(key);
        if (at < 0)
            throw new InvalidOperationException($"Rank index lost the key of player {key.Player:X16}.");
        block.RemoveAt(at);
        _sizes[b]--;
        if (block.Count == 0 && _blocks.Count > 1)
        {
            _blocks.RemoveAt(b);
            _sizes.RemoveAt(b);
        }
    }
}
