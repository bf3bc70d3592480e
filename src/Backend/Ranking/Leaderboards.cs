using System.Collections.Concurrent;
using Kravel.Backend.Storage;

namespace Kravel.Backend.Ranking;

/// <summary>
/// Keeps the rank indexes and the display names in memory, in step with the database, so that a
/// leaderboard read touches no database at all. Every write that changes a player's row (a score
/// post, a rename, a deletion) holds that player's stripe lock from the database write until
/// memory is updated, so memory sees one player's writes in the order they committed.
/// No other process writes behind its back: a server claims its database at start (<see cref="Database.ClaimAsync"/>).
/// </summary>
internal sealed class Leaderboards(StatisticCatalog catalog, StatisticStore statistics, PlayerStore players)
{
    private readonly Dictionary<(string Statistic, int Version), RankIndex> _indexes = [];
    private readonly ConcurrentDictionary<ulong, string> _names = new();
    private readonly SemaphoreSlim[] _stripes = Enumerable.Range(0, 1024).Select(_ => new SemaphoreSlim(1, 1)).ToArray();
    private long _namesVersion;

    public async Task LoadAsync(CancellationToken cancellationToken)
    {
        foreach (var (statistic, version) in catalog.Boards)
        {
            var keys = new List<RankKey>();
            await foreach (var row in statistics.ReadBoardAsync(statistic, version, cancellationToken))
            {
                if (PlayerIds.TryParse(row.PlayerId, out var player))
                    keys.Add(new RankKey(row.Score, row.ReachedAt, player));
            }
            var index = new RankIndex();
            index.Load(keys);
            _indexes[(statistic, version)] = index;
        }
        await foreach (var (playerId, name) in players.ReadDisplayNamesAsync(cancellationToken))
        {
            if (PlayerIds.TryParse(playerId, out var player))
                _names[player] = name;
        }
    }

    /// <summary>Moves with every rename or deletion, so that cached lists know their names may be stale.</summary>
    public long NamesVersion => Interlocked.Read(ref _namesVersion);

    public string DisplayNameOf(ulong player) => _names.GetValueOrDefault(player, "");

    public void SetDisplayName(ulong player, string name)
    {
        _names[player] = name;
        Interlocked.Increment(ref _namesVersion);
    }

    public RankIndex Board(string statistic, int version) => _indexes[(statistic, version)];

    public async Task<T> WithPlayerLockAsync<T>(ulong player, Func<Task<T>> write)
    {
        var stripe = _stripes[(int)(player % (ulong)_stripes.Length)];
        await stripe.WaitAsync();
        try
        {
            return await write();
        }
        finally
        {
            stripe.Release();
        }
    }

    public void Apply(ulong player, StoredValue value)
    {
        if (_indexes.TryGetValue((value.Statistic, value.Version), out var index))
            index.Set(new RankKey(value.Score, value.ReachedAt, player));
    }

    public void RemovePlayer(ulong player)
    {
        foreach (var index in _indexes.Values)
            index.Remove(player);
        if (_names.TryRemove(player, out _))
            Interlocked.Increment(ref _namesVersion);
    }
}
