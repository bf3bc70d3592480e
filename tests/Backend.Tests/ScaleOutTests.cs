/*
 * Checks that several server processes sharing one database and one Redis behave like a single
 * one, also when a server starts late, falls behind or is killed, and when Redis loses its data.
 * Most tests start their processes through Servers; those that need the database itself, a Redis
 * of their own or a restart start them directly. Client wraps the HTTP calls to one server, so a
 * test can write through one and read through another. Where a test must know which path a server
 * took, it looks for a line in that server's output.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;
using Npgsql;
using StackExchange.Redis;

namespace Kravel.Backend.Tests;

/// <summary>Real server processes on 127.0.0.1 over one PostgreSQL database and one Redis.</summary>
public sealed class ScaleOutTests
{
    // A burst posts far faster than a player; the per-session limit has tests of its own.
    private static string[] Arguments(PostgresScope postgres, string redis, string prefix) =>
        ["--db", postgres.ConnectionString, "--redis", redis, "--Kravel:RedisKeyPrefix", prefix, "--Kravel:RateLimits:ScorePostsPerMinute", "0"];

    /// <summary>
    /// Tests share one Redis, so each group of servers gets its own key prefix; servers given the
    /// same prefix see the same ranks.
    /// </summary>
    private static string NewPrefix() => "kravel-test-" + Guid.NewGuid().ToString("N")[..12] + ":";

    /// <summary>Servers over one fresh database and a Redis key prefix of their own; disposing stops them, then drops the database.</summary>
    private sealed class Servers : IAsyncDisposable
    {
        private readonly PostgresScope _postgres;
        private readonly string[] _arguments;
        /// <summary>
        /// Kept in step with _clients: index i in both lists is the same server.
        /// </summary>
        private readonly List<ServerProcess> _processes = [];
        private readonly List<Client> _clients = [];

        private Servers(PostgresScope postgres, string[] arguments) => (_postgres, _arguments) = (postgres, arguments);

        public ServerProcess this[int index] => _processes[index];

        /// <summary>A client of each server started so far, in start order.</summary>
        public IReadOnlyList<Client> Clients => _clients;

        public static async Task<Servers> StartAsync(int count, params string[] extraArguments)
        {
            var postgres = await PostgresScope.CreateAsync();
            // The object exists before any process does, so a start that fails halfway still has
            // an owner for the database and the servers already running.
            var servers = new Servers(postgres, [.. Arguments(postgres, OnScaleOutAttribute.Redis!, NewPrefix()), .. extraArguments]);
            try
            {
                for (var i = 0; i < count; i++)
                    await servers.AddAsync();
            }
            catch
            {
                // The caller gets no object to dispose when a start throws, so the cleanup has to
                // happen here before the exception goes on.
                await servers.DisposeAsync();
                throw;
            }
            return servers;
        }

        /// <summary>One more server with the same settings.</summary>
        public async Task<ServerProcess> AddAsync()
        {
            // Same arguments, hence the same database and key prefix: the new server joins the
            // others. It is listed only once its start has succeeded.
            var process = await ServerProcess.StartAsync(_arguments);
            _processes.Add(process);
            _clients.Add(new Client(process.BaseUrl));
            return process;
        }

        public async ValueTask DisposeAsync()
        {
            // The servers go first, the last started leading, so that none still uses the database
            // when it is dropped.
            for (var i = _processes.Count - 1; i >= 0; i--)
                _processes[i].Dispose();
            await _postgres.DisposeAsync();
        }
    }

    [Theory, OnScaleOut]
    public async Task Three_servers_answer_with_the_same_ranks_names_and_tie_order(Store store)
    {
        // The servers get their database from their arguments; the store handed in by the
        // attribute is only checked.
        Assert.Equal(Store.Postgres, store);
        await using var running = await Servers.StartAsync(3);
        var servers = running.Clients;

        // Twelve players, posted through the servers in turn; scores tie in fours, so only the time reached and the id part them.
        var players = new List<LoginResult>();
        for (var i = 0; i < 12; i++)
        {
            var server = servers[i % 3];
            var player = await server.LoginAsync($"scale-out-{i:D2}");
            // Player i posts 100, 200 or 300 through server i % 3, so each group of four equal
            // scores comes from one server, while the other two must still show it in the same
            // order.
            await server.PostAsync(player.SessionTicket, 100 * (i % 3 + 1));
            players.Add(player);
        }
        await servers[1].RenameAsync(players[4], "Zweite Eule");
        // The server that renames is not the one this player logged in on, and the clash below is
        // tried on the third: "STRASSE" must count as the same name as "Straße" there.
        await servers[2].RenameAsync(players[7], "Straße");
        using var taken = await servers[0].Send(HttpMethod.Put, $"api/v1/players/{players[0].PlayerId}/display-name", players[0].SessionTicket,
            new SetDisplayNameRequest("STRASSE"));

        var boards = await Task.WhenAll(servers.Select(s => s.TopAsync(players[0].SessionTicket)));
        var around = await Task.WhenAll(servers.Select(s => s.AroundAsync(players[5].SessionTicket, 5)));

        await TestBackend.AssertError(taken, 409, BackendErrorCode.NameNotAvailable);
        Assert.Equal(12, boards[0].Count);
        // Whole entries are compared, so names and positions must agree as well as the order of
        // players.
        Assert.All(boards, board => Assert.Equal(boards[0], board));
        Assert.All(around, rows => Assert.Equal(around[0], rows));
        // Equal scores keep the order in which they were reached: the posts went out in login order.
        var expected = players.Select((p, i) => (p.PlayerId, Score: 100 * (i % 3 + 1), Order: i))
            .OrderByDescending(p => p.Score).ThenBy(p => p.Order).Select(p => p.PlayerId);
        // The order is players 2, 5, 8, 11 with 300, then 1, 4, 7, 10 with 200, then 0, 3, 6, 9
        // with 100.
        Assert.Equal(expected, boards[0].Select(e => e.PlayerId));
        Assert.Contains(boards[0], e => e.PlayerId == players[4].PlayerId && e.DisplayName == "Zweite Eule");
        Assert.Contains(boards[0], e => e.PlayerId == players[7].PlayerId && e.DisplayName == "Straße");

        // A session that one server retires (five newer logins) stops working on the others, which had it cached.
        for (var i = 0; i < 5; i++)
            await servers[0].LoginAsync("scale-out-00");
        // The other server may take a moment to learn of the retired session, so the read is
        // repeated for up to five seconds.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        HttpResponseMessage stale;
        while (true)
        {
            stale = await servers[2].Send(HttpMethod.Get, "api/v1/leaderboards/HighscoreRelease", players[0].SessionTicket);
            // Leaves before the dispose below, so the last response stays open for the final
            // check; after a timeout that check fails on the status actually received.
            if ((int)stale.StatusCode == 401 || DateTime.UtcNow > deadline)
                break;
            stale.Dispose();
            await Task.Delay(50);
        }
        using (stale)
            await TestBackend.AssertError(stale, 401, BackendErrorCode.NotAuthenticated);
    }

    [Theory, OnScaleOut]
    public async Task Own_rank_reads_stay_exact_on_every_server_while_the_board_moves(Store store)
    {
        Assert.Equal(Store.Postgres, store);
        await using var running = await Servers.StartAsync(2);
        var servers = running.Clients;
        // Forty players in ties of eight; the one watched sits in the middle of the second tie.
        var players = new List<LoginResult>();
        for (var i = 0; i < 40; i++)
        {
            var player = await servers[i % 2].LoginAsync($"own-rank-{i:D2}");
            // Players 0 to 7 get 1000, 8 to 15 get 900 and so on down to 600, all posted one after
            // another, so rank equals index at the start.
            await servers[i % 2].PostAsync(player.SessionTicket, 1_000 - 100 * (i / 8));
            players.Add(player);
        }
        var watched = players[12];
        // The last row is probed too, because its window is cut off by the end of the board.
        var last = players[39];

        // Each step changes the board from one server; then both must give the window that the whole list shows.
        var steps = new (string What, Func<Task> Change)[]
        {
            ("nothing changed (second read of each server)", () => Task.CompletedTask),
            ("two players pass the watched one", async () =>
            {
                // 950 lies between the ties at 1000 and 900, so the watched player drops from rank
                // 12 to 14.
                await servers[1].PostAsync(players[20].SessionTicket, 950);
                await servers[0].PostAsync(players[21].SessionTicket, 950);
            }),
            ("seventeen players pass it, more than a read fetches around the rank it saw", async () =>
            {
                // These scores run from 982 to 998, above the watched player's 900 and below the
                // leaders' 1000, which moves it from rank 14 to 31.
                for (var i = 22; i < 39; i++)
                    await servers[i % 2].PostAsync(players[i].SessionTicket, 960 + i);
            }),
            ("it posts a better score through the other server", () => servers[1].PostAsync(watched.SessionTicket, 990)),
            ("it posts a better score through this server", () => servers[0].PostAsync(watched.SessionTicket, 5_000)),
            ("it ties with the leader, reached later", () => servers[1].PostAsync(players[0].SessionTicket, 5_000)),
        };
        // The steps build on each other and must run in this order. Both servers are read after
        // each one, so what a server remembers from one step is tested against the next change.
        foreach (var (what, change) in steps)
        {
            await change();
            foreach (var server in servers)
            {
                // All forty rows fit into one page, so this list, read from the same server, is
                // the reference for the windows below.
                var board = await server.TopAsync(watched.SessionTicket);
                foreach (var player in new[] { watched, last })
                {
                    var rank = board.FindIndex(e => e.PlayerId == player.PlayerId);
                    foreach (var max in new[] { 1, 5, 10, 100 })
                    {
                        // The expected start of a centred window: for rank 12 and max 10 it is 12
                        // - 4 = 8, for rank 39 it is 30, the last full window, and for max 100 it
                        // is 0.
                        var start = Math.Max(0, Math.Min(rank - (max - 1) / 2, board.Count - max));
                        var rows = await server.AroundAsync(player.SessionTicket, max);
                        Assert.True(board.Skip(start).Take(max).SequenceEqual(rows), $"{what}: max={max}, player at rank {rank}");
                    }
                }
            }
        }
    }

    [Theory, OnScaleOut]
    public async Task A_write_answered_by_one_server_is_read_at_once_from_the_other(Store store)
    {
        Assert.Equal(Store.Postgres, store);
        await using var running = await Servers.StartAsync(2);
        var (writer, reader) = (running.Clients[0], running.Clients[1]);
        var players = new List<LoginResult>();
        for (var i = 0; i < 6; i++)
            players.Add(await writer.LoginAsync($"at-once-{i}"));

        // Every post climbs past the others, so each one changes both the top and the poster's window.
        for (var round = 1; round <= 60; round++)
        {
            // The players take turns and the score grows by 10 each round, so the poster is the
            // leader each time.
            var player = players[round % players.Count];
            await writer.PostAsync(player.SessionTicket, 10 * round);
            if (round % 10 == 0)
                await writer.RenameAsync(player, $"Eule {round}");
            // There is no wait or retry between the write and this read: a reader that had not yet
            // applied the change would still show the previous leader.
            var top = await reader.TopAsync(player.SessionTicket);
            var own = await reader.AroundAsync(player.SessionTicket, 3);
            Assert.Equal((player.PlayerId, 10 * round), (top[0].PlayerId, top[0].Score));
            // The leader has nobody above, so a window of three starts with the player's own row.
            Assert.Equal(player.PlayerId, own[0].PlayerId);
            Assert.Equal(0, own[0].Position);
            if (round % 10 == 0)
                Assert.Equal($"Eule {round}", top[0].DisplayName);
        }
    }

    [Theory, OnScaleOut]
    public async Task A_server_that_starts_while_posts_run_catches_up_exactly(Store store)
    {
        Assert.Equal(Store.Postgres, store);
        await using var servers = await Servers.StartAsync(1);
        var writer = servers.Clients[0];
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => writer.LoginAsync($"late-start-{i:D2}")));
        // Cancelled once the new server is up; the posting tasks take it as permission to stop.
        using var started = new CancellationTokenSource();
        var posts = players.Select((player, i) => Task.Run(async () =>
        {
            // Goes on until the new server has started, and at least through score 29 if that is
            // quick. Each post adds 16, so it is a real change, and i % 5 leaves players tied with
            // each other.
            for (var score = 1; !started.IsCancellationRequested || score < 30; score++)
                await writer.PostAsync(player.SessionTicket, score * 16 + i % 5);
        })).ToArray();

        var c = await servers.AddAsync();
        // The order matters: the posts must go on until the start is complete, and must all be
        // finished before two servers can be compared.
        await started.CancelAsync();
        await Task.WhenAll(posts);
        var late = new Client(c.BaseUrl);

        // Rows loaded at the start and rows changed during it must add up to the same list as on
        // the server that took the posts.
        Assert.Equal(await writer.PagesAsync(players[0].SessionTicket), await late.PagesAsync(players[0].SessionTicket));
        foreach (var player in players)
            Assert.Equal(await writer.AroundAsync(player.SessionTicket, 5), await late.AroundAsync(player.SessionTicket, 5));
    }

    [Theory, OnScaleOut]
    public async Task A_server_that_fell_behind_the_kept_feed_reloads_and_answers_exactly(Store store)
    {
        Assert.Equal(Store.Postgres, store);
        // Keeps the feed short, at 20, so that a modest number of posts is enough to outrun it.
        await using var servers = await Servers.StartAsync(2, "--Kravel:RankFeedLength", "20");
        var b = servers[1];
        var (writer, behind) = (servers.Clients[0], servers.Clients[1]);
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => writer.LoginAsync($"behind-{i:D2}")));
        await Task.WhenAll(players.Select((p, i) => writer.PostAsync(p.SessionTicket, i)));
        // Shows that this server was up to date with all twelve rows before it was frozen.
        var before = await behind.TopAsync(players[0].SessionTicket);

        // Far more changes than the feed keeps, while the other server stands still.
        b.Freeze(true);
        try
        {
            // 40 rounds of 12 posts make 480 changes. 7 and 12 share no factor, so a round hands
            // out twelve different values, each above those of the round before, and each post is
            // a raise.
            for (var round = 0; round < 40; round++)
                await Task.WhenAll(players.Select((p, i) => writer.PostAsync(p.SessionTicket, 100 + round * 12 + (i * 7) % 12)));
        }
        finally
        {
            // Thawed even if a post fails, so that no suspended process is left behind.
            b.Freeze(false);
        }

        Assert.Equal(12, before.Count);
        Assert.Equal(await writer.PagesAsync(players[0].SessionTicket), await behind.PagesAsync(players[0].SessionTicket));
        // Equal ranks alone would not show that the reload happened; the log line does.
        Assert.Contains(b.Output, line => line.Contains("fell behind"));
    }

    [Theory, OnScaleOut]
    public async Task Posts_sent_at_once_each_get_their_own_value_and_reach_every_server(Store store)
    {
        Assert.Equal(Store.Postgres, store);
        await using var running = await Servers.StartAsync(2);
        var servers = running.Clients;
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => servers[i % 2].LoginAsync($"at-once-{i:D2}")));

        // Three rounds of posts at once, so that they share commits and Redis calls; the second
        // lowers every odd player's value, which must stick neither in the answer nor in the ranks.
        int Value(int round, int i) => round == 1 && i % 2 == 1 ? i : 1_000 * (round + 1) + i;
        // Player 3 posts 1003, then 3, then 3003; after the second round both the answer and the
        // ranks must still say 1003.
        for (var round = 0; round < 3; round++)
        {
            // Task.WhenAll returns results in the order of the tasks, so answer i belongs to
            // player i however the posts finished.
            var answers = await Task.WhenAll(players.Select(async (p, i) =>
            {
                using var response = await servers[i % 2].Send(HttpMethod.Post, "api/v1/statistics", p.SessionTicket,
                    new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", Value(round, i), 0)]));
                await TestBackend.EnsureOk(response);
                return (await response.Content.ReadFromJsonAsync<UpdateStatisticsResult>())!;
            }));
            // The best value of the rounds so far, since a lower post must not replace a higher
            // one.
            var expected = Enumerable.Range(0, players.Length).Select(i => Enumerable.Range(0, round + 1).Max(r => Value(r, i)));
            Assert.Equal(expected, answers.Select(answer => Assert.Single(answer.Statistics).Value));
            foreach (var server in servers)
            {
                // Both servers are asked, though each took the posts of only half the players. The
                // values all differ, so sorting by value alone gives one definite order.
                var board = await server.TopAsync(players[0].SessionTicket);
                Assert.Equal(expected.Select((value, i) => (players[i].PlayerId, value)).OrderByDescending(e => e.value),
                    board.Select(e => (e.PlayerId, e.Score)));
            }
        }
    }

    [Theory, OnScaleOut]
    public async Task A_server_killed_in_the_middle_of_a_burst_loses_no_acknowledged_write(Store store)
    {
        Assert.Equal(Store.Postgres, store);
        // Starts its servers without the Servers class because it needs the connection string to
        // read the stored scores itself.
        await using var postgres = await PostgresScope.CreateAsync();
        var arguments = Arguments(postgres, OnScaleOutAttribute.Redis!, NewPrefix());
        var servers = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < 3; i++)
                servers.Add(await ServerProcess.StartAsync(arguments));
            var clients = servers.Select(s => new Client(s.BaseUrl)).ToArray();
            var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => clients[i % 3].LoginAsync($"burst-{i:D2}")));
            // The highest score each player got a success answer for. A player has one task and
            // its scores rise, so the latest entry is the highest.
            var acknowledged = new ConcurrentDictionary<string, int>();
            var killed = new TaskCompletionSource();

            // 24 players, each posting rising scores through one server, 200 posts at most each.
            var burst = players.Select((player, i) => Task.Run(async () =>
            {
                var client = clients[i % 3];
                for (var score = 1; score <= 200; score++)
                {
                    // Only players on the killed server stop early; the other sixteen must get all
                    // 200 posts through.
                    if (i % 3 == 0 && killed.Task.IsCompleted)
                        return;
                    try
                    {
                        using var post = await client.Send(HttpMethod.Post, "api/v1/statistics", player.SessionTicket,
                            new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", score, 0)]));
                        if (post.IsSuccessStatusCode)
                            acknowledged[player.PlayerId] = score;
                    }
                    catch (HttpRequestException) when (i % 3 == 0)
                    {
                        // The post under way when the server died got no answer, so it is not
                        // recorded, although it may have been stored. For players of the other
                        // servers the filter does not match and the exception fails the test.
                        return;
                    }
                    if (score == 40 && i == 0)
                    {
                        // Player 0 kills its own server after its fortieth post, while the other
                        // tasks are still posting. The signal follows the kill, so whoever sees it
                        // knows that the server is gone.
                        servers[0].KillHard();
                        killed.SetResult();
                    }
                }
            })).ToArray();
            await Task.WhenAll(burst);

            Assert.True(killed.Task.IsCompleted);
            // Each player needs at least one acknowledged post, or the checks below would leave
            // that player out.
            Assert.Equal(24, acknowledged.Count);
            var stored = new Dictionary<string, int>();
            // Read straight from the table, so that the database and the ranks are judged
            // separately.
            await using (var connection = new NpgsqlConnection(postgres.ConnectionString))
            {
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand("SELECT player_id, score FROM statistic_values", connection);
                await using var reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                    stored[reader.GetString(0)] = reader.GetInt32(1);
            }
            // Asked through a surviving server, with the ticket of a player who logged in there.
            var board = await clients[1].TopAsync(players[1].SessionTicket);
            var ranked = board.ToDictionary(e => e.PlayerId, e => e.Score);
            // At least, not exactly: a score that was stored just before the kill but never
            // answered may be higher than the last acknowledged one.
            Assert.All(acknowledged, a => Assert.True(stored[a.Key] >= a.Value, $"{a.Key}: acknowledged {a.Value}, stored {stored[a.Key]}"));
            Assert.All(acknowledged, a => Assert.True(ranked[a.Key] >= a.Value, $"{a.Key}: acknowledged {a.Value}, ranked {ranked[a.Key]}"));
            // The two servers that lived answered everything they acknowledged up to the last post.
            Assert.All(players.Where((_, i) => i % 3 != 0), p => Assert.Equal(200, acknowledged[p.PlayerId]));
        }
        finally
        {
            foreach (var server in servers)
                server.Dispose();
        }
    }

    [Theory, OnScaleOut]
    public async Task A_committed_score_that_never_reached_redis_is_replayed_when_a_server_starts(Store store)
    {
        Assert.Equal(Store.Postgres, store);
        await using var postgres = await PostgresScope.CreateAsync();
        // Both server runs use these same arguments, so the second finds the ranks that the first
        // left in Redis.
        var arguments = Arguments(postgres, OnScaleOutAttribute.Redis!, NewPrefix());
        LoginResult[] players;
        // The block ends the first server before the database is changed, so nothing running can
        // pass the change on to Redis.
        using (var first = await ServerProcess.StartAsync(arguments))
        {
            var client = new Client(first.BaseUrl);
            players = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => client.LoginAsync($"missed-{i}")));
            foreach (var (player, i) in players.Select((p, i) => (p, i)))
                await client.PostAsync(player.SessionTicket, 100 + i);
        }
        // What a server killed between its commit and its Redis call leaves behind: a change only the database has.
        await using (var connection = new NpgsqlConnection(postgres.ConnectionString))
        {
            await connection.OpenAsync();
            // The new change number comes from the sequence, which puts it after those handed out
            // before; comparing it with what Redis has recorded is how the gap can be noticed.
            await using var command = new NpgsqlCommand(
                "UPDATE statistic_values SET score = 5000, change_seq = nextval('rank_changes') WHERE player_id = @id", connection);
            command.Parameters.AddWithValue("id", players[2].PlayerId);
            // Guards the setup: if no row matched, there would be nothing to replay.
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }

        using var second = await ServerProcess.StartAsync(arguments);
        var top = await new Client(second.BaseUrl).TopAsync(players[0].SessionTicket);

        Assert.Contains(second.Output, line => line.Contains("Redis was behind"));
        // Player 2 leads with 5000, followed by players 5, 4, 3, 1 and 0 with 105 down to 100.
        Assert.Equal([players[2].PlayerId, .. players.Where((_, i) => i != 2).Reverse().Select(p => p.PlayerId)], top.Select(e => e.PlayerId));
        Assert.Equal(5000, top[0].Score);
    }

    [Theory, OnScaleOut]
    public async Task A_redis_flushed_and_restarted_is_rebuilt_from_the_database_with_equal_ranks(Store store)
    {
        Assert.Equal(Store.Postgres, store);
        await using var postgres = await PostgresScope.CreateAsync();
        // This test wipes and restarts Redis, so it needs a server of its own; that is also why a
        // fixed key prefix will do.
        using var redis = new RedisProcess();
        await redis.StartAsync();
        var arguments = Arguments(postgres, redis.Endpoint, "kravel:");
        using var a = await ServerProcess.StartAsync(arguments);
        using var b = await ServerProcess.StartAsync(arguments);
        var clients = new[] { new Client(a.BaseUrl), new Client(b.BaseUrl) };
        // 150 players fill one page of 100 and half of the next, so the comparison covers both
        // pages.
        var players = await Task.WhenAll(Enumerable.Range(0, 150).Select(i => clients[i % 2].LoginAsync($"rebuild-{i:D3}")));
        // 37 and 500 share no factor, so the 150 scores all differ and the order does not depend
        // on which post arrived first.
        await Task.WhenAll(players.Select((p, i) => clients[i % 2].PostAsync(p.SessionTicket, (i * 37) % 500)));
        for (var i = 0; i < 150; i += 10)
            await clients[i % 2].RenameAsync(players[i], $"Eule {i:D3}");
        var before = await clients[0].PagesAsync(players[0].SessionTicket);
        // Taken from one server and compared later with the other, so the rebuilt ranks must also
        // agree across servers.
        var ownBefore = await clients[1].AroundAsync(players[77].SessionTicket, 5);

        // Flushed before the stop, so that no saved data can bring the ranks back: they can only
        // come from the database.
        await using (var admin = await ConnectionMultiplexer.ConnectAsync($"{redis.Endpoint},allowAdmin=true"))
            await admin.GetServer(redis.Endpoint).FlushAllDatabasesAsync();
        redis.Stop();
        await redis.StartAsync();

        // The servers notice within seconds; one rebuilds, both answer as before.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        List<LeaderboardEntry>?[] after;
        // While the ranks are rebuilt, a 503, a broken request or rows that do not match yet each
        // just lead to another try; the loop ends only when both servers give the earlier list
        // again.
        while (true)
        {
            try
            {
                after = await Task.WhenAll(clients.Select(c => c.TryPagesAsync(players[0].SessionTicket)));
                if (after.All(rows => rows is not null && rows.SequenceEqual(before)))
                    break;
            }
            catch (HttpRequestException)
            {
            }
            Assert.True(DateTime.UtcNow < deadline, "the ranks were not rebuilt within 60 s");
            await Task.Delay(250);
        }
        var ownAfter = await clients[0].AroundAsync(players[77].SessionTicket, 5);
        // Started after the rebuild: it must find Redis complete and not rebuild it a second time.
        using var c = await ServerProcess.StartAsync(arguments);

        Assert.Equal(ownBefore, ownAfter);
        // Either server may have done the rebuild, so their outputs are searched together.
        Assert.Contains(a.Output.Concat(b.Output), line => line.Contains("rebuilding it from the database"));
        // Each server's copy followed the rebuilt ranks: loaded at its start and again after the rebuild.
        Assert.All(new[] { a, b }, server => Assert.True(server.Output.Count(line => line.Contains("copy loaded")) >= 2, string.Join('\n', server.Output)));
        Assert.Contains(c.Output, line => line.Contains("Redis is current"));
        Assert.DoesNotContain(c.Output, line => line.Contains("rebuilding"));
    }

    /// <summary>Speaks the API to one server of the three.</summary>
    private sealed class Client(Uri baseUrl)
    {
        /// <summary>
        /// The timeout turns a server that never answers into a failed test.
        /// </summary>
        private readonly HttpClient _http = new() { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };

        public async Task<LoginResult> LoginAsync(string customId)
        {
            // Logging in again with the same id reaches the same player with a new session, which
            // the session test relies on.
            using var response = await _http.PostAsJsonAsync("api/v1/auth/custom-id", new CustomIdLoginRequest(customId, true));
            await TestBackend.EnsureOk(response);
            return (await response.Content.ReadFromJsonAsync<LoginResult>())!;
        }

        /// <summary>
        /// Returns the response unchecked, so that callers can also test refusals; they have to
        /// dispose it.
        /// </summary>
        public async Task<HttpResponseMessage> Send(HttpMethod method, string path, string ticket, object? body = null)
        {
            // The runtime type is passed because the declared type is object, and the body must be
            // written as the request it really is.
            var request = new HttpRequestMessage(method, path) { Content = body is null ? null : JsonContent.Create(body, body.GetType()) };
            request.Headers.Authorization = new("Bearer", ticket);
            return await _http.SendAsync(request);
        }

        public async Task PostAsync(string ticket, int score)
        {
            using var response = await Send(HttpMethod.Post, "api/v1/statistics", ticket, new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", score, 0)]));
            await TestBackend.EnsureOk(response);
        }

        public async Task RenameAsync(LoginResult player, string name)
        {
            using var response = await Send(HttpMethod.Put, $"api/v1/players/{player.PlayerId}/display-name", player.SessionTicket, new SetDisplayNameRequest(name));
            await TestBackend.EnsureOk(response);
        }

        public async Task<List<LeaderboardEntry>> TopAsync(string ticket, int start = 0)
        {
            using var response = await Send(HttpMethod.Get, $"api/v1/leaderboards/HighscoreRelease?start={start}&max=100", ticket);
            await TestBackend.EnsureOk(response);
            return [.. (await response.Content.ReadFromJsonAsync<LeaderboardResult>())!.Entries];
        }

        /// <summary>
        /// Rows 0 to 99 and then 100 to 199, in two requests: comparing such lists makes sense only
        /// while no scores are being posted.
        /// </summary>
        public async Task<List<LeaderboardEntry>> PagesAsync(string ticket) => [.. await TopAsync(ticket), .. await TopAsync(ticket, 100)];

        /// <summary>Both pages, or null while the server answers 503 (its ranks are being rebuilt).</summary>
        public async Task<List<LeaderboardEntry>?> TryPagesAsync(string ticket)
        {
            var rows = new List<LeaderboardEntry>();
            foreach (var start in new[] { 0, 100 })
            {
                using var response = await Send(HttpMethod.Get, $"api/v1/leaderboards/HighscoreRelease?start={start}&max=100", ticket);
                // A 503 on either page drops the rows read so far, so a caller never gets half a
                // list.
                if ((int)response.StatusCode == 503)
                    return null;
                await TestBackend.EnsureOk(response);
                rows.AddRange((await response.Content.ReadFromJsonAsync<LeaderboardResult>())!.Entries);
            }
            return rows;
        }

        public async Task<List<LeaderboardEntry>> AroundAsync(string ticket, int max)
        {
            using var response = await Send(HttpMethod.Get, $"api/v1/leaderboards/HighscoreRelease/around-me?max={max}", ticket);
            await TestBackend.EnsureOk(response);
            return [.. (await response.Content.ReadFromJsonAsync<LeaderboardResult>())!.Entries];
        }
    }
}
