/*
 * Starts an in-process backend with lowered rate limits and checks who gets refused and who does
 * not. The first test floods analytics from eight tasks while one player posts scores, then looks
 * at the statuses both sides collected. The second uses up the limits for accounts, score posts
 * and renames one after another and asserts at the end. Three logged-in players keep its cases
 * apart: the first posts too often, the second posts once, the third only renames.
 */
using System.Net;
using System.Net.Http.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class RateLimitTests
{
    /// <summary>
    /// One event per batch under a single install name, so the whole flood counts as coming from
    /// the same install.
    /// </summary>
    private static AnalyticsBatch Batch(int n) =>
        new("flooding-install", [new AnalyticsEvent($"flood-{n:D6}", AnalyticsEventTypes.Custom, Name: "Flood")]);

    [Fact]
    public async Task An_analytics_flood_gets_429s_while_another_players_score_posts_keep_succeeding()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, s => s.RateLimits.AnalyticsBatchesPerMinute = 30);
        var player = await backend.LoginAsync("steady-player");
        using var flood = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var sent = 0;
        var statuses = new System.Collections.Concurrent.ConcurrentBag<(HttpStatusCode Status, ErrorBody? Error, bool RetryAfter)>();

        // Eight flooders, 1,200 batches at most, stopped when the player is done.
        var flooders = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            // The counter is shared, so 1,200 caps the eight flooders together and not each of
            // them.
            while (!flood.IsCancellationRequested && Interlocked.Increment(ref sent) <= 1200)
            {
                using var response = await backend.Http.PostAsJsonAsync("api/v1/analytics/events", Batch(sent), flood.Token);
                // The error body is read only for a 429; whether Retry-After was sent is noted for
                // each answer and checked later on the refused ones.
                statuses.Add((response.StatusCode,
                    response.StatusCode == HttpStatusCode.TooManyRequests ? await TestBackend.ErrorOf(response) : null,
                    response.Headers.RetryAfter is not null));
            }
        })).ToArray();
        var posted = new List<HttpStatusCode>();
        for (var score = 1; score <= 20; score++)
        {
            using var post = await backend.SendAsync(HttpMethod.Post, "api/v1/statistics", player.SessionTicket,
                new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", score, 0)]));
            posted.Add(post.StatusCode);
        }
        await flood.CancelAsync();
        // Cancelling breaks off requests under way, which ends their tasks as cancelled. The empty
        // continuation completes however they ended, so this await does not throw and the asserts
        // below run.
        await Task.WhenAll(flooders).ContinueWith(_ => { });

        Assert.All(posted, status => Assert.Equal(HttpStatusCode.OK, status));
        // A window of one row is the player's own; 20 is the last and highest score posted, so the
        // posts were stored and not just answered with OK.
        Assert.Equal(20, (await backend.AroundMeAsync(player.SessionTicket, 1)).Entries.Single().Score);
        var refused = statuses.Where(s => s.Status == HttpStatusCode.TooManyRequests).ToList();
        // Without this, a flood that was never refused would pass the next check, since Assert.All
        // accepts an empty list.
        Assert.NotEmpty(refused);
        Assert.All(refused, r => Assert.True(r.Error?.Code == (int)BackendErrorCode.TooManyRequests && r.RetryAfter));
        // The bucket holds 30 and refills by one every two seconds: that is all a flood gets through.
        Assert.InRange(statuses.Count(s => s.Status == HttpStatusCode.OK), 1, 45);
    }

    [Fact]
    public async Task Score_posts_and_renames_are_limited_per_session_and_new_accounts_per_address()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, s =>
        {
            s.RateLimits.ScorePostsPerMinute = 3;
            s.RateLimits.RenamesPerMinute = 2;
            s.RateLimits.AccountsPerHour = 3;
        });
        // These three logins use up the three new accounts an hour, so the next unknown id must be
        // refused.
        var first = await backend.LoginAsync("limited-first");
        var second = await backend.LoginAsync("limited-second");
        var third = await backend.LoginAsync("limited-third");

        using var fourthAccount = await backend.SendAsync(HttpMethod.Post, "api/v1/auth/custom-id", body: new CustomIdLoginRequest("limited-fourth", true));
        // Logging in to an existing account creates nothing, so it must succeed even though the
        // account allowance is spent.
        var again = await backend.LoginAsync("limited-first");
        var posts = new List<HttpStatusCode>();
        // Four posts against a limit of three: i = 0, 1 and 2 pass and i = 3 gets the 429, whose
        // body is checked while the response is still open.
        for (var i = 0; i < 4; i++)
        {
            using var post = await backend.SendAsync(HttpMethod.Post, "api/v1/statistics", first.SessionTicket,
                new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", 10 + i, 0)]));
            posts.Add(post.StatusCode);
            if (i == 3)
                await TestBackend.AssertError(post, 429, BackendErrorCode.TooManyRequests);
        }
        // Sent right after the first session was refused, from the same address: it passes only if
        // score posts are counted per session.
        using var otherSession = await backend.SendAsync(HttpMethod.Post, "api/v1/statistics", second.SessionTicket,
            new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", 5, 0)]));
        var renames = new List<HttpStatusCode>();
        foreach (var name in new[] { "Erster", "Zweiter", "Dritter" })
        {
            using var rename = await backend.SendAsync(HttpMethod.Put, $"api/v1/players/{third.PlayerId}/display-name", third.SessionTicket,
                new SetDisplayNameRequest(name));
            renames.Add(rename.StatusCode);
        }

        await TestBackend.AssertError(fourthAccount, 429, BackendErrorCode.TooManyRequests);
        Assert.True(fourthAccount.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.False(again.NewlyCreated);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], posts);
        await TestBackend.EnsureOk(otherSession);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], renames);
    }
}
