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

    private readonly List<List<RankKey>> blocks = [[]];

    // The blocks' sizes side by side: summing them must not chase a pointer per block.
    private readonly List<int> sizes = [0];
    private readonly Dictionary<ulong, RankKey> byPlayer = [];
    // Reads far outnumber writes; readers must not queue behind each other (or behind one that got descheduled).
    private readonly ReaderWriterLockSlim gate = new(LockRecursionPolicy.NoRecursion);

    private long topVersion;

    /// <summary>Moves whenever a change reaches into the first <see cref="TopSize"/> positions.</summary>
    public long TopVersion
    {
        get
        {
            gate.EnterReadLock();
            try
            {
                return topVersion;
            }
            finally
            {
                gate.ExitReadLock();
            }
        }
    }

    public int Count
    {
        get
        {
            gate.EnterReadLock();
            try
            {
                return byPlayer.Count;
            }
            finally
            {
                gate.ExitReadLock();
            }
        }
    }

    /// <summary>Fills an empty index; the keys need not be sorted.</summary>
    public void Load(List<RankKey> keys)
    {
        keys.Sort();
        gate.EnterWriteLock();
        try
        {
            blocks.Clear();
            sizes.Clear();
            byPlayer.Clear();
            for (var i = 0; i < keys.Count; i += MaxBlock / 2)
                blocks.Add(keys.GetRange(i, Math.Min(MaxBlock / 2, keys.Count - i)));
            if (blocks.Count == 0)
                blocks.Add([]);
            sizes.AddRange(blocks.Select(b => b.Count));
            foreach (var key in keys)
                byPlayer[key.Player] = key;
        }
        finally
        {
            gate.ExitWriteLock();
        }
    }

    public void Set(RankKey key)
    {
        gate.EnterWriteLock();
        try
        {
            var touchesTop = false;
            if (byPlayer.TryGetValue(key.Player, out var old))
            {
                if (old == key)
                    return;
                touchesTop = PositionOf(old) < TopSize;
                RemoveKey(old);
            }
            byPlayer[key.Player] = key;
            InsertKey(key);
            if (touchesTop || PositionOf(key) < TopSize)
                topVersion++;
        }
        finally
        {
            gate.ExitWriteLock();
        }
    }

    public void Remove(ulong player)
    {
        gate.EnterWriteLock();
        try
        {
            if (byPlayer.Remove(player, out var old))
            {
                if (PositionOf(old) < TopSize)
                    topVersion++;
                RemoveKey(old);
            }
        }
        finally
        {
            gate.ExitWriteLock();
        }
    }

    /// <summary>The player's position from 0 and its key, or null without a value.</summary>
    public (int Position, RankKey Key)? Find(ulong player)
    {
        gate.EnterReadLock();
        try
        {
            return FindLocked(player);
        }
        finally
        {
            gate.ExitReadLock();
        }
    }

    private (int Position, RankKey Key)? FindLocked(ulong player) =>
        byPlayer.TryGetValue(player, out var key) ? (PositionOf(key), key) : null;

    // Of a key that is in the index.
    private int PositionOf(RankKey key)
    {
        var b = BlockOf(key);
        var position = blocks[b].BinarySearch(key);
        foreach (var size in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sizes)[..b])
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
        gate.EnterReadLock();
        try
        {
            version = topVersion;
            var total = byPlayer.Count;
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
            var blockSizes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sizes);
            while (skip >= blockSizes[b])
            {
                skip -= blockSizes[b];
                b++;
            }
            for (; b < blocks.Count && rows.Count < max; b++, skip = 0)
            {
                var block = blocks[b];
                for (var i = skip; i < block.Count && rows.Count < max; i++)
                    rows.Add(block[i]);
            }
            return (start, rows);
        }
        finally
        {
            gate.ExitReadLock();
        }
    }

    // The first block whose last key is not below the key; the last block when all are below.
    private int BlockOf(RankKey key)
    {
        int lo = 0, hi = blocks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var block = blocks[mid];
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
        var block = blocks[b];
        var at = block.BinarySearch(key);
        block.Insert(at < 0 ? ~at : at, key);
        sizes[b]++;
        if (block.Count > MaxBlock)
        {
            var half = block.Count / 2;
            blocks.Insert(b + 1, block.GetRange(half, block.Count - half));
            block.RemoveRange(half, block.Count - half);
            sizes[b] = block.Count;
            sizes.Insert(b + 1, blocks[b + 1].Count);
        }
    }

    private void RemoveKey(RankKey key)
    {
        var b = BlockOf(key);
        var block = blocks[b];
        var at = block.BinarySearch(key);
        if (at < 0)
            throw new InvalidOperationException($"Rank index lost the key of player {key.Player:X16}.");
        block.RemoveAt(at);
        sizes[b]--;
        if (block.Count == 0 && blocks.Count > 1)
        {
            blocks.RemoveAt(b);
            sizes.RemoveAt(b);
        }
    }
}
