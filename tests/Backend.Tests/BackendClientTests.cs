/*
 * Drives the callback-based BackendClient against a real backend and against sockets that refuse
 * or never answer. The client receives main.Post and hands its callbacks to that queue, where they
 * wait until the test pumps it. Caller wraps this: it starts one call, pumps until a callback
 * arrives and returns the result and error as a pair, so the tests read as plain sequences. A
 * client keeps its login from call to call, so the order of calls within a test matters.
 */
using System.Net;
using System.Net.Sockets;
using Kravel.Backend.Client;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class BackendClientTests
{
    /// <summary>Runs one client call and pumps until its callback arrives; fails if a callback runs off the main thread.</summary>
    private sealed class Caller(MainThreadQueue main)
    {
        /// <summary>
        /// Both callbacks raise the same counter, so the final check demands exactly one outcome: a
        /// success or an error, not both and not two of a kind. After a success Error is null;
        /// after a failure Result keeps its default.
        /// </summary>
        public async Task<(T? Result, BackendError? Error)> Call<T>(Action<Action<T>, Action<BackendError>> call)
        {
            T? result = default;
            BackendError? error = null;
            var calls = 0;
            var offThread = false;
            call(r => { offThread |= !MainThreadQueue.OnMainThread; result = r; calls++; },
                e => { offThread |= !MainThreadQueue.OnMainThread; error = e; calls++; });
            // Nothing has been pumped yet, so a callback here would mean the client called back
            // from inside the call itself, which is forbidden even for errors it can detect at
            // once.
            Assert.Equal(0, calls);
            await main.PumpUntilAsync(() => calls > 0);
            // The wait and the extra pump give a surplus second callback time to show up; without
            // them it would go unnoticed.
            await Task.Delay(20);
            main.Pump();
            Assert.Equal(1, calls);
            Assert.False(offThread, "a callback ran outside the main-thread pump");
            return (result, error);
        }
    }

    [Fact]
    public async Task The_whole_contract_through_the_client_with_callbacks_on_the_main_thread()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        // The rival is set up through the test backend's own HTTP helpers, so the client under
        // test still starts logged out.
        var rival = await backend.LoginAsync("rival-device");
        (await backend.SendAsync(HttpMethod.Put, $"api/v1/players/{rival.PlayerId}/display-name", rival.SessionTicket,
            new SetDisplayNameRequest("Rivale"))).Dispose();
        await backend.PostScoreAsync(rival.SessionTicket, 300);
        var main = new MainThreadQueue();
        using var client = new BackendClient(backend.BaseUrl, main.Post);
        var caller = new Caller(main);

        // This login has to come first, since the calls below use the session it leaves in the
        // client.
        var (login, _) = await caller.Call<LoginResult>((ok, fail) => client.LoginWithCustomId("638700000000000001", true, ok, fail));
        Assert.True(client.IsLoggedIn);
        Assert.Equal(login!.PlayerId, client.PlayerId);
        var (_, postError) = await caller.Call<UpdateStatisticsResult>((ok, fail) =>
            client.UpdatePlayerStatistics([new StatisticUpdate("HighscoreRelease", 120, 0)], ok, fail));
        var (top, _) = await caller.Call<LeaderboardResult>((ok, fail) => client.GetLeaderboard("HighscoreRelease", 0, 100, 0, ok, fail));
        // With room for one entry, the list around the player must hold just the player, still
        // with the position from the full board.
        var (own, _) = await caller.Call<LeaderboardResult>((ok, fail) => client.GetLeaderboardAroundPlayer("HighscoreRelease", 1, 0, ok, fail));
        // The rival is called \"Rivale\"; a name that differs only in case counts as taken.
        var (_, taken) = await caller.Call<DisplayNameResult>((ok, fail) => client.UpdateDisplayName(login.PlayerId, "rivale", ok, fail));
        // The name itself is free, but the player id belongs to someone else, so the call is
        // refused as forbidden.
        var (_, foreign) = await caller.Call<DisplayNameResult>((ok, fail) => client.UpdateDisplayName(rival.PlayerId, "Meins", ok, fail));
        var (export, _) = await caller.Call<JobReceipt>((ok, fail) => client.ExportPlayerData(login.PlayerId, ok, fail));
        // Needs the receipt from the export call just before it.
        var (job, _) = await caller.Call<JobStatus>((ok, fail) => client.GetJob(export!.JobReceiptId, ok, fail));
        var (privacy, _) = await caller.Call<string>(client.GetPrivacyUrl);
        // Deletion goes last because it ends the client's login, and the calls above need one.
        var (deletion, _) = await caller.Call<JobReceipt>((ok, fail) => client.DeletePlayer(login.PlayerId, ok, fail));

        Assert.Null(postError);
        // Positions count from 0, so the rival's 300 is at 0 and the player's 120 at 1. A player
        // who has set no name appears with an empty one.
        Assert.Equal([("Rivale", 300, 0), ("", 120, 1)], top!.Entries.Select(e => (e.DisplayName, e.Score, e.Position)));
        Assert.Equal(1, Assert.Single(own!.Entries).Position);
        Assert.Equal((1058, "NameNotAvailable"), (taken!.Code, taken.CodeName));
        Assert.Contains("taken", taken.Report);
        Assert.Equal((int)BackendErrorCode.Forbidden, foreign!.Code);
        Assert.Equal("export", job!.Kind);
        Assert.EndsWith("/privacy", privacy);
        Assert.NotNull(deletion);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task Calls_without_a_login_fail_later_through_the_main_thread()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var main = new MainThreadQueue();
        using var client = new BackendClient(backend.BaseUrl, main.Post);
        var caller = new Caller(main);

        var (_, notLoggedIn) = await caller.Call<LeaderboardResult>((ok, fail) => client.GetLeaderboard("HighscoreRelease", 0, 100, 0, ok, fail));
        // No one is logged in here either, yet the answer is InvalidParams: a missing id is
        // reported ahead of the missing login.
        var (_, noId) = await caller.Call<JobReceipt>((ok, fail) => client.DeletePlayer(null!, ok, fail));
        var (_, badId) = await caller.Call<LoginResult>((ok, fail) => client.LoginWithCustomId("abc", true, ok, fail));

        Assert.Equal((int)BackendErrorCode.NotLoggedIn, notLoggedIn!.Code);
        Assert.Equal((int)BackendErrorCode.InvalidParams, noId!.Code);
        Assert.Equal(((int)BackendErrorCode.InvalidParams, 400), (badId!.Code, badId.HttpStatus));
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task A_server_that_is_down_or_silent_becomes_an_error_callback()
    {
        // Port 0 lets the system pick a free port. The number must be read while the listener is
        // open; once it is stopped, connections to that port are refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var closedPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<TcpClient>();
        // Connections are accepted but never answered, which forces the client into its timeout.
        // The list keeps the accepted sockets referenced so that they stay open.
        _ = Task.Run(async () =>
        {
            while (true)
                accepted.Add(await silent.AcceptTcpClientAsync());
        });
        var main = new MainThreadQueue();
        // Five seconds leave time for the refusal to arrive as ConnectionFailed and not as a
        // timeout, while 300 milliseconds keep the silent case short.
        using var down = new BackendClient(new Uri($"http://127.0.0.1:{closedPort}/"), main.Post, TimeSpan.FromSeconds(5));
        using var mute = new BackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), main.Post, TimeSpan.FromMilliseconds(300));
        var caller = new Caller(main);

        var (_, refused) = await caller.Call<LoginResult>((ok, fail) => down.LoginWithCustomId("offline-device", true, ok, fail));
        var (_, timedOut) = await caller.Call<LoginResult>((ok, fail) => mute.LoginWithCustomId("offline-device", true, ok, fail));

        Assert.Equal((int)BackendErrorCode.ConnectionFailed, refused!.Code);
        // No HTTP answer was received, so there is no status to report.
        Assert.Null(refused.HttpStatus);
        Assert.Equal(((int)BackendErrorCode.Timeout, "Timeout"), (timedOut!.Code, timedOut.CodeName));
        Assert.False(down.IsLoggedIn);
    }

    [Fact]
    public async Task An_expired_session_logs_the_client_out()
    {
        var clock = new ManualClock();
        await using var backend = await TestBackend.StartAsync(Store.Sqlite, s => s.Time = clock);
        var main = new MainThreadQueue();
        using var client = new BackendClient(backend.BaseUrl, main.Post);
        var caller = new Caller(main);
        await caller.Call<LoginResult>((ok, fail) => client.LoginWithCustomId("short-session", true, ok, fail));

        // No session lifetime is set here, so the test depends on the default being shorter than
        // two days.
        clock.Advance(TimeSpan.FromDays(2));
        // The clock was given only to the backend, so the client learns of the expiry from this
        // refusal and must then drop its login.
        var (_, error) = await caller.Call<LeaderboardResult>((ok, fail) => client.GetLeaderboard("HighscoreRelease", 0, 10, 0, ok, fail));

        Assert.Equal((int)BackendErrorCode.NotAuthenticated, error!.Code);
        Assert.False(client.IsLoggedIn);
    }
}
