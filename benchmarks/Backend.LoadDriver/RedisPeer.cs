using System.Diagnostics;
using System.Globalization;
using Kravel.Backend.Ranking;
using StackExchange.Redis;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// The same workload against a bare Redis sorted set, as a baseline: the same players and keys,
/// each request one script call (the scripts our scale-out mode runs, so the peer does no more
/// work than it must), 32 clients sharing one multiplexed connection as Redis clients do. Redis
/// runs with appendfsync always, so that its acknowledged posts are on disk as ours are. It is
/// started and seeded before the modes are measured, so that each mode's posts can also be
/// compared with it in alternating slices of the same minute.
/// </summary>
internal sealed class RedisPeer : IAsyncDisposable
{
    private const string Board = "peer:board", Members = "peer:members", Names = "peer:names", Gone = "peer:gone", Meta = "peer:meta", TopVersion = "peer:topver";

    private readonly RedisServer _server;
    private readonly ConnectionMultiplexer _redis;
    private readonly string[] _probeIds;
    // Each client's scores rise from slice to slice and into the last phase, as our servers' do.
    private readonly int[] _scores;

    private RedisPeer(RedisServer server, ConnectionMultiplexer redis, string[] probeIds, Options options)
    {
        _server = server;
        _redis = redis;
        _probeIds = probeIds;
        _scores = Phases.StartingScores(options);
    }

