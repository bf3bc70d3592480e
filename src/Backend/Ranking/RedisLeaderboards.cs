using System.Globalization;
using Kravel.Backend.Contracts;
using Kravel.Backend.Storage;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Kravel.Backend.Ranking;

/// <summary>
/// The ranks and names in Redis sorted sets and hashes, shared by every server on one
/// PostgreSQL database: whichever server answers, ranks, names and tie order are the same.
/// PostgreSQL stays the record. Redis is rebuilt from it when it holds nothing (first start,
/// flushed, restarted without its files); a Redis that fell behind gets the changes it missed,
/// found by their change numbers. Servers notice a Redis that lost its ranks within seconds
/// and one of them (holding a lock in Redis) rebuilds it.
/// </summary>
internal sealed class RedisLeaderboards : Leaderboards, IAsyncDisposable
{
    private const int BatchRows = 2_000, ProgressEvery = 100_000;

    // Changes replayed before the last one Redis saw: a write given its number earlier may commit later.
    private const long CatchUpMargin = 10_000;

    private static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(2);

    private readonly StatisticCatalog _catalog;
    private readonly StatisticStore _statistics;
    private readonly PlayerStore _players;
    private readonly BackendSettings _settings;
    private readonly ILogger _logger;
    private readonly RedisKeys _keys;
    private readonly TopListCache _topLists = new();
    private readonly CancellationTokenSource _stopping = new();
    private ConnectionMultiplexer? _redis;
    private RankFeed? _feed;
    private Task? _watcher;
    private int _missedWrites;

    // Scores one call carries at most: each costs Redis some 30 µs, and every other client waits meanwhile.
    private const int MaxScoresACall = 256;

    private readonly Api.SessionCache _sessions;

    private static readonly RedisCallScript ApplyManyScript = new(RedisScripts.ApplyMany);
    private RedisScriptConnection? _scripts;

    public RedisLeaderboards(StatisticCatalog catalog, StatisticStore statistics, PlayerStore players, BackendSettings settings, ILoggerFactory logging,
        Api.SessionCache sessions)
    {
        _sessions = sessions;
        _catalog = catalog;
        _statistics = statistics;
        _players = players;
        _settings = settings;
        _logger = logging.CreateLogger("Kravel.Backend.Ranking");
        _keys = new RedisKeys(settings.RedisKeyPrefix);
    }

    private IDatabase Db => (_redis ?? throw new InvalidOperationException("The Redis ranks are not loaded.")).GetDatabase();

    public override async Task LoadAsync(CancellationToken cancellationToken)
    {
        var options = ConfigurationOptions.Parse(_settings.RedisEndpoint!);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 5_000;
        options.ClientName = "kravel-backend";
        // The commit's call on a socket of its own; through the multiplexer where the endpoint needs more than plain TCP.
        _scripts = RedisScriptConnection.For(options, "kravel-scores");
        _redis = await ConnectionMultiplexer.ConnectAsync(options);
        if (!_redis.IsConnected)
            throw new BackendStartException($"Redis at {_settings.RedisEndpoint} does not answer; a server in scale-out mode needs it.");
        _redis.ConnectionRestored += (_, _) =>
        {
            Interlocked.Exchange(ref _missedWrites, 1);
            // Word of sessions that other servers retired meanwhile is lost: forget them all.
            _sessions.Clear();
        };
        // Sessions are cached by every server; one that retires some tells the others at once.
        await _redis.GetSubscriber().SubscribeAsync(_keys.Retired, (_, message) => _sessions.EvictHere(((string)message!).Split(',')));
        _sessions.Retired += hashes => _redis.GetSubscriber().Publish(_keys.Retired, string.Join(',', hashes), CommandFlags.FireAndForget);
        await EnsureCurrentAsync(cancellationToken);
        if (_settings.RanksFromCopy)
        {
            _feed = new RankFeed(_catalog, _keys, _settings.RedisEndpoint!, () => Db, _logger);
            await _feed.StartAsync(cancellationToken);
        }
        _watcher = Task.Run(WatchAsync);
    }

