using System.Collections.Concurrent;
using Kravel.Backend.Contracts;

namespace Kravel.Backend.Ranking;

/// <summary>
/// Boards and display names in this process's memory, with the serialised top lists: what the
/// embedded server ranks by, and each scale-out server's copy of the ranks in Redis. Changes
/// keep the rules every keeper of the ranks shares, so one applied late or twice does no harm:
/// a player's entry only improves, a name gives way only to one with a newer change number,
/// a removed player leaves every board and the names.
/// </summary>
internal sealed class RankCopy
{
    private readonly Dictionary<(string Statistic, int Version), RankIndex> _indexes = [];
    private readonly ConcurrentDictionary<ulong, (long Seq, string Name)> _names = new();
    private readonly TopListCache _topLists;
    private long _namesVersion;

    public RankCopy(IEnumerable<(string Statistic, int Version)> boards, TopListCache topLists)
    {
        foreach (var board in boards)
            _indexes[board] = new RankIndex();
        _topLists = topLists;
    }

    public RankIndex Board(string statistic, int version) => _indexes[(statistic, version)];

    public int Names => _names.Count;

    /// <summary>Fills an empty board; one key per player.</summary>
    public void Load(string statistic, int version, List<RankKey> keys)
    {
        if (_indexes.TryGetValue((statistic, version), out var index))
            index.Load(keys);
    }

    /// <summary>Takes the key unless the player already holds a better one (or the same).</summary>
    public void Raise(string statistic, int version, RankKey key)
    {
        if (!_indexes.TryGetValue((statistic, version), out var index))
            return;
        if (index.Find(key.Player) is { } held && held.Key.CompareTo(key) <= 0)
            return;
        index.Set(key);
    }

    /// <summary>Whether the player holds this key on the board already, or a better one.</summary>
    public bool Holds(string statistic, int version, RankKey key) =>
        _indexes.TryGetValue((statistic, version), out var index) && index.KeyOf(key.Player) is { } held && held.CompareTo(key) <= 0;

    /// <summary>
    /// Changes of one player come from one writer at a time (its stripe, or the feed's reader).
    /// An equal change number replaces: the embedded store numbers none of its changes.
    /// </summary>
    public void SetName(ulong player, string name, long changeSeq)
    {
        if (_names.TryGetValue(player, out var held) && held.Seq > changeSeq)
            return;
        _names[player] = (changeSeq, name);
        Interlocked.Increment(ref _namesVersion);
    }

    public void Remove(ulong player)
    {
        foreach (var index in _indexes.Values)
            index.Remove(player);
        if (_names.TryRemove(player, out _))
            Interlocked.Increment(ref _namesVersion);
    }

    public BoardPage Window(string statistic, int version, int start, int max)
    {
        var index = Board(statistic, version);
        var (from, rows) = index.Window(start, max);
        return Page(from, rows, index.Count);
    }

    public BoardPage Around(string statistic, int version, ulong player, int max)
    {
        var index = Board(statistic, version);
        var (from, rows) = index.Window(0, max, around: player);
        return Page(from, rows, index.Count);
    }

    public byte[] TopBody(string statistic, int version, int max)
    {
        var index = Board(statistic, version);
        // The names version is read before the rows, so a rename in between can only make the entry look older than it is.
        var namesVersion = Interlocked.Read(ref _namesVersion);
        if (_topLists.Find(statistic, version, max, index.TopVersion, namesVersion) is { } body)
            return body;
        var (_, top) = index.Window(0, max, out var topVersion);
        body = LeaderboardJson.Body(statistic, version, Page(0, top, 0).Entries);
        _topLists.Store(statistic, version, max, topVersion, namesVersion, body);
        return body;
    }

    /// <summary>Ranks and scores come from one snapshot of the index; names are looked up afterwards.</summary>
    private BoardPage Page(int from, List<RankKey> rows, long total)
    {
        var entries = new LeaderboardEntry[rows.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            var row = rows[i];
            entries[i] = new LeaderboardEntry(PlayerIds.Format(row.Player), _names.TryGetValue(row.Player, out var n) ? n.Name : "", from + i, row.Score);
        }
        return new BoardPage(from, entries, total);
    }
}
