using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Kravel.Backend.Contracts;
using Kravel.Backend.Ranking;
using Kravel.Backend.Storage;

namespace Kravel.Backend.LoadDriver;

internal static class Phases
{
    /// <summary>Probe players: random ones (a third of them sit in the big tie at 0), plus the first and the last.</summary>
    public static int[] PickProbes(SeededPlayer[] players, int count, Random random)
    {
        var order = Enumerable.Range(0, players.Length).OrderBy(i => players[i].Key).ToArray();
        var picked = new HashSet<int> { order[0], order[^1] };
        while (picked.Count < Math.Min(count, players.Length))
            picked.Add(random.Next(players.Length));
        return [.. picked];
    }

    public static async Task<string[]> LoginAsync(HttpClient[] https, string[] customIds, int clients)
    {
        var tickets = new string[customIds.Length];
        await Parallel.ForEachAsync(Enumerable.Range(0, customIds.Length), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, ct) =>
        {
            using var response = await https[i % https.Length].PostAsJsonAsync("api/v1/auth/custom-id", new CustomIdLoginRequest(customIds[i], false), ct);
            response.EnsureSuccessStatusCode();
            tickets[i] = (await response.Content.ReadFromJsonAsync<LoginResult>(ct))!.SessionTicket;
        });
        return tickets;
    }

    /// <summary>
    /// Each route for a few seconds after the servers start: a server's runtime compiles its
    /// code again, optimised, in the background while it is busy, and on two cores that went on
    /// well into the first measured phase, which then cost twice the CPU per request of the second.
    /// </summary>
    public static async Task WarmUpAsync(HttpClient[] https, string[] sessions, int clients, params string[] paths)
    {
        foreach (var path in paths)
            await Drive(https, sessions, path, clients, TimeSpan.FromSeconds(4), null);
    }

    public static async Task<Measurement> RunAsync(string mode, string label, Options options, HttpClient[] https, string[] sessions,
        string path, CpuMeter? cpu = null, SchedulingMeter? scheduling = null)
    {
        // Warm-up so that JIT and connection set-up stay out of the figures.
        await Drive(https, sessions, path, options.Clients, TimeSpan.FromSeconds(2), null);
        var latencies = new Latencies();
        cpu?.Start();
        scheduling?.Start();
        var elapsed = await Drive(https, sessions, path, options.Clients, TimeSpan.FromSeconds(options.Seconds), latencies);
        Console.WriteLine($"{label} @ {options.Clients} clients: {latencies.Summary(elapsed)}{(cpu is null ? "" : "  " + cpu.Stop(latencies.Count))}");
        if (scheduling is not null)
            Console.WriteLine("  " + scheduling.Stop(latencies.Count));
        return new Measurement(mode, label.Trim(), latencies.Count / elapsed.TotalSeconds, latencies.Percentile(50), latencies.Percentile(99));
    }

    /// <summary>
    /// One server against all of them on the same running servers, in alternating slices: all
    /// clients on the first server, then spread over all, <paramref name="rounds"/> times. The
    /// separate one-server and three-server modes are measured a minute or more apart, and on a
    /// shared machine a server's CPU a read moved between 35 and 66 µs from one minute to the
    /// next with nothing else on its cores; here both arms share the minute, and the first
    /// server has the same process, cores and Redis in both.
    /// </summary>
    public static async Task<(double One, double All)> AlternateAsync(string label, Options options, HttpClient[] https, string[] sessions,
        string path, CpuMeter cpu, int rounds, TimeSpan slice)
    {
        double[] requests = [0, 0], seconds = [0, 0], serverSeconds = [0, 0];
        for (var round = 0; round < rounds; round++)
        {
            for (var arm = 0; arm < 2; arm++)
            {
                var latencies = new Latencies();
                var before = cpu.ServersTime();
                var elapsed = await Drive(arm == 0 ? https[..1] : https, sessions, path, options.Clients, slice, latencies);
                serverSeconds[arm] += (cpu.ServersTime() - before).TotalSeconds;
                requests[arm] += latencies.Count;
                seconds[arm] += elapsed.TotalSeconds;
            }
        }
        double one = requests[0] / seconds[0], all = requests[1] / seconds[1];
        Console.WriteLine($"{label} alternated {rounds} × {slice.TotalSeconds:0} s: 1 of {https.Length} servers {one:N0} req/s " +
            $"({serverSeconds[0] * 1e6 / Math.Max(1, requests[0]):0} µs/request), all {https.Length} {all:N0} req/s " +
            $"({serverSeconds[1] * 1e6 / Math.Max(1, requests[1]):0} µs/request): {all / one:0.00}×");
        return (one, all);
    }

    /// <summary>
    /// Each client's next score, rising from 100,000 + client × 1,000,000 through every posts phase
    /// and slice of one mode, so that every post really moves a player up the board.
    /// </summary>
    public static int[] StartingScores(Options options) => Enumerable.Range(0, options.Clients).Select(c => 100_000 + c * 1_000_000).ToArray();

    public static async Task<Measurement> PostScoresAsync(string mode, Options options, HttpClient[] https, string[] sessions, int[] scores,
        CpuMeter? cpu = null)
    {
        var posts = Posts(sessions, scores);
        // The reads before never ran the post route: without this its code was compiled again,
        // optimised, during the measured posts, on one of a server's two cores for most of them.
        await DriveLean(https, options.Clients, TimeSpan.FromSeconds(4), null, posts);
        var latencies = new Latencies();
        cpu?.Start();
        var elapsed = await DriveLean(https, options.Clients, TimeSpan.FromSeconds(options.Seconds), latencies, posts);
        Console.WriteLine($"score posts @ {options.Clients} clients: {latencies.Summary(elapsed)}{(cpu is null ? "" : "  " + cpu.Stop(latencies.Count))}");
        return new Measurement(mode, "score posts", latencies.Count / elapsed.TotalSeconds, latencies.Percentile(50), latencies.Percentile(99));
    }

    /// <summary>
    /// The servers' posts against the bare Redis's in alternating slices, <paramref name="rounds"/>
    /// times: measured minutes apart, the bare Redis alone moved between 24,000 and 37,000 posts a
    /// second from one run to the next, more than the goal's margin; here both share the minute.
    /// </summary>
    public static async Task<(double Ours, double Redis)> AlternatePostsAsync(Options options, HttpClient[] https, string[] sessions, int[] scores,
        RedisPeer peer, int rounds, TimeSpan slice)
    {
        var posts = Posts(sessions, scores);
        double[] made = [0, 0], seconds = [0, 0];
        for (var round = 0; round < rounds; round++)
        {
            var latencies = new Latencies();
            seconds[0] += (await DriveLean(https, options.Clients, slice, latencies, posts)).TotalSeconds;
            made[0] += latencies.Count;
            var (peerPosts, peerElapsed) = await peer.PostSliceAsync(options.Clients, slice);
            made[1] += peerPosts;
            seconds[1] += peerElapsed.TotalSeconds;
        }
        double ours = made[0] / seconds[0], redis = made[1] / seconds[1];
        Console.WriteLine($"score posts alternated {rounds} × {slice.TotalSeconds:0} s with the bare Redis: ours {ours:N0} posts/s, Redis {redis:N0}: {ours / redis:0.00}");
        return (ours, redis);
    }

    private static Func<int, Uri, Func<Random, ReadOnlyMemory<byte>>> Posts(string[] sessions, int[] scores) => (c, server) =>
    {
        var heads = sessions.Select(s => LeanHttpConnection.PostHead(server, "api/v1/statistics", s)).ToArray();
        var body = new byte[256];
        var request = new byte[1024];
        return random =>
        {
            System.Text.Unicode.Utf8.TryWrite(body, $$"""{"statistics":[{"name":"{{Seeder.Statistic}}","value":{{++scores[c]}},"version":0}]}""", out var written);
            return request.AsMemory(0, LeanHttpConnection.PostJson(heads[random.Next(heads.Length)], body.AsSpan(0, written), request));
        };
    };

    /// <summary>Each probe's position by a count over all seeded keys: what every mode's answer must match.</summary>
    public static int[] ExpectedPositions(SeededPlayer[] players, int[] probes)
    {
        var keys = players.Select(p => p.Key).ToArray();
        var expected = new int[probes.Length];
        Parallel.For(0, probes.Length, i =>
        {
            var key = keys[probes[i]];
            var above = 0;
            foreach (var other in keys)
                if (other.CompareTo(key) < 0)
                    above++;
            expected[i] = above;
        });
        return expected;
    }

    /// <summary>Every probe's own row must carry exactly the position a full count over the seeded data gives.</summary>
    public static async Task CheckRanksAsync(HttpClient[] https, SeededPlayer[] players, int[] probes, int[] expected, string[] sessions, int clients)
    {
        var wrong = 0;
        var ties = probes.Count(i => players[i].Key.Score == 0);
        await Parallel.ForEachAsync(Enumerable.Range(0, probes.Length), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, ct) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"api/v1/leaderboards/{Seeder.Statistic}/around-me?max=1&version=0");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessions[i]);
            using var response = await https[i % https.Length].SendAsync(request, ct);
            var row = (await response.Content.ReadFromJsonAsync<LeaderboardResult>(ct))!.Entries.SingleOrDefault();
            var player = players[probes[i]];
            if (row is null || row.Position != expected[i] || row.Score != player.Key.Score || row.PlayerId != PlayerIds.Format(player.Key.Player))
            {
                if (Interlocked.Increment(ref wrong) <= 5)
                    Console.WriteLine($"  wrong rank: {player.CustomId} expected {expected[i]}, got {row?.Position.ToString() ?? "no row"}");
            }
        });
        Console.WriteLine($"rank check: {probes.Length:N0} probes ({ties:N0} in the tie at score 0), {wrong} wrong");
    }

    /// <summary>
    /// For comparison: the rank as a COUNT over the database index, the obvious alternative to
    /// the in-memory rank index. One client, a sample of probe players.
    /// </summary>
    public static async Task CountQueryAsync(Database database, SeededPlayer[] players, Options options)
    {
        var random = new Random(11);
        var latencies = new Latencies();
        var watch = Stopwatch.StartNew();
        await using var connection = await database.OpenAsync();
        for (var i = 0; i < 200; i++)
        {
            var key = players[random.Next(players.Length)].Key;
            var started = Stopwatch.GetTimestamp();
            await using var command = connection.Command("""
                SELECT (SELECT COUNT(*) FROM statistic_values WHERE statistic = @s AND version = 0 AND score > @score)
                     + (SELECT COUNT(*) FROM statistic_values WHERE statistic = @s AND version = 0 AND score = @score AND reached_at < @t)
                     + (SELECT COUNT(*) FROM statistic_values WHERE statistic = @s AND version = 0 AND score = @score AND reached_at = @t AND player_id < @id)
                """).With("s", Seeder.Statistic).With("score", key.Score).With("t", key.ReachedAt).With("id", PlayerIds.Format(key.Player));
            await command.ExecuteScalarAsync();
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine($"rank by SQL COUNT over the index (1 client, for comparison): {latencies.Summary(watch.Elapsed)}");
    }

    private static Task<TimeSpan> Drive(HttpClient[] https, string[] sessions, string path, int clients, TimeSpan duration, Latencies? latencies)
    {
        // Every request of a read phase is made before it starts: one per session and server.
        var made = https.ToDictionary(h => h.BaseAddress!, h => sessions.Select(s => LeanHttpConnection.GetRequest(h.BaseAddress!, path, s)).ToArray());
        return DriveLean(https, clients, duration, latencies, (_, server) =>
        {
            var requests = made[server];
            return random => requests[random.Next(requests.Length)];
        });
    }

    /// <summary>
    /// Closed-loop clients, each on a thread of its own over one lean keep-alive connection (see
    /// <see cref="LeanHttpConnection"/>); <paramref name="requests"/> gives client c, talking to
    /// server, its maker of requests. Client c always talks to server c mod N, as a load balancer
    /// spreading connections would. Each client keeps its own latencies; they are merged at the end.
    /// </summary>
    private static async Task<TimeSpan> DriveLean(HttpClient[] https, int clients, TimeSpan duration, Latencies? latencies,
        Func<int, Uri, Func<Random, ReadOnlyMemory<byte>>> requests)
    {
        var servers = Enumerable.Range(0, clients).Select(c => https[c % https.Length].BaseAddress!).ToArray();
        var makers = Enumerable.Range(0, clients).Select(c => requests(c, servers[c])).ToArray();
        var connections = servers.Select(LeanHttpConnection.Open).ToArray();
        var measured = Enumerable.Range(0, clients).Select(_ => new List<double>(latencies is null ? 0 : 1 << 16)).ToArray();
        var failures = new Exception?[clients];
        using var go = new ManualResetEventSlim();
        var started = 0L;
        var end = 0L;
        var threads = Enumerable.Range(0, clients).Select(c => new Thread(() =>
        {
            var random = new Random(c * 7919 + 1);
            var next = makers[c];
            var connection = connections[c];
            var own = measured[c];
            go.Wait();
            try
            {
                while (true)
                {
                    var request = next(random);
                    var sent = Stopwatch.GetTimestamp();
                    if (sent >= Volatile.Read(ref end))
                        return;
                    var status = connection.Send(request.Span);
                    if (status is < 200 or > 299)
                        throw new InvalidOperationException($"HTTP {status} from {Encoding.ASCII.GetString(request.Span).Split('\r')[0]}");
                    if (latencies is not null)
                        own.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                }
            }
            catch (Exception e)
            {
                failures[c] = e;
                Volatile.Write(ref end, 0);
            }
        }) { IsBackground = true, Name = $"client {c}" }).ToArray();
        try
        {
            foreach (var thread in threads)
                thread.Start();
            started = Stopwatch.GetTimestamp();
            Volatile.Write(ref end, started + (long)(duration.TotalSeconds * Stopwatch.Frequency));
            go.Set();
            await Task.Run(() => { foreach (var thread in threads) thread.Join(); });
            var elapsed = Stopwatch.GetElapsedTime(started);
            if (failures.FirstOrDefault(f => f is not null) is { } failure)
                throw new InvalidOperationException("A client failed: " + failure.Message, failure);
            latencies?.AddAll(measured);
            return elapsed;
        }
        finally
        {
            foreach (var connection in connections)
                connection.Dispose();
        }
    }
}
