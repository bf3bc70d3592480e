using Kravel.Backend.Storage;

namespace Kravel.Backend.Ranking;

/// <summary>
/// Keeps the rank indexes in step with the database. Every write that changes a player's place
/// (a score post, a deletion) holds that player's stripe lock from the database write until the
/// index is updated, so the index sees one player's writes in the order they committed.
/// This assumes one server process per database, which is how Kravel is deployed.
/// </summary>
internal sealed class Leaderboards(StatisticCatalog catalog, StatisticStore statistics)
{
    private readonly Dictionary<(string Statistic, int Version), RankIndex> indexes = [];
    private readonly SemaphoreSlim[] stripes = Enumerable.Range(0, 64).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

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
            indexes[(statistic, version)] = index;
        }
    }

    public RankIndex Board(string statistic, int version) => indexes[(statistic, version)];

    public async Task<T> WithPlayerLockAsync<T>(ulong player, Func<Task<T>> write)
    {
        var stripe = stripes[(int)(player % (ulong)stripes.Length)];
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
        if (indexes.TryGetValue((value.Statistic, value.Version), out var index))
            index.Set(new RankKey(value.Score, value.ReachedAt, player));
    }

    public void RemovePlayer(ulong player)
    {
        foreach (var index in indexes.Values)
            index.Remove(player);
    }
}
