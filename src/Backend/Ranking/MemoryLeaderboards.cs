using System.Collections.Concurrent;
using System.Text.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Storage;

namespace Kravel.Backend.Ranking;

/// <summary>
/// The ranks and names in this server's memory: one order-statistic index per board, a
/// dictionary of names, and the serialised top lists. Right only while every write goes through
/// this process, which is why a server with them claims its database (<see cref="Database.ClaimAsync"/>).
/// </summary>
internal sealed class MemoryLeaderboards(StatisticCatalog catalog, StatisticStore statistics, PlayerStore players, TopListCache topLists)
    : Leaderboards
{
    private readonly Dictionary<(string Statistic, int Version), RankIndex> _indexes = [];
    private readonly ConcurrentDictionary<ulong, string> _names = new();
    private long _namesVersion;

    public override async Task LoadAsync(CancellationToken cancellationToken)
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
        await foreach (var (playerId, name, _) in players.ReadDisplayNamesAsync(cancellationToken: cancellationToken))
        {
            if (PlayerIds.TryParse(playerId, out var player))
                _names[player] = name;
        }
    }

    public RankIndex Board(string statistic, int version) => _indexes[(statistic, version)];

    public override ValueTask<BoardPage> WindowAsync(string statistic, int version, int start, int max)
    {
        var index = Board(statistic, version);
        var (from, rows) = index.Window(start, max);
        return ValueTask.FromResult(Page(from, rows, index.Count));
    }

    public override ValueTask<BoardPage> AroundAsync(string statistic, int version, ulong player, int max)
    {
        var index = Board(statistic, version);
        var (from, rows) = index.Window(0, max, around: player);
        return ValueTask.FromResult(Page(from, rows, index.Count));
    }

    public override ValueTask<byte[]> TopBodyAsync(string statistic, int version, int max)
    {
        var index = Board(statistic, version);
        // The names version is read before the rows, so a rename in between can only make the entry look older than it is.
        var namesVersion = Interlocked.Read(ref _namesVersion);
        if (topLists.Find(statistic, version, max, index.TopVersion, namesVersion) is { } body)
            return ValueTask.FromResult(body);
        var (_, top) = index.Window(0, max, out var topVersion);
        body = JsonSerializer.SerializeToUtf8Bytes(new LeaderboardResult(statistic, version, Page(0, top, 0).Entries), JsonSerializerOptions.Web);
        topLists.Store(statistic, version, max, topVersion, namesVersion, body);
        return ValueTask.FromResult(body);
    }

    public override ValueTask ApplyAsync(ulong player, IReadOnlyList<StoredValue> values)
    {
        foreach (var value in values)
        {
            if (_indexes.TryGetValue((value.Statistic, value.Version), out var index))
                index.Set(new RankKey(value.Score, value.ReachedAt, player));
        }
        return ValueTask.CompletedTask;
    }

    public override ValueTask SetDisplayNameAsync(ulong player, string name, long changeSeq)
    {
        _names[player] = name;
        Interlocked.Increment(ref _namesVersion);
        return ValueTask.CompletedTask;
    }

    public override ValueTask RemovePlayerAsync(ulong player)
    {
        foreach (var index in _indexes.Values)
            index.Remove(player);
        if (_names.TryRemove(player, out _))
            Interlocked.Increment(ref _namesVersion);
        return ValueTask.CompletedTask;
    }

    /// <summary>Ranks and scores come from one snapshot of the index; names are looked up afterwards.</summary>
    private BoardPage Page(int from, List<RankKey> rows, long total) => new(from,
        rows.Select((r, i) => new LeaderboardEntry(PlayerIds.Format(r.Player), _names.GetValueOrDefault(r.Player, ""), from + i, r.Score)).ToList(),
        total);
}
