using System.Globalization;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Kravel.Backend.Ranking;

/// <summary>
/// This server's copy of the ranks in Redis (<see cref="RankCopy"/>), kept by reading, in order,
/// the feed that Redis's write scripts append to. A read goes through <see cref="CurrentAsync"/>:
/// it learns how far the feed has come after the read arrived and waits until the copy has
/// applied that far, so it sees every write answered before it on any server, while Redis does
/// one small read per batch of readers instead of a script per read. The copy reloads when the
/// ranks in Redis were rebuilt (a new epoch) or the feed was trimmed past the copy's position.
/// </summary>
internal sealed class RankFeed : IAsyncDisposable
{
    private const int ScanPage = 10_000, ReadBatch = 2_000, BlockMilliseconds = 1_000, ProgressEvery = 250_000;

    // How long a read waits for a copy that is loading or behind before it answers 503.
    private static readonly TimeSpan ReadWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Retry = TimeSpan.FromMilliseconds(250);

    // Where the feed stands, with the id of its last entry, in one atomic step.
    private const string NotePosition = """
        local last = redis.call('XREVRANGE', KEYS[2], '+', '-', 'COUNT', 1)
        local id = '0-0'
        if #last > 0 then id = last[1][1] end
        return {redis.call('HGET', KEYS[1], 'feed') or '0', redis.call('HGET', KEYS[1], 'epoch'), id}
        """;

    /// <summary>A loaded copy, the epoch of the ranks it copies, and how far into the feed it has applied.</summary>
    private sealed class Follow(RankCopy copy, string epoch, long applied, long readyAt)
    {
        public RankCopy Copy { get; } = copy;

        public string Epoch { get; } = epoch;

        // The load read the boards while writes went on: the copy is exact once it has applied this far.
        public long ReadyAt { get; } = readyAt;

        public long Applied = applied;
    }

    private readonly StatisticCatalog _catalog;
    private readonly RedisKeys _keys;
    private readonly string _endpoint;
    private readonly ILogger _logger;
    private readonly FeedPosition _position;
    private readonly CancellationTokenSource _stopping = new();
    private ConnectionMultiplexer? _redis;
    private Follow? _follow;
    private string _lastId = "0-0";
    private int _reload;
    private TaskCompletionSource _progress = NewSignal();
    private Task? _reader;

    /// <param name="shared">The server's connection; the position reads go over it, the feed over one of this copy's own.</param>
    public RankFeed(StatisticCatalog catalog, RedisKeys keys, string endpoint, Func<IDatabase> shared, ILogger logger)
    {
        _catalog = catalog;
        _keys = keys;
        _endpoint = endpoint;
        _logger = logger;
        _position = new FeedPosition(async () =>
        {
            var fields = await shared().HashGetAsync(_keys.Meta, ["feed", "epoch"]);
            return (fields[0].IsNull ? 0 : (long)fields[0], fields[1].IsNull ? null : (string?)fields[1]);
        });
    }

    private IDatabase Db => (_redis ?? throw new InvalidOperationException("The feed is not connected.")).GetDatabase();

