/*
 * Keeps one RankCopy in step with the database: LoadAsync fills it from the stored board rows and
 * names, then ApplyAsync, SetDisplayNameAsync and RemovePlayerAsync carry later changes into it.
 * Reads are answered straight from that copy, so only LoadAsync ever waits. It has to run before
 * the first read, as the boards start empty.
 */
using Kravel.Backend.Storage;

namespace Kravel.Backend.Ranking;

/// <summary>
/// The ranks and names in this server's memory (<see cref="RankCopy"/>). Right only while every
/// write goes through this process, which is why a server with them claims its database
/// (<see cref="Database.ClaimAsync"/>).
/// </summary>
internal sealed class MemoryLeaderboards(StatisticCatalog catalog, StatisticStore statistics, PlayerStore players, TopListCache topLists)
    : Leaderboards
{
    private readonly RankCopy _ranks = new(catalog.Boards, topLists);

    public override async Task LoadAsync(CancellationToken cancellationToken)
    {
        foreach (var (statistic, version) in catalog.Boards)
        {
            var keys = new List<RankKey>();
            await foreach (var row in statistics.ReadBoardAsync(statistic, version, cancellationToken))
            {
                // A row whose id is not exactly 16 upper-case hex digits is left out of the ranks.
                if (PlayerIds.TryParse(row.PlayerId, out var player))
                    keys.Add(new RankKey(row.Score, row.ReachedAt, player));
            }
            // Load needs an empty board and one key per player, so a second LoadAsync on this
            // instance would break its terms.
            _ranks.Load(statistic, version, keys);
        }
        await foreach (var (playerId, name, seq) in players.ReadDisplayNamesAsync(cancellationToken: cancellationToken))
        {
            if (PlayerIds.TryParse(playerId, out var player))
                _ranks.SetName(player, name, seq);
        }
    }

    /// <summary>
    /// A board outside the catalog throws KeyNotFoundException from the call itself, not through
    /// the task.
    /// </summary>
    public override ValueTask<BoardPage> WindowAsync(string statistic, int version, int start, int max) =>
        ValueTask.FromResult(_ranks.Window(statistic, version, start, max));

    public override ValueTask<BoardPage> AroundAsync(string statistic, int version, ulong player, int max) =>
        ValueTask.FromResult(_ranks.Around(statistic, version, player, max));

    public override ValueTask<byte[]> TopBodyAsync(string statistic, int version, int max) =>
        ValueTask.FromResult(_ranks.TopBody(statistic, version, max));

    public override Task ApplyAsync(IReadOnlyList<PostedScores> posts)
    {
        foreach (var post in posts)
        {
            if (!PlayerIds.TryParse(post.PlayerId, out var player))
                continue;
            // Raise skips a value no better than the held one and ignores unknown boards, so
            // applying a post twice changes nothing.
            foreach (var value in post.Values)
                _ranks.Raise(value.Statistic, value.Version, new RankKey(value.Score, value.ReachedAt, player));
        }
        return Task.CompletedTask;
    }

    public override ValueTask SetDisplayNameAsync(ulong player, string name, long changeSeq)
    {
        // With change 7 held, 5 is dropped, while 7 or 8 replaces the name.
        _ranks.SetName(player, name, changeSeq);
        return ValueTask.CompletedTask;
    }

    public override ValueTask RemovePlayerAsync(ulong player)
    {
        // No trace of the removal is kept: a score or name applied afterwards puts the player
        // back, so order matters.
        _ranks.Remove(player);
        return ValueTask.CompletedTask;
    }
}
