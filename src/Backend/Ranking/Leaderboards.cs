using Kravel.Backend.Storage;

namespace Kravel.Backend.Ranking;

/// <summary>
/// The leaderboards as readers see them: ranks and display names kept beside the database, so
/// that a read touches no database at all. The database stays the record; the ranks are built
/// from it and follow every committed write before the write is answered.
/// Two keepers: <see cref="MemoryLeaderboards"/> in the server's own memory (one server per
/// database) and <see cref="RedisLeaderboards"/> in Redis, shared by any number of servers.
/// </summary>
internal abstract class Leaderboards
{
    // A post holds its stripe for its whole round (commit, ranks, answer): with 1,024 stripes, one of
    // 32 posts in flight found its stripe held by another player's post some 3 % of the time and
    // waited out that round. 16,384 of them (about 1 MiB) make that rare.
    private readonly SemaphoreSlim[] _stripes = Enumerable.Range(0, 16_384).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    protected Leaderboards()
    {
        ApplyCommitted = ApplyAsync;
        HoldsCommitted = Holds;
    }

    /// <summary><see cref="ApplyAsync"/> as the one delegate the store takes, so that the posts of one commit are applied in one call.</summary>
    public Func<IReadOnlyList<PostedScores>, Task> ApplyCommitted { get; }

    /// <summary><see cref="Holds"/> as the one delegate the store takes beside <see cref="ApplyCommitted"/>.</summary>
    public Func<PostedScores, bool> HoldsCommitted { get; }

    /// <summary>
    /// Whether the ranks every reader sees hold each value of a committed post already (or a
    /// better one), so that applying it would change nothing: such a post is answered at its
    /// commit instead of after the others' apply. False where that cannot be known at once.
    /// </summary>
    public virtual bool Holds(PostedScores post) => false;

    /// <summary>Builds (or checks) the ranks from the database; before the server takes requests.</summary>
    public abstract Task LoadAsync(CancellationToken cancellationToken);

    public abstract ValueTask<BoardPage> WindowAsync(string statistic, int version, int start, int max);

    /// <summary>The window centred on the player (shifted to stay inside the board); empty when it has no value.</summary>
    public abstract ValueTask<BoardPage> AroundAsync(string statistic, int version, ulong player, int max);

    /// <summary>The serialised answer of a top list (start 0, at most 100 rows), which every player reads.</summary>
    public abstract ValueTask<byte[]> TopBodyAsync(string statistic, int version, int max);

    /// <summary>The score posts that committed together, before any of them is answered.</summary>
    public abstract Task ApplyAsync(IReadOnlyList<PostedScores> posts);

    public abstract ValueTask SetDisplayNameAsync(ulong player, string name, long changeSeq);

    public abstract ValueTask RemovePlayerAsync(ulong player);

    /// <summary>Before the deletion's transaction; ranks shared with other servers hide the player already.</summary>
    public virtual ValueTask BeforeDeleteAsync(ulong player) => ValueTask.CompletedTask;

    /// <summary>The deletion's transaction failed after <see cref="BeforeDeleteAsync"/>.</summary>
    public virtual ValueTask DeleteFailedAsync(ulong player) => ValueTask.CompletedTask;

    /// <summary>
    /// Holds the player's stripe from the database write until the ranks are updated, so that
    /// this server applies one player's writes in the order they committed.
    /// </summary>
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
}