    public static async Task<RedisPeer> StartAsync(Options options, SeededPlayer[] players, int[] probes, int[]? cores)
    {
        var server = await RedisServer.StartAsync(durable: true, cores);
        try
        {
            var redis = await ConnectionMultiplexer.ConnectAsync(server.Endpoint + ",allowAdmin=true");
            var db = redis.GetDatabase();
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < players.Length; i += 5_000)
            {
                var slice = players.AsSpan(i, Math.Min(5_000, players.Length - i)).ToArray();
                var entries = slice.Select(p => new SortedSetEntry(Member(p.Key), -(double)p.Key.Score)).ToArray();
                var owners = slice.Select(p => new HashEntry(PlayerIds.Format(p.Key.Player), Member(p.Key))).ToArray();
                var named = slice.Select((p, j) => (p, index: i + j)).Where(x => x.index % 10 == 0)
                    .Select(x => new HashEntry(PlayerIds.Format(x.p.Key.Player), $"0:Spieler{x.index:D7}")).ToArray();
                await Task.WhenAll(db.SortedSetAddAsync(Board, entries), db.HashSetAsync(Members, owners), db.HashSetAsync(Names, named));
            }
            await db.HashSetAsync(Meta, "seq", 0);
            // Seeding grows the append-only file past the size at which Redis rewrites it in a forked
            // child; that must be over before anything is measured beside it.
            var admin = redis.GetServer(server.Endpoint);
            while ((await admin.InfoAsync("persistence")).SelectMany(g => g)
                   .Any(p => p.Key is "aof_rewrite_in_progress" or "aof_rewrite_scheduled" && p.Value != "0"))
                await Task.Delay(100);
            Console.WriteLine($"peer: Redis (appendfsync always) seeded with {players.Length:N0} players in {watch.Elapsed.TotalSeconds:0.0} s, resident {server.ResidentBytes / 1_048_576} MiB");
            return new RedisPeer(server, redis, probes.Select(i => PlayerIds.Format(players[i].Key.Player)).ToArray(), options);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>The reads, while the board is still as seeded: the plain around-me guesses each probe's window from its seeded position.</summary>
    public async Task<List<Measurement>> ReadsAsync(Options options, SeededPlayer[] players, int[] probes, int[] positions)
    {
        var db = _redis.GetDatabase();
        var probeIds = _probeIds;
        var results = new List<Measurement>
        {
            await PhaseAsync("top-100", options, _ => db.ScriptEvaluateAsync(RedisScripts.Window, [Board, Names], [0, 100])),
            await PhaseAsync("around-me", options, random =>
                db.ScriptEvaluateAsync(RedisScripts.Around, [Board, Members, Names], [probeIds[random.Next(probeIds.Length)], 10])),
        };
        // What our servers do once they know a player's row: one MULTI (ZRANK, ZCARD, the rows
        // around the rank last seen, 8 places either side), then the names; the client here
        // knows each probe's member and rank as a server does after its first read.
        var probeMembers = probes.Select(i => (RedisValue)Member(players[i].Key)).ToArray();
        var plain = await PhaseAsync("around-me", options, async random =>
        {
            var probe = random.Next(probeIds.Length);
            var guess = Math.Max(0, Math.Min(positions[probe] - 4, players.Length - 10) - 8);
            var snapshot = db.CreateTransaction();
            var rank = snapshot.SortedSetRankAsync(Board, probeMembers[probe]);
            var total = snapshot.SortedSetLengthAsync(Board);
            var rows = snapshot.SortedSetRangeByRankWithScoresAsync(Board, guess, guess + 10 + 16 - 1);
            await snapshot.ExecuteAsync();
            var start = Math.Max(0, Math.Min((long)(await rank)! - 4, await total - 10));
            var window = (await rows).AsSpan((int)(start - guess), 10).ToArray();
            await db.HashGetAsync(Names, [.. window.Select(r => (RedisValue)((string)r.Element!)[16..])]);
        }, label: "around-me (plain)", mode: "Redis sorted set, plain commands");
        results.Add(plain);
        return results;
    }

    public Task<Measurement> PostsAsync(Options options) => PhaseAsync("score posts", options, Post);

    /// <summary>Posts for one slice of an alternated comparison; the posts made and the time they took.</summary>
    public async Task<(long Posts, TimeSpan Elapsed)> PostSliceAsync(int clients, TimeSpan slice)
    {
        var latencies = new Latencies();
        var elapsed = await Drive(clients, slice, Post, latencies);
        return (latencies.Count, elapsed);
    }

    private Task Post(Random random, int client)
    {
        var id = _probeIds[random.Next(_probeIds.Length)];
        var score = ++_scores[client];
        var reachedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
        return _redis.GetDatabase().ScriptEvaluateAsync(RedisScripts.Apply, [Board, Members, Gone, Meta, TopVersion],
            [id, reachedAt.ToString("X16", CultureInfo.InvariantCulture) + id, -(double)score, 0]);
    }

    public async ValueTask DisposeAsync()
    {
        await _redis.DisposeAsync();
        await _server.DisposeAsync();
    }

    private static string Member(RankKey key) => key.ReachedAt.ToString("X16", CultureInfo.InvariantCulture) + PlayerIds.Format(key.Player);

    private static Task<Measurement> PhaseAsync(string phase, Options options, Func<Random, Task> call, bool warmUp = true,
        string? label = null, string mode = "Redis sorted set") =>
        PhaseAsync(phase, options, (random, _) => call(random), warmUp, label, mode);

    private static async Task<Measurement> PhaseAsync(string phase, Options options, Func<Random, int, Task> call, bool warmUp = true,
        string? label = null, string mode = "Redis sorted set")
    {
        if (warmUp)
            await Drive(options.Clients, TimeSpan.FromSeconds(2), call, null);
        var latencies = new Latencies();
        var elapsed = await Drive(options.Clients, TimeSpan.FromSeconds(options.Seconds), call, latencies);
        Console.WriteLine($"peer {label ?? phase,-17} @ {options.Clients} clients: {latencies.Summary(elapsed)}");
        return new Measurement(mode, phase, latencies.Count / elapsed.TotalSeconds, latencies.Percentile(50), latencies.Percentile(99));
    }

    private static async Task<TimeSpan> Drive(int clients, TimeSpan duration, Func<Random, int, Task> call, Latencies? latencies)
    {
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(c * 7919 + 1);
            while (watch.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                await call(random, c);
                latencies?.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })));
        return watch.Elapsed;
    }
}
