/*
 * Runs the backend on a small mounted disk that is filled on purpose. The first test writes until
 * the server refuses, checks how it behaves while full, frees the space and writes again, then
 * restarts on the same folder and looks for each confirmed score. The acknowledged dictionary
 * links the two halves. The second test tries to start a server when the disk is already full.
 */
using System.Net.Http.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Kravel.Backend.Tests;

public sealed class FullDiskTests
{
    [Theory, OnSmallDisk]
    public async Task A_full_disk_refuses_writes_with_503_logs_once_and_loses_nothing(Store store)
    {
        using var disk = SmallDisk.Mount(16);
        var log = new LogSink();
        var folder = Path.Combine(disk.Path, "backend");
        var acknowledged = new Dictionary<string, int>();
        await using (var backend = await TestBackend.StartAsync(store, s => { s.DataDirectory = folder; s.LogSink = log; }))
        {
            // Filled only after the server is up, because it refuses to start on a full disk. The
            // returned path is deleted later to free the space.
            var filler = disk.Fill();
            HttpResponseMessage? refused = null;
            // New accounts grow the file; the write-ahead log runs out of room within a few dozen.
            for (var i = 0; i < 5000 && refused is null; i++)
            {
                var login = await backend.SendAsync(HttpMethod.Post, "api/v1/auth/custom-id", body: new CustomIdLoginRequest($"full-disk-{i:D4}", true));
                if (!login.IsSuccessStatusCode)
                {
                    // Kept undisposed, because its body and headers are examined after the loop.
                    // Either the login or the score post may be the first to be refused.
                    refused = login;
                    break;
                }
                var player = (await login.Content.ReadFromJsonAsync<LoginResult>())!;
                login.Dispose();
                var post = await backend.SendAsync(HttpMethod.Post, "api/v1/statistics", player.SessionTicket,
                    new UpdateStatisticsRequest([new StatisticUpdate("HighscoreRelease", 1000 + i, 0)]));
                if (post.IsSuccessStatusCode)
                {
                    // Recorded only on success, so a refused score is not expected after the
                    // restart.
                    acknowledged[player.PlayerId] = 1000 + i;
                    post.Dispose();
                }
                else
                {
                    refused = post;
                }
            }
            // Still null if all 5000 rounds went through, which would mean the disk never filled
            // up.
            Assert.NotNull(refused);
            await TestBackend.AssertError(refused, 503, BackendErrorCode.StorageFull);
            Assert.True(refused.Headers.RetryAfter is not null);
            // More attempts while the disk is full, whose answers are not checked: they are there
            // to show that the warning below is logged once and not per request.
            for (var i = 0; i < 5; i++)
                (await backend.SendAsync(HttpMethod.Post, "api/v1/auth/custom-id", body: new CustomIdLoginRequest($"while-full-{i}", true))).Dispose();
            using var degraded = await backend.Http.GetAsync("/healthz");
            var degradedText = await degraded.Content.ReadAsStringAsync();

            Assert.Equal(503, (int)degraded.StatusCode);
            Assert.Contains("degraded", degradedText);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("disk holding the database is full"));
            // A full disk is an expected state, so it must produce neither error entries nor
            // logged exceptions.
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error || l.Error is not null);

            // The same server must accept writes again once there is room, without a restart.
            File.Delete(filler);
            var later = await backend.LoginAsync("after-the-clean-up");
            await backend.PostScoreAsync(later.SessionTicket, 1);
            acknowledged[later.PlayerId] = 1;
            using var healthy = await backend.Http.GetAsync("/healthz");
            await TestBackend.EnsureOk(healthy);
        }

        await using (var restarted = await TestBackend.StartAsync(store, s => s.DataDirectory = folder))
        {
            var reader = await restarted.LoginAsync("full-disk-reader");
            var stored = new Dictionary<string, int>();
            for (var start = 0; ; start += 100)
            {
                var page = await restarted.TopAsync(reader.SessionTicket, start, 100);
                foreach (var entry in page.Entries)
                    stored[entry.PlayerId] = entry.Score;
                // A page with fewer than 100 entries is the last. With 250 entries the pages hold
                // 100, 100 and 50; with exactly 200, a third, empty page ends the loop.
                if (page.Entries.Count < 100)
                    break;
            }
            // A lost player reads as -1, which matches no recorded score, since those are 1 or at
            // least 1000.
            Assert.All(acknowledged, a => Assert.Equal(a.Value, stored.GetValueOrDefault(a.Key, -1)));
        }
    }

    [Theory, OnSmallDisk]
    public async Task A_server_on_a_full_disk_does_not_start_and_says_why(Store store)
    {
        using var disk = SmallDisk.Mount(4);
        // Created before the disk is filled, as there may be no room for a new folder afterwards.
        Directory.CreateDirectory(Path.Combine(disk.Path, "backend"));
        disk.Fill();

        var failure = await Record.ExceptionAsync(() => TestBackend.StartAsync(store, s => s.DataDirectory = Path.Combine(disk.Path, "backend")));

        var refused = Assert.IsType<BackendStartException>(failure);
        Assert.Contains("is full", refused.Message);
    }
}
