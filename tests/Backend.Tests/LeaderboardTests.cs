/*
 * Checks the leaderboard over HTTP: which score is kept, how ties are ordered, which rows a page
 * or an around-me window holds, and which error a bad query gets. Each test starts its own
 * TestBackend, logs players in, posts scores with their session tickets and reads the board back
 * through TopAsync or AroundMeAsync. The order of posts and reads is the scenario itself, so
 * moving a read changes what its assertion means. Tests with a Store parameter run against the
 * store they are given; the query errors are checked on SQLite only.
 */
using System.Net.Http.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class LeaderboardTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task The_stored_value_is_the_highest_ever_posted(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.LoginAsync("max-keeper");

        await backend.PostScoreAsync(player.SessionTicket, 50);
        // Sent by hand rather than through PostScoreAsync because the body of the answer is
        // checked: posting 30 after 50 succeeds and reports the kept 50.
        using var lower = await backend.SendAsync(HttpMethod.Post, "api/v1/statistics", player.SessionTicket,
            new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", 30, 0)]));
        var afterLower = await backend.AroundMeAsync(player.SessionTicket, 1);
        await backend.PostScoreAsync(player.SessionTicket, 70);
        var afterHigher = await backend.AroundMeAsync(player.SessionTicket, 1);
        // The posts above must not show on the other board, since each statistic keeps its own
        // values.
        var beta = await backend.AroundMeAsync(player.SessionTicket, 1, "HighscoreBeta");

        await TestBackend.EnsureOk(lower);
        Assert.Contains("\"value\":50", await lower.Content.ReadAsStringAsync());
        Assert.Equal(50, Assert.Single(afterLower.Entries).Score);
        Assert.Equal(70, Assert.Single(afterHigher.Entries).Score);
        Assert.Empty(beta.Entries);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Equal_scores_rank_by_time_reached_then_by_player_id(Store store)
    {
        // The clock moves only by hand, so the times are exact: early reaches 500 at 0 s, the
        // same-time pair at 1 s, late at 2 s.
        var clock = new ManualClock();
        await using var backend = await TestBackend.StartAsync(store, s => s.Time = clock);
        var early = await backend.LoginAsync("early-bird");
        var late = await backend.LoginAsync("late-bird");
        var sameTimeA = await backend.LoginAsync("same-time-a");
        var sameTimeB = await backend.LoginAsync("same-time-b");
        var top = await backend.LoginAsync("top-bird");

        await backend.PostScoreAsync(early.SessionTicket, 500);
        clock.Advance(TimeSpan.FromSeconds(1));
        await backend.PostScoreAsync(sameTimeA.SessionTicket, 500);
        await backend.PostScoreAsync(sameTimeB.SessionTicket, 500);
        clock.Advance(TimeSpan.FromSeconds(1));
        await backend.PostScoreAsync(late.SessionTicket, 500);
        await backend.PostScoreAsync(top.SessionTicket, 900);
        // Posting the same score again must not move the early bird behind the others.
        clock.Advance(TimeSpan.FromSeconds(1));
        await backend.PostScoreAsync(early.SessionTicket, 500);
        var board = await backend.TopAsync(early.SessionTicket);

        // Only the id separates these two, and it is not known in advance, so the expected order
        // is worked out here. Ids are sixteen upper-case hex digits, for which ordinal text order
        // equals numeric order.
        var sameTime = new[] { sameTimeA.PlayerId, sameTimeB.PlayerId }.Order(StringComparer.Ordinal);
        Assert.Equal([top.PlayerId, early.PlayerId, .. sameTime, late.PlayerId], board.Entries.Select(e => e.PlayerId));
        Assert.Equal([0, 1, 2, 3, 4], board.Entries.Select(e => e.Position));
        // Late shares its score with three others and still gets position 4, so tied players do
        // not share a position.
        var lateOwn = Assert.Single((await backend.AroundMeAsync(late.SessionTicket, 1)).Entries);
        Assert.Equal(4, lateOwn.Position);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Posts_that_share_a_commit_each_get_their_own_value_back(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        // Forty players post at the same time so that their writes can fall into one commit. Each
        // player's values differ from the others', so an answer given to the wrong player would
        // show.
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => backend.LoginAsync($"batched-{i:D2}")));

        // Three rounds of posts at once: the second lowers every odd player's value, which must not stick.
        int Value(int round, int i) => round == 1 && i % 2 == 1 ? i : 1_000 * (round + 1) + i;
        // Player 7 posts 1007, 7 and 3007, so the answers must be 1007, 1007 and 3007. Player 8
        // posts 1008, 2008 and 3008 and gets each one back. The rounds run one after another; only
        // the posts within a round overlap.
        for (var round = 0; round < 3; round++)
        {
            var answers = await Task.WhenAll(players.Select(async (p, i) =>
            {
                using var response = await backend.SendAsync(HttpMethod.Post, "api/v1/statistics", p.SessionTicket,
                    new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", Value(round, i), 0)]));
                Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
                return await response.Content.ReadFromJsonAsync<UpdateStatisticsResult>();
            }));
            // The expected answer is the highest value the player has posted up to this round.
            // Task.WhenAll keeps the order of its tasks, so the answers line up with the players
            // by index.
            var expected = Enumerable.Range(0, players.Length).Select(i => Enumerable.Range(0, round + 1).Max(r => Value(r, i)));
            Assert.Equal(expected, answers.Select(a => Assert.Single(a!.Statistics).Value));
        }

        var top = await backend.TopAsync(players[0].SessionTicket);
        // The last round gives player i the value 3000 + i, so the board runs from player 39 down
        // to player 0.
        Assert.Equal(players.Reverse().Select(p => p.PlayerId), top.Entries.Select(e => e.PlayerId));
        Assert.Equal(Enumerable.Range(0, players.Length).Reverse().Select(i => 3_000 + i), top.Entries.Select(e => e.Score));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Around_me_inside_and_outside_the_top_100(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var players = await Task.WhenAll(Enumerable.Range(0, 150).Select(i => backend.LoginAsync($"player-{i:D4}")));
        // Player i scores 10 * (150 - i), so its position is i.
        await Task.WhenAll(players.Select((p, i) => backend.PostScoreAsync(p.SessionTicket, 10 * (150 - i))));
        // A player without a score may read the board, but an around-me query for that player
        // gives an empty list and not an error.
        var silent = await backend.LoginAsync("never-posted");

        var top = await backend.TopAsync(silent.SessionTicket);
        // Asks for 100 rows but gets 50, positions 100 to 149, because only 150 players have
        // posted.
        var page2 = await backend.TopAsync(silent.SessionTicket, start: 100, max: 100);
        // A window of 5 puts the player in the middle: 42 gives 40 to 44, and 120 gives 118 to
        // 122. At the end of the board the window moves up to stay full, so 149 gives 145 to 149;
        // at the top it starts at 0.
        var inside = await backend.AroundMeAsync(players[42].SessionTicket, 5);
        var outside = await backend.AroundMeAsync(players[120].SessionTicket, 5);
        var own = await backend.AroundMeAsync(players[120].SessionTicket, 1);
        var last = await backend.AroundMeAsync(players[149].SessionTicket, 5);
        var first = await backend.AroundMeAsync(players[0].SessionTicket, 4);
        var none = await backend.AroundMeAsync(silent.SessionTicket, 10);

        Assert.Equal(Enumerable.Range(0, 100), top.Entries.Select(e => e.Position));
        Assert.Equal(players.Take(100).Select(p => p.PlayerId), top.Entries.Select(e => e.PlayerId));
        Assert.Equal(Enumerable.Range(100, 50), page2.Entries.Select(e => e.Position));
        Assert.Equal([40, 41, 42, 43, 44], inside.Entries.Select(e => e.Position));
        Assert.Equal(players.Skip(118).Take(5).Select(p => p.PlayerId), outside.Entries.Select(e => e.PlayerId));
        var mine = Assert.Single(own.Entries);
        // Position 120 goes with the score 10 * (150 - 120) = 300.
        Assert.Equal((120, players[120].PlayerId, 300), (mine.Position, mine.PlayerId, mine.Score));
        Assert.Equal([145, 146, 147, 148, 149], last.Entries.Select(e => e.Position));
        Assert.Equal([0, 1, 2, 3], first.Entries.Select(e => e.Position));
        Assert.Empty(none.Entries);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_top_list_read_again_shows_every_change_since(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var a = await backend.LoginAsync("cache-a");
        var b = await backend.LoginAsync("cache-b");
        var c = await backend.LoginAsync("cache-c");
        await backend.PostScoreAsync(a.SessionTicket, 30);
        await backend.PostScoreAsync(b.SessionTicket, 20);
        // Writes each row as name:score. A player who has not set a name has an empty one, hence
        // rows such as ":30".
        string Rows(LeaderboardResult r) => string.Join(",", r.Entries.Select(e => $"{e.DisplayName}:{e.Score}"));

        // The second read follows the first with no change between them. After that a rename, a
        // new score and a deletion each come just before a read, so a kept top list that misses
        // any of the three would give old rows.
        var before = Rows(await backend.TopAsync(a.SessionTicket, max: 10));
        var again = Rows(await backend.TopAsync(a.SessionTicket, max: 10));
        (await backend.SendAsync(HttpMethod.Put, $"api/v1/players/{b.PlayerId}/display-name", b.SessionTicket, new SetDisplayNameRequest("Bee"))).Dispose();
        var renamed = Rows(await backend.TopAsync(a.SessionTicket, max: 10));
        await backend.PostScoreAsync(c.SessionTicket, 40);
        var posted = Rows(await backend.TopAsync(a.SessionTicket, max: 10));
        (await backend.SendAsync(HttpMethod.Delete, $"api/v1/players/{a.PlayerId}", a.SessionTicket)).Dispose();
        // Read with the ticket of b, since the account of a has just been deleted.
        var deleted = Rows(await backend.TopAsync(b.SessionTicket, max: 10));

        Assert.Equal(":30,:20", before);
        Assert.Equal(before, again);
        Assert.Equal(":30,Bee:20", renamed);
        Assert.Equal(":40,:30,Bee:20", posted);
        Assert.Equal(":40,Bee:20", deleted);
    }

    /// <summary>
    /// The limits are tried just outside their range: max 1 and 100 are accepted in the tests
    /// above, 0 and 101 are refused here. An unknown board gives 404, a bad number 400, and version
    /// 1 has a code of its own.
    /// </summary>
    [Theory]
    [InlineData("api/v1/leaderboards/NoSuchBoard?max=10", 404, BackendErrorCode.StatisticNotFound)]
    [InlineData("api/v1/leaderboards/HighscoreRelease?max=101", 400, BackendErrorCode.InvalidParams)]
    [InlineData("api/v1/leaderboards/HighscoreRelease?max=0", 400, BackendErrorCode.InvalidParams)]
    [InlineData("api/v1/leaderboards/HighscoreRelease?start=-1", 400, BackendErrorCode.InvalidParams)]
    [InlineData("api/v1/leaderboards/HighscoreRelease?start=abc", 400, BackendErrorCode.InvalidParams)]
    [InlineData("api/v1/leaderboards/HighscoreRelease?version=1", 400, BackendErrorCode.StatisticVersionInvalid)]
    [InlineData("api/v1/leaderboards/HighscoreRelease/around-me?max=1000", 400, BackendErrorCode.InvalidParams)]
    [InlineData("api/v1/leaderboards/NoSuchBoard/around-me", 404, BackendErrorCode.StatisticNotFound)]
    public async Task Bad_leaderboard_queries_get_a_clear_error(string path, int status, BackendErrorCode code)
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var player = await backend.LoginAsync("query-tester");

        using var response = await backend.SendAsync(HttpMethod.Get, path, player.SessionTicket);

        await TestBackend.AssertError(response, status, code);
    }
}
