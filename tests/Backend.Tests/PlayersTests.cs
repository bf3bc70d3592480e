/*
 * Checks a player account over HTTP from naming to deletion: display names, who may act on which
 * player, the export and delete jobs, and what a restart clears away. Each test starts a
 * TestBackend, logs in with custom ids and sends requests with the tickets it gets. Export and
 * delete answer with a job receipt, which is then looked up under api/v1/jobs. Logging in again
 * with a known custom id gives NewlyCreated false, and several tests use that to see whether an
 * account still exists.
 */
using System.Net.Http.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class PlayersTests
{
    /// <summary>
    /// Giving playerId aims the call at another player while keeping the caller's own ticket, which
    /// is how the forbidden rename is made. The caller disposes the response.
    /// </summary>
    private static Task<HttpResponseMessage> Rename(TestBackend backend, LoginResult player, string name, string? playerId = null) =>
        backend.SendAsync(HttpMethod.Put, $"api/v1/players/{playerId ?? player.PlayerId}/display-name", player.SessionTicket,
            new SetDisplayNameRequest(name));

    [Theory, OnSqlite, OnPostgres]
    public async Task Display_names_are_unique_ignoring_case(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var owl = await backend.LoginAsync("owl-device");
        var crow = await backend.LoginAsync("crow-device");

        // The spaces around the name are dropped before it is stored, so the answer must hold
        // plain "Nachteule".
        using var set = await Rename(backend, owl, "  Nachteule ");
        using var taken = await Rename(backend, crow, "NACHTEULE");
        // A name is taken only for others: its holder may change the case, and the new spelling
        // replaces the old one on the board.
        using var ownAgain = await Rename(backend, owl, "NachtEule");
        await backend.PostScoreAsync(owl.SessionTicket, 10);
        var row = Assert.Single((await backend.AroundMeAsync(owl.SessionTicket, 1)).Entries);

        Assert.Equal("Nachteule", (await set.Content.ReadFromJsonAsync<DisplayNameResult>())!.DisplayName);
        await TestBackend.AssertError(taken, 409, BackendErrorCode.NameNotAvailable);
        // The error body carries the code as a number, so clients depend on 1058 itself and not on
        // the name of the enum member.
        Assert.Equal(1058, (int)BackendErrorCode.NameNotAvailable);
        await TestBackend.EnsureOk(ownAgain);
        Assert.Equal("NachtEule", row.DisplayName);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Racing_renames_to_one_name_let_exactly_one_win(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => backend.LoginAsync($"racer-{i:D3}")));

        // Task.Run starts the renames on pool threads so that they overlap. Half ask for "Blitz"
        // and half for "BLITZ", so the rule must hold across spellings too. Which one wins is
        // open; only the count is checked, one success and eleven refusals.
        var responses = await Task.WhenAll(players.Select((p, i) => Task.Run(() => Rename(backend, p, i % 2 == 0 ? "Blitz" : "BLITZ"))));

        Assert.Single(responses, r => r.IsSuccessStatusCode);
        foreach (var refused in responses.Where(r => !r.IsSuccessStatusCode))
            await TestBackend.AssertError(refused, 409, BackendErrorCode.NameNotAvailable);
    }

    /// <summary>
    /// The rows fall into three groups. The first has the wrong length: "   ab   " counts as 2 once
    /// trimmed, and the alphabet has 26 letters. The second hides a control, zero-width or tag
    /// character inside a name. The third consists of characters that show nothing, such as the
    /// Hangul filler or the blank Braille cell, and would leave an empty-looking row although the
    /// length is enough in some of them.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("   ab   ")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")]
    [InlineData("bell\u0007name")]
    [InlineData("zero\u200Bwidth")]
    [InlineData("Eule\U000E0037")]
    [InlineData("\U000E0045\U000E0075\U000E006C")]
    [InlineData("\u3164\u3164\u3164")]
    [InlineData("\u2800\u2800\u2800")]
    [InlineData("\u034F\u034F\u034F")]
    [InlineData("\uFE0F\uFE0F\uFE0F\uFE0F")]
    [InlineData("\u3164 \u2800 \u034F")]
    public async Task Display_names_need_3_to_25_characters_without_control_characters(string name)
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var player = await backend.LoginAsync("name-tester");

        using var response = await Rename(backend, player, name);
        // Has 4 + 21 = 25 characters, the longest length allowed. In UTF-8 it takes 29 bytes, so a
        // limit counted in bytes would refuse it.
        using var longest = await Rename(backend, player, "Äöüß" + new string('e', 21));

        await TestBackend.AssertError(response, 400, BackendErrorCode.InvalidDisplayName);
        await TestBackend.EnsureOk(longest);
    }

    /// <summary>
    /// Each pair differs as text but must count as one name: ß against ss or the capital ẞ, added
    /// characters that show nothing, full-width letters, and a doubled space.
    /// </summary>
    [Theory]
    [InlineData("Straße", "STRASSE")]
    [InlineData("Straße", "STRAẞE")]
    [InlineData("STRASSE", "straẞe")]
    [InlineData("Eule7", "Eule7\u3164")]
    [InlineData("Eule7", "Eule\u034F7")]
    [InlineData("Eule7", "\u2800Eule7")]
    [InlineData("Eule7", "Eule7\uFE0F")]
    [InlineData("Eule7", "ＥＵＬＥ７")]
    [InlineData("Nacht Eule", "nacht  eule")]
    public async Task Names_that_read_alike_are_one_name(string first, string second)
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var owl = await backend.LoginAsync("alike-owl");
        var crow = await backend.LoginAsync("alike-crow");

        using var taken = await Rename(backend, owl, first);
        // Sent by a second player, because the holder of a name may change its spelling and would
        // not be refused.
        using var lookalike = await Rename(backend, crow, second);

        await TestBackend.EnsureOk(taken);
        await TestBackend.AssertError(lookalike, 409, BackendErrorCode.NameNotAvailable);
    }

    [Fact]
    public async Task Another_players_id_is_refused_unless_the_operator_key_is_given()
    {
        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        var me = await backend.LoginAsync("me-device");
        var other = await backend.LoginAsync("other-device");
        // The operator key takes the place of a session: the calls that use it below carry no
        // ticket.
        void Admin(HttpRequestMessage r) => r.Headers.Add("X-Kravel-Admin-Key", TestBackend.AdminKey);
        void WrongAdmin(HttpRequestMessage r) => r.Headers.Add("X-Kravel-Admin-Key", "guess");

        // A valid session used on another player gives 403. Without a session the answer is 401,
        // whether the key is wrong or missing.
        using var rename = await Rename(backend, me, "Fremdname", other.PlayerId);
        using var export = await backend.SendAsync(HttpMethod.Post, $"api/v1/players/{other.PlayerId}/export", me.SessionTicket);
        using var delete = await backend.SendAsync(HttpMethod.Delete, $"api/v1/players/{other.PlayerId}", me.SessionTicket);
        using var wrongKey = await backend.SendAsync(HttpMethod.Delete, $"api/v1/players/{other.PlayerId}", adjust: WrongAdmin);
        using var anonymous = await backend.SendAsync(HttpMethod.Delete, $"api/v1/players/{other.PlayerId}");
        using var operatorRename = await backend.SendAsync(HttpMethod.Put, $"api/v1/players/{other.PlayerId}/display-name",
            body: new SetDisplayNameRequest("Operator"), adjust: Admin);
        // The id has the right form but belongs to nobody, so with the right key the answer is
        // 404.
        using var operatorMissing = await backend.SendAsync(HttpMethod.Delete, "api/v1/players/00000000DEADBEEF", adjust: Admin);

        await TestBackend.AssertError(rename, 403, BackendErrorCode.Forbidden);
        await TestBackend.AssertError(export, 403, BackendErrorCode.Forbidden);
        await TestBackend.AssertError(delete, 403, BackendErrorCode.Forbidden);
        await TestBackend.AssertError(wrongKey, 401, BackendErrorCode.NotAuthenticated);
        await TestBackend.AssertError(anonymous, 401, BackendErrorCode.NotAuthenticated);
        await TestBackend.EnsureOk(operatorRename);
        await TestBackend.AssertError(operatorMissing, 404, BackendErrorCode.PlayerNotFound);
        // The account is still there, so none of the refused deletions took effect.
        Assert.False((await backend.LoginAsync("other-device")).NewlyCreated);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Export_job_holds_the_players_data_for_that_player_only(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var me = await backend.LoginAsync("exporting-device");
        var other = await backend.LoginAsync("curious-device");
        await backend.PostScoreAsync(me.SessionTicket, 1234);
        (await Rename(backend, me, "Exporteur")).Dispose();

        // The answer holds only a receipt; the exported data is read later from the job.
        using var started = await backend.SendAsync(HttpMethod.Post, $"api/v1/players/{me.PlayerId}/export", me.SessionTicket);
        var receipt = (await started.Content.ReadFromJsonAsync<JobReceipt>())!;
        var latest = me;
        // With these seven logins the player has logged in eight times, but only five sessions
        // stay open. The first ticket is retired by this, so calls for the player use latest from
        // here on.
        for (var i = 0; i < 7; i++)
            latest = await backend.LoginAsync("exporting-device");
        using var retired = await backend.SendAsync(HttpMethod.Get, $"api/v1/jobs/{receipt.JobReceiptId}", me.SessionTicket);
        // A second export is needed for the session count, as the first was asked for before the
        // extra logins.
        using var again = await backend.SendAsync(HttpMethod.Post, $"api/v1/players/{me.PlayerId}/export", latest.SessionTicket);
        var secondReceipt = (await again.Content.ReadFromJsonAsync<JobReceipt>())!;
        using var mine = await backend.SendAsync(HttpMethod.Get, $"api/v1/jobs/{receipt.JobReceiptId}", latest.SessionTicket);
        // Another player gets 404, the same answer as for a job that does not exist, so the reply
        // does not give away that the receipt is real.
        using var theirs = await backend.SendAsync(HttpMethod.Get, $"api/v1/jobs/{receipt.JobReceiptId}", other.SessionTicket);

        var job = (await mine.Content.ReadFromJsonAsync<JobStatus>())!;
        // The job is read once, without waiting or asking again, so it must have finished by then.
        Assert.Equal(("export", "Succeeded"), (job.Kind, job.Status));
        var data = job.Result!.Value;
        Assert.Equal(me.PlayerId, data.GetProperty("playerId").GetString());
        Assert.Equal("exporting-device", data.GetProperty("customId").GetString());
        Assert.Equal("Exporteur", data.GetProperty("displayName").GetString());
        Assert.Equal(1234, data.GetProperty("statistics")[0].GetProperty("value").GetInt32());
        await TestBackend.AssertError(theirs, 404, BackendErrorCode.JobNotFound);
        // Logging in at every level start must not pile up sessions.
        using var second = await backend.SendAsync(HttpMethod.Get, $"api/v1/jobs/{secondReceipt.JobReceiptId}", latest.SessionTicket);
        var sessions = (await second.Content.ReadFromJsonAsync<JobStatus>())!.Result!.Value.GetProperty("openSessions").GetInt32();
        Assert.Equal(5, sessions);
        await TestBackend.AssertError(retired, 401, BackendErrorCode.NotAuthenticated);
    }

    [Fact]
    public async Task A_restart_drops_expired_sessions_and_month_old_jobs()
    {
        // Both backends get the same clock and folder, so the second start opens the data the
        // first one left, 31 days later.
        var clock = new ManualClock();
        var folder = Path.Combine(Path.GetTempPath(), "kravel-housekeeping-" + Guid.NewGuid().ToString("N"));
        void Settings(BackendSettings s)
        {
            s.Time = clock;
            s.DataDirectory = folder;
        }
        try
        {
            string jobId, deletionJobId;
            LoginResult player;
            // The block ends before the clock moves, so the first backend is disposed before the
            // second opens the same folder.
            await using (var backend = await TestBackend.StartAsync(Store.Sqlite, Settings))
            {
                player = await backend.LoginAsync("housekeeping-device");
                using var export = await backend.SendAsync(HttpMethod.Post, $"api/v1/players/{player.PlayerId}/export", player.SessionTicket);
                jobId = (await export.Content.ReadFromJsonAsync<JobReceipt>())!.JobReceiptId;
                // A second player is deleted because a delete job remains after its account is
                // gone, and it has to age out just as an export job does.
                var leaving = await backend.LoginAsync("housekeeping-leaver");
                using var delete = await backend.SendAsync(HttpMethod.Delete, $"api/v1/players/{leaving.PlayerId}", leaving.SessionTicket);
                deletionJobId = (await delete.Content.ReadFromJsonAsync<JobReceipt>())!.JobReceiptId;
            }
            clock.Advance(TimeSpan.FromDays(31));
            await using (var backend = await TestBackend.StartAsync(Store.Sqlite, Settings))
            {
                using var oldTicket = await backend.SendAsync(HttpMethod.Get, "api/v1/leaderboards/HighscoreRelease", player.SessionTicket);
                // Looked up with the operator key, since the player's ticket has expired and its
                // 401 would hide whether the job is gone.
                using var job = await backend.SendAsync(HttpMethod.Get, $"api/v1/jobs/{jobId}",
                    adjust: r => r.Headers.Add("X-Kravel-Admin-Key", TestBackend.AdminKey));

                await TestBackend.AssertError(oldTicket, 401, BackendErrorCode.NotAuthenticated);
                using var deletionJob = await backend.SendAsync(HttpMethod.Get, $"api/v1/jobs/{deletionJobId}",
                    adjust: r => r.Headers.Add("X-Kravel-Admin-Key", TestBackend.AdminKey));
                await TestBackend.AssertError(job, 404, BackendErrorCode.JobNotFound);
                await TestBackend.AssertError(deletionJob, 404, BackendErrorCode.JobNotFound);
                // Only sessions and jobs are dropped by age; the account itself is still known
                // after the 31 days.
                Assert.False((await backend.LoginAsync("housekeeping-device")).NewlyCreated);
            }
        }
        finally
        {
            // The test chose this folder itself and so removes it. Both backends are disposed by
            // the time this runs.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Deletion_clears_the_account_and_the_custom_id_can_start_afresh(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var leaving = await backend.LoginAsync("leaving-device");
        var staying = await backend.LoginAsync("staying-device");
        await backend.PostScoreAsync(leaving.SessionTicket, 999);
        await backend.PostScoreAsync(staying.SessionTicket, 5);
        (await Rename(backend, leaving, "Abschied")).Dispose();

        using var deleted = await backend.SendAsync(HttpMethod.Delete, $"api/v1/players/{leaving.PlayerId}", leaving.SessionTicket);
        var receipt = (await deleted.Content.ReadFromJsonAsync<JobReceipt>())!;
        // The order matters from here on: the old ticket is tried after the deletion, the other
        // player takes the freed name, and only then does the custom id log in again.
        using var oldSession = await backend.SendAsync(HttpMethod.Get, "api/v1/leaderboards/HighscoreRelease", leaving.SessionTicket);
        var board = await backend.TopAsync(staying.SessionTicket);
        // Differs from "Abschied" only in case, so it would be refused if the deleted account
        // still held its name.
        using var nameFree = await Rename(backend, staying, "abschied");
        var again = await backend.LoginAsync("leaving-device");
        var fresh = await backend.AroundMeAsync(again.SessionTicket, 1);
        // The deleted player's ticket no longer works, so the receipt is looked up with the
        // operator key.
        using var job = await backend.SendAsync(HttpMethod.Get, $"api/v1/jobs/{receipt.JobReceiptId}",
            adjust: r => r.Headers.Add("X-Kravel-Admin-Key", TestBackend.AdminKey));

        Assert.False(string.IsNullOrEmpty(receipt.JobReceiptId));
        await TestBackend.AssertError(oldSession, 401, BackendErrorCode.NotAuthenticated);
        // The remaining player had the lower score, 5 against 999, and moves up to position 0 as
        // the only row.
        Assert.Equal([(staying.PlayerId, 0)], board.Entries.Select(e => (e.PlayerId, e.Position)));
        await TestBackend.EnsureOk(nameFree);
        Assert.True(again.NewlyCreated);
        // The same custom id leads to a new player id without a score, so nothing is carried over
        // from the deleted account.
        Assert.NotEqual(leaving.PlayerId, again.PlayerId);
        Assert.Empty(fresh.Entries);
        Assert.Equal("delete", (await job.Content.ReadFromJsonAsync<JobStatus>())!.Kind);
    }
}
