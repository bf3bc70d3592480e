using System.Diagnostics;
using System.Globalization;
using Kravel.Backend.Ranking;
using StackExchange.Redis;

namespace Kravel.Backend.LoadDriver;

/// <summary>
/// The same workload against a bare Redis sorted set, as a baseline: the same players and keys,
/// each request one script call (the scripts our scale-out mode runs, so the peer does no more
/// work than it must), 32 clients sharing one multiplexed connection as Redis clients do. Redis
/// runs with appendfsync always, so that its acknowledged posts are on disk as ours are.
/// </summary>
internal static class RedisPeer
{
    private const string Board = "peer:board", Members = "peer:members", Names = "peer:names", Gone = "peer:gone", Meta = "peer:meta", TopVersion = "peer:topver";

    public static async Task<List<Measurement>> RunAsync(Options options, SeededPlayer[] players, int[] probes, int[] positions, int[]? cores)
    {
        await using var server = await RedisServer.StartAsync(durable: true, cores);
        await using var redis = await ConnectionMultiplexer.ConnectAsync(server.Endpoint);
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
        Console.WriteLine($"peer: Redis (appendfsync always) seeded with {players.Length:N0} players in {watch.Elapsed.TotalSeconds:0.0} s, resident {server.ResidentBytes / 1_048_576} MiB");
        var probeIds = probes.Select(i => PlayerIds.Format(players[i].Key.Player)).ToArray();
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
        var scores = new int[options.Clients];
        results.Add(await PhaseAsync("score posts", options, (random, client) =>
        {
            var id = probeIds[random.Next(probeIds.Length)];
            var score = 100_000 + client * 1_000_000 + ++scores[client];
            var reachedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() * 1000;
            return db.ScriptEvaluateAsync(RedisScripts.Apply, [Board, Members, Gone, Meta, TopVersion],
                [id, reachedAt.ToString("X16", CultureInfo.InvariantCulture) + id, -(double)score, 0]);
        }, warmUp: false));
        return results;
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
