/*
 * Runs the online handler against a test backend and checks which requests go out, which events
 * come back and what the local store holds afterwards. A successful login is followed by a score
 * post, so a settled login leaves two entries in Events, the login first. Tests that look at later
 * posts therefore settle the login and clear Events before they act, while request counts keep
 * growing and are compared with an earlier count or the full total. Answers are waited for by
 * pumping frames, so whatever is asserted before a pump describes a request still under way.
 */
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public class RanqoHandlerLoginTests : OnlineTest
{
    /// <summary>
    /// Both paths are compared as whole strings with the recorded requests, so the verb and the
    /// single space belong to the value.
    /// </summary>
    private const string LoginPath = "POST /api/v1/auth/custom-id";
    private const string PostPath = "POST /api/v1/statistics";

    [Fact]
    public async Task First_login_makes_a_random_id_stores_it_and_posts_0()
    {
        LogInAndSettle();

        string id = RecallString(PrefsKeys.RANQO_CUSTOM_ID);
        // Lower-case hex digits without hyphens; an ID in any other notation fails here.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(new[] { "login:True", "post:True" }, Events);
        Assert.Equal(new[] { LoginPath, PostPath }, Requests.Sent);
        Assert.Equal(Client.PlayerId, Ranqo.localPlayerRanqoId);
        Assert.Equal("HighscoreRelease", Ranqo.leaderboardName);
        Assert.False(Ranqo.LogInInProgress || Ranqo.ScorePostInProgress);
        Assert.Contains("New Ranqo player created", LogSink.Lines);
        Assert.Contains("RanqoHandler - onLoginSuccess(): RanqoId=" + Client.PlayerId, LogSink.Lines);
        Assert.Contains("RanqoHandler - onPostScoreSuccess(): Score posted", LogSink.Lines);
        var board = await BoardAsync();
        // With no highscore stored yet the post after the login carries 0. Assert.Single also
        // shows that the player has one row and not two.
        Assert.Equal(0, Assert.Single(board, e => e.PlayerId == Client.PlayerId).Score);

        // Every later login uses the stored ID, so it is the same account.
        LogSink.Clear();
        LogInAndSettle();
        Assert.Equal(id, RecallString(PrefsKeys.RANQO_CUSTOM_ID));
        // The log was cleared before this login, so a creation line found here could only come
        // from the second one.
        Assert.DoesNotContain("New Ranqo player created", LogSink.Lines);
        // The board was read before the second login, so its player ID ties the new login to the
        // old account.
        Assert.Contains("RanqoHandler - onLoginSuccess(): RanqoId=" + board.Single().PlayerId, LogSink.Lines);
    }

    [Fact]
    public void Ids_of_two_installations_differ()
    {
        Ranqo.logIn();
        string first = RecallString(PrefsKeys.RANQO_CUSTOM_ID);
        StoreString(PrefsKeys.RANQO_CUSTOM_ID, "");
        // The first login is still unanswered here. With the flag left set, the second logIn would
        // count as a duplicate and make no new ID.
        Ranqo.LogInInProgress = false;
        Ranqo.logIn();
        Assert.NotEqual(first, RecallString(PrefsKeys.RANQO_CUSTOM_ID));
        PumpUntilEvents(2);
    }

    [Fact]
    public void A_disabled_account_sends_nothing_and_scores_wait_in_the_store()
    {
        StoreInt(PrefsKeys.RANQO_DISABLED, 1);
        Ranqo.logIn();
        Ranqo.updateScore(120);
        // There is no event to wait for, so a fixed 0.3 s gives a wrongly sent request time to
        // show up.
        PumpFor(0.3);

        Assert.Empty(Requests.Sent);
        Assert.Empty(Events);
        Assert.Equal("", RecallString(PrefsKeys.RANQO_CUSTOM_ID));
        // The board is chosen even though the login goes no further.
        Assert.Equal("HighscoreRelease", Ranqo.leaderboardName);
        Assert.False(Ranqo.LogInInProgress);
        Assert.Equal(120, RecallInt(PrefsKeys.LOCAL_HIGHSCORE));
        Assert.Equal(1, RecallInt(PrefsKeys.UNSAVED_HIGHSCORE));
        // The score is logged before the disabled account stops the post, so this line alone is no
        // sign of a request.
        Assert.Contains("RanqoHandler - postScore(): NewScore=120", LogSink.Lines);
    }

    [Fact]
    public async Task Two_logins_before_the_answer_send_one_request_and_the_second_still_picks_the_board()
    {
        Ranqo.logIn();
        // The setting changes between the two calls, so a Beta name can only have been picked by
        // the second call.
        Config.DEBUG_UseBetaLeaderboard = true;
        Ranqo.logIn();
        Assert.Equal("HighscoreBeta", Ranqo.leaderboardName);
        PumpUntil(() => Events.Count == 2);
        // Two events have already arrived; the extra 0.2 s would reveal a late third one from a
        // duplicate request.
        PumpFor(0.2);

        Assert.Equal(new[] { "login:True", "post:True" }, Events);
        Assert.Equal(1, Requests.Count(LoginPath));
        // The post leaves after the login answer and so uses the name set by the second call: one
        // row on Beta, none on Release.
        Assert.Single(await BoardAsync("HighscoreBeta"));
        Assert.Empty(await BoardAsync("HighscoreRelease"));
    }

    [Theory]
    [InlineData(300, 0, 500, 0)] // below, nothing unsaved: nothing sent
    [InlineData(500, 0, 500, 0)] // equal counts as not above
    [InlineData(300, 1, 500, 1)] // below, but an earlier post failed: the stored 500 goes again
    [InlineData(800, 0, 800, 1)] // above: stored and posted at once
    public async Task updateScore_stores_only_a_higher_sum_and_posts_what_is_unsaved(int newScore, int unsavedBefore, int expectedLocal, int expectedPosts)
    {
        // Stored before the login, so the login's own post already brings 500 to the board. That
        // is why the rows that send nothing still find 500 there at the end.
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 500);
        LogInAndSettle();
        // Set only after the login has settled, because a successful post resets this flag to 0
        // and would wipe out the prepared value.
        StoreInt(PrefsKeys.UNSAVED_HIGHSCORE, unsavedBefore);
        int postsBefore = Requests.Count(PostPath);
        Events.Clear();

        Ranqo.updateScore(newScore);
        // An expected post can be awaited by its event; for the rows without one, only letting
        // time pass can show that nothing was sent.
        if (expectedPosts > 0) PumpUntilEvents(1); else PumpFor(0.3);

        Assert.Equal(expectedPosts, Requests.Count(PostPath) - postsBefore);
        Assert.Equal(expectedLocal, RecallInt(PrefsKeys.LOCAL_HIGHSCORE));
        Assert.Equal(0, RecallInt(PrefsKeys.UNSAVED_HIGHSCORE));
        Assert.Equal(expectedPosts > 0 ? new[] { "post:True" } : Array.Empty<string>(), Events);
        Assert.Equal(expectedLocal, (await BoardAsync()).Single().Score);
    }

    [Fact]
    public async Task A_higher_score_set_during_a_post_is_posted_right_after_it()
    {
        LogInAndSettle();
        Events.Clear();
        var unsavedAtEvents = new List<int>();
        // Records the unsaved flag at the moment each post is reported. Subscribed after the login
        // has settled, so the login's own post is not in the list.
        Ranqo.scorePostFinishedHandler += _ => unsavedAtEvents.Add(RecallInt(PrefsKeys.UNSAVED_HIGHSCORE));

        Ranqo.updateScore(100);
        Assert.True(Ranqo.ScorePostInProgress);
        Ranqo.updateScore(200); // skipped: a post is under way
        // The line is logged before the check for a running post, so it shows that the second call
        // did reach postScore.
        Assert.Contains("RanqoHandler - postScore(): NewScore=200", LogSink.Lines);
        PumpUntilEvents(2);

        Assert.Equal(new[] { "post:True", "post:True" }, Events);
        // The first success did not mark 200 as saved; the post of 200 did.
        Assert.Equal(new[] { 1, 0 }, unsavedAtEvents);
        // One post from the login, one of 100 and one of 200.
        Assert.Equal(3, Requests.Count(PostPath));
        Assert.False(Ranqo.ScorePostInProgress);
        Assert.Equal(200, (await BoardAsync()).Single().Score);
    }

    [Fact]
    public async Task A_highscore_set_while_the_server_was_down_reaches_it_after_the_next_login()
    {
        LogInAndSettle();
        string playerId = Ranqo.localPlayerRanqoId!;
        await Backend.StopAsync();
        Events.Clear();

        Ranqo.updateScore(500);
        PumpUntilEvents(1);
        Assert.Equal("post:False", Events[0]);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("RanqoHandler - onPostScoreFailure():ConnectionFailed"));
        Assert.Equal(1, RecallInt(PrefsKeys.UNSAVED_HIGHSCORE));

        // A login while it is down fails with two warnings and stores nothing.
        Ranqo.logIn();
        PumpUntilEvents(2);
        Assert.Equal("login:False", Events[1]);
        // The reason is expected in the warning directly after the method's own line, so the order
        // of the two log calls matters.
        var warnings = LogSink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        int at = warnings.IndexOf("RanqoHandler - onLoginFailure()");
        Assert.StartsWith("ConnectionFailed", warnings[at + 1]);
        Assert.False(Ranqo.LogInInProgress);

        // The next start: the server is back (on a new port), the game logs in again.
        await Backend.DisposeAsync();
        await StartBackendAsync();
        // The local store is kept across the restart, so the same ID and the unsaved 500 are
        // carried into this login.
        ConnectGame();
        Events.Clear();
        LogInAndSettle();

        Assert.Equal(new[] { "login:True", "post:True" }, Events);
        Assert.Equal(playerId, Ranqo.localPlayerRanqoId);
        Assert.Equal(0, RecallInt(PrefsKeys.UNSAVED_HIGHSCORE));
        var row = Assert.Single(await BoardAsync());
        Assert.Equal((playerId, 500), (row.PlayerId, row.Score));
    }

    [Fact]
    public void A_throwing_subscriber_does_not_leave_a_request_stuck_in_progress()
    {
        Ranqo.logInFinishedHandler += _ => throw new InvalidOperationException("menu already gone");
        Ranqo.scorePostFinishedHandler += _ => throw new InvalidOperationException("menu already gone");
        LogInAndSettle();
        // The event and the flag are separate things; this waits for the flag itself to be
        // released although a subscriber threw.
        PumpUntil(() => !Ranqo.ScorePostInProgress);
        Assert.False(Ranqo.LogInInProgress);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("menu already gone"));

        // A stuck LogInInProgress would swallow this call and the request count would stay at 1.
        Ranqo.logIn();
        PumpUntil(() => Events.Count(e => e == "login:True") == 2);
        Assert.Equal(2, Requests.Count(LoginPath));
    }

    [Fact]
    public void Offline_a_login_fails_on_the_next_frame_and_nothing_is_sent()
    {
        GameServices.Attach(Host.Runtime);
        Ranqo.logIn();
        // The failure is not reported from inside logIn. Until a frame has run there is no event,
        // so a caller can finish its own work first.
        Assert.Empty(Events);
        Host.RunFrames(1);
        Assert.Equal(new[] { "login:False" }, Events);
        Assert.Empty(Requests.Sent);
        Assert.False(Ranqo.IsLoggedIn);
    }
}
