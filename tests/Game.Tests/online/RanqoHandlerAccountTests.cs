/*
 * Calls the account functions of RanqoHandler directly, without a menu: leaderboard, own entry,
 * name change, data export and deletion. A call returns before its answer is there, so a test
 * pumps until the expected number of events or a log line has arrived. It then compares the
 * events, the log, the recorded requests and what the backend itself holds. Most event checks go
 * by index or total, which is why tests clear Events after logging in.
 */
using Kravel.Backend.Client;
using Kravel.Backend.Contracts;
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public class RanqoHandlerAccountTests : OnlineTest
{
    /// <summary>
    /// Keeps the rows themselves, as the recorded event only tells their number.
    /// </summary>
    private List<LeaderboardEntry>? lastBoard;
    /// <summary>
    /// Null both before the first answer and after an answer without an entry; the event "own:none"
    /// tells the two apart.
    /// </summary>
    private LeaderboardEntry? lastOwn;

    public RanqoHandlerAccountTests()
    {
        RanqoHandler.Instance.leaderboardReceivedHandler += rows => lastBoard = rows;
        RanqoHandler.Instance.playerHighscoreReceivedHandler += row => lastOwn = row;
    }

    [Fact]
    public async Task The_leaderboard_comes_in_rank_order_and_a_second_request_meanwhile_is_refused()
    {
        var (_, eagle) = await OtherPlayerAsync(900, "Adler");
        var (_, crow) = await OtherPlayerAsync(300);
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 450);
        LogInAndSettle();
        string me = Ranqo.localPlayerRanqoId!;
        Events.Clear();

        Ranqo.getLeaderboard();
        Assert.True(Ranqo.ReceivingLeaderboardInProgress);
        // Sent while the first request is open, so it has to be dropped and not queued.
        Ranqo.getLeaderboard();
        PumpUntilEvents(1);
        // Gives a wrongly sent second request time to be answered before the events are compared.
        PumpFor(0.2);

        Assert.Equal(new[] { "leaderboard:3" }, Events);
        Assert.Equal(1, Requests.Count("GET /api/v1/leaderboards/HighscoreRelease"));
        // Sorted by score with positions from 0; a player without a name comes with an empty
        // string, not null.
        Assert.Equal(new[]
        {
            new LeaderboardEntry(eagle, "Adler", 0, 900),
            new LeaderboardEntry(me, "", 1, 450),
            new LeaderboardEntry(crow, "", 2, 300),
        }, lastBoard);
        Assert.Contains($"RanqoHandler - onLeaderboardReceived(): Name:Adler - Value:900 - Pos:0 - ID:{eagle}", LogSink.Lines);
        Assert.Contains($"RanqoHandler - onLeaderboardReceived(): Name: - Value:450 - Pos:1 - ID:{me}", LogSink.Lines);
        Assert.False(Ranqo.ReceivingLeaderboardInProgress);

        // A board nobody posted to is an empty list, not none.
        Ranqo.leaderboardName = "HighscoreBeta";
        Ranqo.getLeaderboard();
        // The count includes the event of the first board, as Events was not cleared in between.
        PumpUntilEvents(2);
        Assert.NotNull(lastBoard);
        Assert.Empty(lastBoard!);
    }

    [Fact]
    public void Requests_before_a_login_send_nothing_and_raise_nothing()
    {
        Ranqo.getLeaderboard();
        Ranqo.getPlayerHighscore();
        Ranqo.changeDisplayName("Eule");
        Ranqo.postScore(5);
        // There is no event to wait for, so the test pumps for a fixed time in which a stray
        // request would show.
        PumpFor(0.3);
        Assert.Empty(Events);
        Assert.Empty(Requests.Sent);
        // A flag left set would make the handler refuse later requests, even after a login.
        Assert.False(Ranqo.ReceivingLeaderboardInProgress || Ranqo.ReceivingPlayerHighscoreInProgress || Ranqo.ChangingDisplayNameInProgress);
    }

    [Fact]
    public async Task The_own_entry_is_there_once_posted_and_none_on_a_board_without_a_value()
    {
        await OtherPlayerAsync(50);
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 70);
        LogInAndSettle();
        Events.Clear();

        Ranqo.getPlayerHighscore();
        PumpUntilEvents(1);
        // 70 beats the other player's 50, hence position 0.
        Assert.Equal(new LeaderboardEntry(Ranqo.localPlayerRanqoId!, "", 0, 70), lastOwn);
        Assert.Contains($"RanqoHandler - onLeaderboardAroundPlayerReceived(): Name: - Value:70 - Pos:0 - ID:{Ranqo.localPlayerRanqoId}", LogSink.Lines);

        Ranqo.leaderboardName = "HighscoreBeta";
        Ranqo.getPlayerHighscore();
        Assert.True(Ranqo.ReceivingPlayerHighscoreInProgress);
        PumpUntilEvents(2);
        Assert.Equal("own:none", Events[1]);
        Assert.Null(lastOwn);
        Assert.False(Ranqo.ReceivingPlayerHighscoreInProgress);
        // The missing entry on the other board leaves the score on the device alone.
        Assert.Equal(70, Ranqo.getPlayerLocalHighscore());
    }

    [Fact]
    public async Task A_name_change_answers_0_then_1_for_a_taken_name_then_255_with_the_server_down()
    {
        await OtherPlayerAsync(10, "Adler");
        LogInAndSettle();
        Events.Clear();

        Ranqo.changeDisplayName("Eule");
        Assert.True(Ranqo.ChangingDisplayNameInProgress);
        Ranqo.changeDisplayName("Uhu"); // refused: one change at a time
        PumpUntilEvents(1);
        Assert.Equal("name:0", Events[0]);
        Assert.Contains("RanqoHandler - onChangeDisplayNameSuccess()", LogSink.Lines);
        // Counts one request for two calls, so "Uhu" never left the game.
        Assert.Equal(1, Requests.Count("/display-name"));
        Assert.Contains(await BoardAsync(), e => e.PlayerId == Ranqo.localPlayerRanqoId && e.DisplayName == "Eule");

        // Leaves only the warnings of the next change in the log, which are then checked by number
        // and order.
        LogSink.Clear();
        Ranqo.changeDisplayName("Adler");
        PumpUntilEvents(2);
        Assert.Equal("name:1", Events[1]);
        var warnings = LogSink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();
        Assert.Equal(3, warnings.Length);
        Assert.Equal("RanqoHandler - onChangeDisplayNameFailure()", warnings[0]);
        Assert.Contains("already taken", warnings[1]);
        Assert.Equal("NameNotAvailable", warnings[2]);

        // Without a server there is no reason to report, and the answer is 255 instead of the 1
        // for a taken name.
        await Backend.StopAsync();
        Ranqo.changeDisplayName("Falke");
        PumpUntilEvents(3);
        Assert.Equal("name:255", Events[2]);
        // The flag must also be released after a failure, or no further change could be made.
        Assert.False(Ranqo.ChangingDisplayNameInProgress);
    }

    [Fact]
    public async Task Export_and_deletion_only_log_their_outcome_and_deletion_ends_the_login()
    {
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 40);
        LogInAndSettle();
        Events.Clear();

        Ranqo.exportData();
        PumpUntil(() => LogSink.Lines.Any(l => l.StartsWith("exportData(): ")));
        // Complete must be followed by one piece of text without spaces. Single also fails if the
        // outcome was logged twice.
        Assert.Matches("^exportData\\(\\): Complete - \\S+$", LogSink.Lines.Single(l => l.StartsWith("exportData(): ")));

        Ranqo.deletePlayer();
        PumpUntil(() => LogSink.Lines.Any(l => l.StartsWith("deletePlayer(): ")));
        Assert.Matches("^deletePlayer\\(\\): Complete - \\S+$", LogSink.Lines.Single(l => l.StartsWith("deletePlayer(): ")));
        // Neither call raises an event, so the log is the only place where a caller sees the
        // outcome.
        Assert.Empty(Events);
        Assert.False(Ranqo.IsLoggedIn);
        Assert.DoesNotContain(await BoardAsync(), e => e.PlayerId == Ranqo.localPlayerRanqoId);
        // An empty value means that no deletion is left to be finished at a later login.
        Assert.Equal("", RecallString(PrefsKeys.RANQO_PENDING_DELETION));
    }

    [Fact]
    public async Task A_deletion_the_backend_never_got_is_finished_at_the_next_login()
    {
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 40);
        LogInAndSettle();
        // Both ids are read now because the stored custom id is blanked below, and the checks at
        // the end need the old ones.
        string customId = RecallString(PrefsKeys.RANQO_CUSTOM_ID);
        string playerId = Ranqo.localPlayerRanqoId!;

        // The player confirms the deletion while the backend cannot be reached; the device forgets
        // the account at once, as the settings menu does.
        await Backend.DisposeAsync();
        Ranqo.deletePlayer();
        StoreInt(PrefsKeys.RANQO_DISABLED, 1);
        StoreString(PrefsKeys.RANQO_CUSTOM_ID, "");
        PumpUntil(() => LogSink.Lines.Any(l => l.StartsWith("deletePlayer(): ")));
        // The attempt has ended without success, so the deletion stays pending.
        Assert.DoesNotContain(LogSink.Lines, l => l.StartsWith("deletePlayer(): Complete"));

        // The next start: the backend is back, and the game logs in as it does on every start.
        await StartBackendAsync();
        ConnectGame();
        // The account is still on the board after the restart: reconnecting alone does not finish
        // the deletion, the login that follows does.
        Assert.Contains(await BoardAsync(), e => e.PlayerId == playerId);
        Ranqo.logIn();
        // The deletion runs after logIn has returned; the emptied preference is the sign that it
        // is done.
        PumpUntil(() => RecallString(PrefsKeys.RANQO_PENDING_DELETION) == "");

        Assert.Contains(LogSink.Lines, l => l.StartsWith("deletePlayer(): Complete - "));
        Assert.DoesNotContain(await BoardAsync(), e => e.PlayerId == playerId);
        // Asks the backend with the old custom id, which shows that the account is gone and not
        // just its board entry.
        var (_, relogin) = await AskLogin(customId);
        Assert.True(relogin!.Is(BackendErrorCode.AccountNotFound));
        Assert.Equal("", RecallString(PrefsKeys.RANQO_CUSTOM_ID));
        // This login served only to finish the deletion: no new id is stored and the player ends
        // up logged out.
        Assert.False(Ranqo.IsLoggedIn);
    }

    /// <summary>
    /// Turns the client's two callbacks into one awaitable result in which either Ok or Error is
    /// set. The separate client runs its callbacks at once, so the game need not be pumped. Account
    /// creation is off, as otherwise the question itself would create the missing account.
    /// </summary>
    private async Task<(LoginResult? Ok, BackendError? Error)> AskLogin(string customId)
    {
        using var c = new BackendClient(Backend.BaseUrl, a => a());
        var done = new TaskCompletionSource<(LoginResult?, BackendError?)>();
        c.LoginWithCustomId(customId, createAccount: false, r => done.SetResult((r, null)), e => done.SetResult((null, e)));
        return await done.Task;
    }

    [Fact]
    public void Deletion_without_a_login_fails_at_the_backend_and_is_logged()
    {
        Ranqo.deletePlayer();
        Ranqo.exportData();
        // Waits for one line from each call; they are counted together, so either may come first.
        PumpUntil(() => LogSink.Lines.Count(l => l.StartsWith("deletePlayer(): ") || l.StartsWith("exportData(): ")) == 2);
        Assert.DoesNotContain(LogSink.Lines, l => l.Contains("Complete"));
        Assert.Empty(Events);
    }
}