    /// <summary>Loads the copy, then follows the feed in the background.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var options = ConfigurationOptions.Parse(_endpoint);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 5_000;
        // The feed's reads block in Redis for up to a second.
        options.AsyncTimeout = BlockMilliseconds + 5_000;
        options.ClientName = "kravel-feed";
        _redis = await ConnectionMultiplexer.ConnectAsync(options);
        await LoadAsync(cancellationToken);
        _reader = Task.Run(FollowAsync);
    }

    /// <summary>
    /// The copy as it stands, without waiting for it to catch up; null while none is loaded. What
    /// it holds, Redis holds too (or better): the copy has nothing that Redis's feed did not give it.
    /// </summary>
    public RankCopy? Latest => Volatile.Read(ref _follow)?.Copy;

    /// <summary>The copy, once it holds every change answered before this call; TimeoutException when it cannot be had in time.</summary>
    public async ValueTask<RankCopy> CurrentAsync()
    {
        var deadline = DateTime.UtcNow + ReadWait;
        while (true)
        {
            var (seq, epoch) = await _position.NextAsync();
            var follow = Volatile.Read(ref _follow);
            if (follow is not null && epoch == follow.Epoch)
            {
                var target = Math.Max(seq, follow.ReadyAt);
                while (Volatile.Read(ref follow.Applied) < target && ReferenceEquals(Volatile.Read(ref _follow), follow))
                {
                    var signal = Volatile.Read(ref _progress);
                    if (Volatile.Read(ref follow.Applied) >= target)
                        break;
                    await WaitAsync(signal.Task, deadline);
                }
                if (ReferenceEquals(Volatile.Read(ref _follow), follow))
                    return follow.Copy;
                continue;
            }
            // Rebuilt ranks that the feed's reader has not noticed yet, or a copy that is loading.
            if (follow is not null && epoch is not null)
                Interlocked.Exchange(ref _reload, 1);
            await WaitAsync(Volatile.Read(ref _progress).Task, deadline, Retry);
        }
    }

    private static async Task WaitAsync(Task signal, DateTime deadline, TimeSpan? atMost = null)
    {
        var left = deadline - DateTime.UtcNow;
        if (left <= TimeSpan.Zero)
            throw new TimeoutException("This server's copy of the ranks is not current yet.");
        try
        {
            await signal.WaitAsync(atMost is { } most && most < left ? most : left);
        }
        catch (TimeoutException) when (atMost is not null)
        {
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Signal() => Interlocked.Exchange(ref _progress, NewSignal()).TrySetResult();

    private async Task FollowAsync()
    {
        var failing = false;
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                if (Volatile.Read(ref _follow) is null || Interlocked.Exchange(ref _reload, 0) == 1)
                    await LoadAsync(_stopping.Token);
                else if (!await ReadFeedAsync())
                    await CheckEpochAsync();
                if (failing)
                    _logger.LogInformation("RankFeed - FollowAsync(): following the feed again");
                failing = false;
            }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (!failing)
                    _logger.LogWarning("RankFeed - FollowAsync(): reading the feed failed, trying again: {Message}", e.Message);
                failing = true;
                try
                {
                    await Task.Delay(Retry * 4, _stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Applies what the feed holds after the copy's position, waiting a second for something to come; false when nothing came.</summary>
    private async Task<bool> ReadFeedAsync()
    {
        var follow = _follow!;
        var result = await Db.ExecuteAsync("XREAD", "COUNT", ReadBatch, "BLOCK", BlockMilliseconds, "STREAMS", _keys.Feed, _lastId);
        if (result.IsNull || result.Length == 0)
            return false;
        // One stream asked for: RESP3 answers a map of it to its entries, RESP2 a list of [name, entries].
        var entries = (RedisResult[])(result.Resp3Type == ResultType.Map ? result[1] : result[0][1])!;
        var stale = false;
        foreach (var entry in entries)
        {
            var fields = (RedisResult[])entry[1]!;
            var seq = long.Parse((string)fields[1]!, CultureInfo.InvariantCulture);
            var applied = Volatile.Read(ref follow.Applied);
            if (seq > applied + 1)
            {
                _logger.LogWarning("RankFeed - ReadFeedAsync(): the feed no longer holds change {Next} (this copy fell behind further than it keeps); reloading",
                    applied + 1);
                Interlocked.Exchange(ref _reload, 1);
                return true;
            }
            if (seq == applied + 1)
            {
                Apply(follow.Copy, fields);
                Volatile.Write(ref follow.Applied, seq);
            }
            else
                stale = true;
            _lastId = (string)entry[0]!;
        }
        Signal();
        // Numbers this copy has already passed come from a feed started again by a rebuild.
        if (stale)
            await CheckEpochAsync();
        return true;
    }

    private static void Apply(RankCopy copy, RedisResult[] fields)
    {
        string Field(string name)
        {
            for (var i = 0; i + 1 < fields.Length; i += 2)
            {
                if ((string)fields[i]! == name)
                    return (string)fields[i + 1]!;
            }
            throw new InvalidOperationException($"A feed entry has no field '{name}'.");
        }

        switch (Field("k"))
        {
            case "s":
                var negated = (int)double.Parse(Field("v"), CultureInfo.InvariantCulture);
                if (RedisKeys.TryParseFeedBoard(Field("b"), out var statistic, out var version) && RedisKeys.TryParseMember(Field("m"), negated, out var key))
                    copy.Raise(statistic, version, key);
                break;
            case "n":
                if (PlayerIds.TryParse(Field("p"), out var named))
                    copy.SetName(named, Field("t"), long.Parse(Field("q"), CultureInfo.InvariantCulture));
                break;
            case "r":
                if (PlayerIds.TryParse(Field("p"), out var removed))
                    copy.Remove(removed);
                break;
        }
    }

    private async Task CheckEpochAsync()
    {
        var epoch = await Db.HashGetAsync(_keys.Meta, "epoch");
        if (!epoch.IsNull && (string?)epoch != _follow?.Epoch)
            Interlocked.Exchange(ref _reload, 1);
    }

    /// <summary>
    /// Notes the feed's position, reads every board and the names in chunks, and then follows the
    /// feed from the noted position: changes the chunks already showed are applied again, harmlessly.
    /// </summary>
    private async Task LoadAsync(CancellationToken cancellationToken)
    {
        Volatile.Write(ref _follow, null);
        Signal();
        var waited = false;
        while (true)
        {
            var noted = (RedisResult[])(await Db.ScriptEvaluateAsync(NotePosition, [_keys.Meta, _keys.Feed]))!;
            if (noted[1].IsNull)
            {
                if (!waited)
                    _logger.LogInformation("RankFeed - LoadAsync(): Redis holds no ranks yet; this server's copy waits for them");
                waited = true;
                await Task.Delay(Retry, cancellationToken);
                continue;
            }
            var (from, epoch, lastId) = (long.Parse((string)noted[0]!, CultureInfo.InvariantCulture), (string)noted[1]!, (string)noted[2]!);
            _logger.LogInformation("RankFeed - LoadAsync(): loading this server's copy of the ranks from Redis (feed at change {Seq})", from);
            var copy = new RankCopy(_catalog.Boards, new TopListCache());
            long rows = 0;
            foreach (var (statistic, version) in _catalog.Boards)
            {
                // A player whose entry moved while the scan ran can show up twice: the better entry is the newer one.
                var keys = new Dictionary<ulong, RankKey>();
                long seen = 0;
                await foreach (var entry in Db.SortedSetScanAsync(_keys.Board(statistic, version), pageSize: ScanPage).WithCancellation(cancellationToken))
                {
                    if (RedisKeys.TryParseMember((string)entry.Element!, (int)entry.Score, out var key)
                        && (!keys.TryGetValue(key.Player, out var held) || key.CompareTo(held) < 0))
                        keys[key.Player] = key;
                    if (++seen % ProgressEvery == 0)
                        _logger.LogInformation("RankFeed - LoadAsync(): {Statistic} v{Version}: {Rows:N0} rows", statistic, version, seen);
                }
                copy.Load(statistic, version, [.. keys.Values]);
                rows += keys.Count;
            }
            await foreach (var entry in Db.HashScanAsync(_keys.Names, pageSize: ScanPage).WithCancellation(cancellationToken))
            {
                var stored = (string)entry.Value!;
                var colon = stored.IndexOf(':');
                if (colon > 0 && PlayerIds.TryParse((string)entry.Name!, out var player)
                    && long.TryParse(stored.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
                    copy.SetName(player, stored[(colon + 1)..], seq);
            }
            var end = await Db.HashGetAsync(_keys.Meta, ["feed", "epoch"]);
            if ((string?)end[1] != epoch)
            {
                _logger.LogInformation("RankFeed - LoadAsync(): the ranks were rebuilt while the copy loaded; loading again");
                continue;
            }
            _lastId = lastId;
            Interlocked.Exchange(ref _reload, 0);
            Volatile.Write(ref _follow, new Follow(copy, epoch, from, end[0].IsNull ? 0 : (long)end[0]));
            Signal();
            _logger.LogInformation("RankFeed - LoadAsync(): copy loaded, {Rows:N0} rows, {Names:N0} display names; following the feed from change {Seq}",
                rows, copy.Names, from);
            return;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        if (_reader is not null)
            await _reader.ContinueWith(_ => { }, TaskScheduler.Default);
        if (_redis is not null)
            await _redis.DisposeAsync();
        _stopping.Dispose();
    }
}