    /// <summary>Rebuilds an empty Redis; catches a present one up with what changed since it last saw a change.</summary>
    private async Task EnsureCurrentAsync(CancellationToken cancellationToken)
    {
        var seen = await Db.HashGetAsync(_keys.Meta, "seq");
        if (seen.IsNull)
        {
            await RebuildAsync("Redis holds no ranks", cancellationToken);
            return;
        }
        // Ranks built before servers kept copies have no epoch yet; any one marks them, once.
        await Db.HashSetAsync(_keys.Meta, "epoch", Guid.NewGuid().ToString("N"), When.NotExists);
        var redisSeq = (long)seen;
        var dbSeq = await _statistics.LastChangeAsync(cancellationToken);
        if (dbSeq <= redisSeq)
        {
            _logger.LogInformation("RedisLeaderboards - EnsureCurrentAsync(): Redis is current (change {Seq}); nothing to rebuild", redisSeq);
            return;
        }
        var replayed = await CatchUpAsync(redisSeq - CatchUpMargin, cancellationToken);
        _logger.LogInformation("RedisLeaderboards - EnsureCurrentAsync(): Redis was behind (change {RedisSeq} of {DbSeq}); replayed {Rows} changed rows",
            redisSeq, dbSeq, replayed);
    }

    private async Task WatchAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(CheckEvery, _stopping.Token);
                if (!await Db.KeyExistsAsync(_keys.Meta))
                    await RebuildAsync("Redis lost its ranks (flushed, or restarted without its files)", _stopping.Token);
                else if (Interlocked.Exchange(ref _missedWrites, 0) == 1)
                    await EnsureCurrentAsync(_stopping.Token);
            }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                Interlocked.Exchange(ref _missedWrites, 1);
                _logger.LogWarning("RedisLeaderboards - WatchAsync(): checking Redis failed, trying again in {Seconds} s: {Message}",
                    CheckEvery.TotalSeconds, e.Message);
            }
        }
    }

    /// <summary>
    /// Builds every board and the names into fresh keys and swaps them in at once, then replays
    /// what changed while it ran. One server does it; the others wait for it.
    /// </summary>
    private async Task RebuildAsync(string why, CancellationToken cancellationToken)
    {
        var token = Guid.NewGuid().ToString("N");
        if (!await Db.StringSetAsync(_keys.RebuildLock, token, TimeSpan.FromMinutes(10), When.NotExists))
        {
            _logger.LogInformation("RedisLeaderboards - RebuildAsync(): another server is rebuilding the ranks; waiting for it");
            for (var waited = 0; waited < 600 && !await Db.KeyExistsAsync(_keys.Meta); waited++)
                await Task.Delay(1000, cancellationToken);
            return;
        }
        try
        {
            _logger.LogInformation("RedisLeaderboards - RebuildAsync(): {Why}; rebuilding it from the database", why);
            var snapshot = await _statistics.LastChangeAsync(cancellationToken);
            var swap = Db.CreateTransaction();
            var pending = new List<Task>();
            foreach (var (statistic, version) in _catalog.Boards)
            {
                var total = await _statistics.CountAsync(statistic, version, cancellationToken);
                RedisKey board = _keys.Board(statistic, version).ToString() + ":new", members = _keys.Members(statistic, version).ToString() + ":new";
                await Db.KeyDeleteAsync([board, members]);
                var rows = new List<(string Player, StoredValue Value)>(BatchRows);
                long done = 0;
                await foreach (var row in _statistics.ReadBoardAsync(statistic, version, cancellationToken))
                {
                    rows.Add((row.PlayerId, new StoredValue(statistic, version, row.Score, row.ReachedAt)));
                    if (rows.Count == BatchRows)
                    {
                        await WriteRowsAsync(board, members, rows);
                        done += rows.Count;
                        rows.Clear();
                        if (done % ProgressEvery < BatchRows)
                            _logger.LogInformation("RedisLeaderboards - RebuildAsync(): {Statistic} v{Version}: {Done:N0} of {Total:N0} rows",
                                statistic, version, done, total);
                    }
                }
                await WriteRowsAsync(board, members, rows);
                done += rows.Count;
                _logger.LogInformation("RedisLeaderboards - RebuildAsync(): {Statistic} v{Version}: {Done:N0} rows", statistic, version, done);
                Swap(swap, pending, board, _keys.Board(statistic, version), done);
                Swap(swap, pending, members, _keys.Members(statistic, version), done);
                pending.Add(swap.StringIncrementAsync(_keys.TopVersion(statistic, version)));
            }
            RedisKey names = _keys.Names.ToString() + ":new";
            await Db.KeyDeleteAsync(names);
            long named = 0;
            var batch = new List<HashEntry>(BatchRows);
            await foreach (var (playerId, name, seq) in _players.ReadDisplayNamesAsync(cancellationToken: cancellationToken))
            {
                batch.Add(new HashEntry(playerId, $"{seq}:{name}"));
                if (batch.Count == BatchRows)
                {
                    await Db.HashSetAsync(names, [.. batch]);
                    named += batch.Count;
                    batch.Clear();
                }
            }
            if (batch.Count > 0)
                await Db.HashSetAsync(names, [.. batch]);
            named += batch.Count;
            Swap(swap, pending, names, _keys.Names, named);
            pending.Add(swap.StringIncrementAsync(_keys.NamesVersion));
            // A new epoch tells every server's copy that what it followed is gone; the old feed goes with it.
            pending.Add(swap.KeyDeleteAsync(_keys.Feed));
            pending.Add(swap.HashSetAsync(_keys.Meta,
                [new HashEntry("seq", snapshot), new HashEntry("builtAt", DateTimeOffset.UtcNow.ToString("O")), new HashEntry("epoch", token)]));
            if (!await swap.ExecuteAsync())
                throw new InvalidOperationException("Redis refused to swap in the rebuilt ranks.");
            await Task.WhenAll(pending);
            _logger.LogInformation("RedisLeaderboards - RebuildAsync(): done, {Names:N0} display names; ranks are current to change {Seq}", named, snapshot);
            var replayed = await CatchUpAsync(snapshot - CatchUpMargin, cancellationToken);
            if (replayed > 0)
                _logger.LogInformation("RedisLeaderboards - RebuildAsync(): replayed {Rows} rows changed while it ran", replayed);
        }
        finally
        {
            await Db.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0",
                [_keys.RebuildLock], [token]);
        }
    }

    private static void Swap(ITransaction swap, List<Task> pending, RedisKey built, RedisKey live, long count) =>
        pending.Add(count > 0 ? swap.KeyRenameAsync(built, live) : swap.KeyDeleteAsync(live));

    private async Task WriteRowsAsync(RedisKey board, RedisKey members, List<(string Player, StoredValue Value)> rows)
    {
        if (rows.Count == 0)
            return;
        var entries = new SortedSetEntry[rows.Count];
        var owners = new HashEntry[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            var member = RedisKeys.Member(rows[i].Value.ReachedAt, rows[i].Player);
            entries[i] = new SortedSetEntry(member, -(double)rows[i].Value.Score);
            owners[i] = new HashEntry(rows[i].Player, member);
        }
        await Task.WhenAll(Db.SortedSetAddAsync(board, entries), Db.HashSetAsync(members, owners));
    }

    private async Task<long> CatchUpAsync(long afterSeq, CancellationToken cancellationToken)
    {
        long rows = 0;
        var writes = new List<Task>();
        await foreach (var (playerId, value) in _statistics.ReadChangedAsync(Math.Max(0, afterSeq), cancellationToken))
        {
            if (!PlayerIds.TryParse(playerId, out var player))
                continue;
            writes.Add(ApplyOneAsync(player, value));
            rows++;
            if (writes.Count >= BatchRows)
            {
                await Task.WhenAll(writes);
                writes.Clear();
            }
        }
        await foreach (var (playerId, name, seq) in _players.ReadDisplayNamesAsync(Math.Max(0, afterSeq), cancellationToken))
        {
            if (PlayerIds.TryParse(playerId, out var player))
                writes.Add(SetDisplayNameAsync(player, name, seq).AsTask());
        }
        await Task.WhenAll(writes);
        return rows;
    }


    /// <summary>
    /// Scores committed together reach Redis in one script call, made by the commit itself
    /// before it answers any of them. A player has one post in a commit at most (the caller
    /// holds the player's stripe until its post is answered), so one player's scores reach
    /// Redis in the order they committed.
    /// </summary>
    public override async Task ApplyAsync(IReadOnlyList<PostedScores> posts)
    {
        var calls = new List<RedisCall>(1);
        var feedLength = _settings.RankFeedLength.ToString(CultureInfo.InvariantCulture);
        List<string>? keys = null, args = null;
        // What this server's copy holds, Redis holds: a post that did not beat the player's row (most
        // don't) has nothing to change there. A copy that lags only holds less.
        var copy = _feed?.Latest;
        foreach (var post in posts)
        {
            foreach (var value in post.Values)
            {
                if (!_catalog.TryGetCurrentVersion(value.Statistic, out _))
                    continue;
                if (CopyHolds(copy, post.PlayerId, value))
                    continue;
                if (keys is null || keys.Count - 3 >= 3 * MaxScoresACall)
                {
                    keys = [_keys.Gone.ToString(), _keys.Meta.ToString(), _keys.Feed.ToString()];
                    args = [feedLength];
                    calls.Add(new RedisCall(keys, args));
                }
                keys.AddRange([_keys.Board(value.Statistic, value.Version).ToString(), _keys.Members(value.Statistic, value.Version).ToString(),
                    _keys.TopVersion(value.Statistic, value.Version).ToString()]);
                args!.AddRange([post.PlayerId, RedisKeys.Member(value.ReachedAt, post.PlayerId), (-(long)value.Score).ToString(CultureInfo.InvariantCulture),
                    value.ChangeSeq.ToString(CultureInfo.InvariantCulture), RedisKeys.FeedBoard(value.Statistic, value.Version)]);
            }
        }
        try
        {
            if (_scripts is not null)
                await _scripts.RunAsync(ApplyManyScript, calls);
            else
                await Task.WhenAll(calls.Select(c => Db.ScriptEvaluateAsync(RedisScripts.ApplyMany,
                    [.. c.Keys.Select(k => (RedisKey)k)], [.. c.Args.Select(a => (RedisValue)a)])));
        }
        catch (RedisException)
        {
            Interlocked.Exchange(ref _missedWrites, 1);
            throw;
        }
    }

    /// <summary>
    /// A post none of whose values would change Redis: each is held by this server's copy, which
    /// holds only what Redis's feed gave it (so any server's copy current to now holds it too).
    /// </summary>
    public override bool Holds(PostedScores post)
    {
        var copy = _feed?.Latest;
        return copy is not null && post.Values.All(value => !_catalog.TryGetCurrentVersion(value.Statistic, out _) || CopyHolds(copy, post.PlayerId, value));
    }

    private static bool CopyHolds(RankCopy? copy, string playerId, StoredValue value) =>
        copy is not null && PlayerIds.TryParse(playerId, out var player)
        && copy.Holds(value.Statistic, value.Version, new RankKey(value.Score, value.ReachedAt, player));

    private Task ApplyOneAsync(ulong player, StoredValue value)
    {
        if (!_catalog.TryGetCurrentVersion(value.Statistic, out _))
            return Task.CompletedTask;
        var id = PlayerIds.Format(player);
        return Db.ScriptEvaluateAsync(RedisScripts.Apply,
            [_keys.Board(value.Statistic, value.Version), _keys.Members(value.Statistic, value.Version), _keys.Gone, _keys.Meta, _keys.TopVersion(value.Statistic, value.Version), _keys.Feed],
            [id, RedisKeys.Member(value.ReachedAt, id), -(double)value.Score, value.ChangeSeq, RedisKeys.FeedBoard(value.Statistic, value.Version), _settings.RankFeedLength]);
    }

    public override async ValueTask SetDisplayNameAsync(ulong player, string name, long changeSeq)
    {
        try
        {
            await Db.ScriptEvaluateAsync(RedisScripts.Name, [_keys.Names, _keys.Gone, _keys.NamesVersion, _keys.Meta, _keys.Feed],
                [PlayerIds.Format(player), changeSeq, name, _settings.RankFeedLength]);
        }
        catch (RedisException)
        {
            Interlocked.Exchange(ref _missedWrites, 1);
            throw;
        }
    }

    /// <summary>Hidden before the database forgets the player, so that no server shows a deleted account even for a moment.</summary>
    public override ValueTask BeforeDeleteAsync(ulong player) => RemoveAsync(player, gone: true);

    public override ValueTask RemovePlayerAsync(ulong player) => RemoveAsync(player, gone: true);

    /// <summary>The deletion did not happen after all: show the player again, from what the database holds.</summary>
    public override async ValueTask DeleteFailedAsync(ulong player)
    {
        await RemoveAsync(player, gone: false);
        var id = PlayerIds.Format(player);
        foreach (var value in await _statistics.ReadPlayerAsync(id, CancellationToken.None))
            await ApplyOneAsync(player, value);
        await foreach (var (playerId, name, seq) in _players.ReadDisplayNamesAsync(cancellationToken: CancellationToken.None))
        {
            if (playerId == id)
                await SetDisplayNameAsync(player, name, seq);
        }
    }

    private async ValueTask RemoveAsync(ulong player, bool gone)
    {
        var keys = new List<RedisKey> { _keys.Gone, _keys.Names, _keys.NamesVersion, _keys.Meta, _keys.Feed };
        foreach (var (statistic, version) in _catalog.Boards)
            keys.AddRange([_keys.Board(statistic, version), _keys.Members(statistic, version), _keys.TopVersion(statistic, version)]);
        await Db.ScriptEvaluateAsync(RedisScripts.Remove, [.. keys], [PlayerIds.Format(player), gone ? "1" : "0", _settings.RankFeedLength]);
    }

    public override async ValueTask<BoardPage> WindowAsync(string statistic, int version, int start, int max) => _feed is not null
        ? (await _feed.CurrentAsync()).Window(statistic, version, start, max)
        : Page(await Db.ScriptEvaluateAsync(RedisScripts.Window, [_keys.Board(statistic, version), _keys.Names], [start, max]));

    public override async ValueTask<BoardPage> AroundAsync(string statistic, int version, ulong player, int max) => _feed is not null
        ? (await _feed.CurrentAsync()).Around(statistic, version, player, max)
        : Page(await Db.ScriptEvaluateAsync(RedisScripts.Around, [_keys.Board(statistic, version), _keys.Members(statistic, version), _keys.Names],
            [PlayerIds.Format(player), max]));

    /// <summary>
    /// From this server's copy (kept serialised there while its board's top and the names stand
    /// still); without a copy, kept serialised while Redis's version counters of the board's top
    /// and of the names stand still: one small read instead of a hundred rows.
    /// </summary>
    public override async ValueTask<byte[]> TopBodyAsync(string statistic, int version, int max)
    {
        if (_feed is not null)
            return (await _feed.CurrentAsync()).TopBody(statistic, version, max);
        var versions = await Db.StringGetAsync([_keys.TopVersion(statistic, version), _keys.NamesVersion]);
        long top = versions[0].IsNull ? 0 : (long)versions[0], names = versions[1].IsNull ? 0 : (long)versions[1];
        if (_topLists.Find(statistic, version, max, top, names) is { } cached)
            return cached;
        // The versions were read first: a change in between only makes this entry look older than it is.
        var page = await WindowAsync(statistic, version, 0, max);
        var body = LeaderboardJson.Body(statistic, version, page.Entries);
        _topLists.Store(statistic, version, max, top, names, body);
        return body;
    }

    private static BoardPage Page(RedisResult result)
    {
        var parts = (RedisResult[])result!;
        if (parts.Length == 0)
            return new BoardPage(0, [], 0);
        var start = (int)parts[0];
        var total = (long)parts[1];
        var rows = (RedisResult[])parts[2]!;
        var names = (RedisResult[])parts[3]!;
        var entries = new List<LeaderboardEntry>(rows.Length / 2);
        for (var i = 0; i < rows.Length; i += 2)
        {
            var member = (string)rows[i]!;
            var score = -(int)double.Parse((string)rows[i + 1]!, CultureInfo.InvariantCulture);
            var stored = names[i / 2].IsNull ? null : (string?)names[i / 2];
            var name = stored is null ? "" : stored[(stored.IndexOf(':') + 1)..];
            entries.Add(new LeaderboardEntry(member[16..], name, start + i / 2, score));
        }
        return new BoardPage(start, entries, total);
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        if (_watcher is not null)
            await _watcher.ContinueWith(_ => { }, TaskScheduler.Default);
        if (_feed is not null)
            await _feed.DisposeAsync();
        if (_scripts is not null)
            await _scripts.DisposeAsync();
        if (_redis is not null)
            await _redis.DisposeAsync();
        _stopping.Dispose();
    }
}
