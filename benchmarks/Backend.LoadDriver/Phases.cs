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

    public static async Task<Measurement> RunAsync(string mode, string label, Options options, HttpClient[] https, string[] sessions,
        Func<int, Random, string> path, CpuMeter? cpu = null)
    {
        // Warm-up so that JIT and connection set-up stay out of the figures.
        await Drive(https, sessions, path, options.Clients, TimeSpan.FromSeconds(2), null);
        var latencies = new Latencies();
        cpu?.Start();
        var elapsed = await Drive(https, sessions, path, options.Clients, TimeSpan.FromSeconds(options.Seconds), latencies);
        Console.WriteLine($"{label} @ {options.Clients} clients: {latencies.Summary(elapsed)}{(cpu is null ? "" : "  " + cpu.Stop(latencies.Count))}");
        return new Measurement(mode, label.Trim(), latencies.Count / elapsed.TotalSeconds, latencies.Percentile(50), latencies.Percentile(99));
    }

    public static async Task<Measurement> PostScoresAsync(string mode, Options options, HttpClient[] https, string[] sessions, CpuMeter? cpu = null)
    {
        var latencies = new Latencies();
        cpu?.Start();
        var elapsed = await DriveLean(https, sessions, options.Clients, TimeSpan.FromSeconds(options.Seconds), latencies, c =>
        {
            // Rising values, so that every post really moves a player up the board.
            var score = 100_000 + c * 1_000_000;
            return (server, session, _) => LeanHttpConnection.PostJsonRequest(server, "api/v1/statistics", sessions[session],
                $$"""{"statistics":[{"name":"{{Seeder.Statistic}}","value":{{++score}},"version":0}]}""");
        });
        Console.WriteLine($"score posts @ {options.Clients} clients: {latencies.Summary(elapsed)}{(cpu is null ? "" : "  " + cpu.Stop(latencies.Count))}");
        return new Measurement(mode, "score posts", latencies.Count / elapsed.TotalSeconds, latencies.Percentile(50), latencies.Percentile(99));
    }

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

    private static Task<TimeSpan> Drive(HttpClient[] https, string[] sessions, Func<int, Random, string> getPath, int clients,
        TimeSpan duration, Latencies? latencies) =>
        DriveLean(https, sessions, clients, duration, latencies,
            _ => (server, session, random) => LeanHttpConnection.GetRequest(server, getPath(session, random), sessions[session]));

    /// <summary>
    /// Requests over one lean keep-alive connection per client (see <see cref="LeanHttpConnection"/>);
    /// <paramref name="requests"/> gives each client its maker of requests (server, session, random).
    /// </summary>
    private static async Task<TimeSpan> DriveLean(HttpClient[] https, string[] sessions, int clients, TimeSpan duration, Latencies? latencies,
        Func<int, Func<Uri, int, Random, byte[]>> requests)
    {
        var connections = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => LeanHttpConnection.OpenAsync(https[c % https.Length].BaseAddress!)));
        var watch = Stopwatch.StartNew();
        try
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var random = new Random(c * 7919 + 1);
                // Client c always talks to server c mod N, as a load balancer spreading connections would.
                var server = https[c % https.Length].BaseAddress!;
                var next = requests(c);
                while (watch.Elapsed < duration)
                {
                    var request = next(server, random.Next(sessions.Length), random);
                    var started = Stopwatch.GetTimestamp();
                    var status = await connections[c].SendAsync(request);
                    if (status is < 200 or > 299)
                        throw new InvalidOperationException($"HTTP {status} from {Encoding.ASCII.GetString(request).Split('\r')[0]}");
                    latencies?.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            })));
            return watch.Elapsed;
        }
        finally
        {
            foreach (var connection in connections)
                connection.Dispose();
        }
    }
}
