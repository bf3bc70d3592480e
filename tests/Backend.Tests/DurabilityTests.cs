/*
 * Checks that writes the server has confirmed survive the sudden death of its process, and that a
 * second server cannot start on a database already in use. The first test runs the server as a
 * separate process, kills it and starts another with the same arguments, which therefore opens the
 * same data. The scores noted during the first run are then compared with the leaderboard of the
 * second. LoginAsync and Send speak plain HTTP to whichever process is running.
 */
using System.Net.Http.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class DurabilityTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task Acknowledged_writes_survive_a_killed_server(Store store)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "kravel-kill-test-" + Guid.NewGuid().ToString("N"));
        // Stays null for SQLite, and await using simply skips a null.
        await using var postgres = store == Store.Postgres ? await PostgresScope.CreateAsync() : null;
        string[] arguments = postgres is null ? ["--data-dir", dataDirectory] : ["--db", postgres.ConnectionString];
        // Filled only after the server has answered with success, so it lists exactly the scores
        // that must survive.
        var acknowledged = new List<(string PlayerId, int Score)>();
        string namedPlayer;
        try
        {
            using (var server = await ServerProcess.StartAsync(arguments))
            using (var http = new HttpClient { BaseAddress = server.BaseUrl })
            {
                // The scores run from 100 to 119 without ties, so the order expected on the
                // leaderboard is unambiguous.
                for (var i = 0; i < 20; i++)
                {
                    var login = await LoginAsync(http, $"durable-{i:D3}");
                    using var post = await Send(http, HttpMethod.Post, "api/v1/statistics", login.SessionTicket,
                        new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", 100 + i, 0)]));
                    await TestBackend.EnsureOk(post);
                    acknowledged.Add((login.PlayerId, 100 + i));
                }
                // The last player has the top score, 119, which is why the name is looked for in
                // the first entry after the restart.
                namedPlayer = acknowledged[^1].PlayerId;
                // The loop's tickets are out of scope, so this logs in again; \"durable-019\" is
                // the id the loop built for i = 19.
                var last = await LoginAsync(http, "durable-019");
                using var rename = await Send(http, HttpMethod.Put, $"api/v1/players/{namedPlayer}/display-name", last.SessionTicket,
                    new SetDisplayNameRequest("Überlebende"));
                await TestBackend.EnsureOk(rename);
                // Killed right after the last acknowledgement, before any idle checkpoint could help.
                server.KillHard();
            }

            using (var server = await ServerProcess.StartAsync(arguments))
            using (var http = new HttpClient { BaseAddress = server.BaseUrl })
            {
                // Reuses an existing id: NewlyCreated must be false, which shows that the account
                // survived as well as its score.
                var reader = await LoginAsync(http, "durable-000");
                using var response = await Send(http, HttpMethod.Get, "api/v1/leaderboards/HighscoreRelease?max=100", reader.SessionTicket);
                var board = (await response.Content.ReadFromJsonAsync<LeaderboardResult>())!;

                Assert.False(reader.NewlyCreated);
                // Compares the whole sequence, so a missing, extra or misplaced entry fails too.
                Assert.Equal(acknowledged.OrderByDescending(a => a.Score), board.Entries.Select(e => (e.PlayerId, e.Score)));
                Assert.Equal("Überlebende", board.Entries[0].DisplayName);
            }
        }
        finally
        {
            // The PostgreSQL run does not pass this folder to the server, so it may not exist.
            if (Directory.Exists(dataDirectory))
                Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_second_server_on_the_same_database_refuses_to_start(Store store)
    {
        await using var first = await TestBackend.StartAsync(store);

        // The first server is still running and holds the database. The short ClaimWait keeps the
        // second from waiting long before it gives up.
        var second = await Record.ExceptionAsync(() => EmbeddedBackend.StartAsync(new BackendSettings
        {
            DataDirectory = first.DataDirectory,
            PostgresConnectionString = first.Settings.PostgresConnectionString,
            ClaimWait = TimeSpan.FromMilliseconds(500),
        }));

        Assert.IsType<InvalidOperationException>(second);
        Assert.Contains("Another Kravel server", second.Message);
    }

    private static async Task<LoginResult> LoginAsync(HttpClient http, string customId)
    {
        using var response = await http.PostAsJsonAsync("api/v1/auth/custom-id", new CustomIdLoginRequest(customId, true));
        await TestBackend.EnsureOk(response);
        return (await response.Content.ReadFromJsonAsync<LoginResult>())!;
    }

    private static Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string ticket, object? body = null)
    {
        // The body is declared as object, so its runtime type is passed along to have its own
        // properties serialised.
        var request = new HttpRequestMessage(method, path) { Content = body is null ? null : JsonContent.Create(body, body.GetType()) };
        // The ticket is set on the request and not on the shared HttpClient, so one client can act
        // for many players.
        request.Headers.Authorization = new("Bearer", ticket);
        return http.SendAsync(request);
    }
}
