/*
 * Sends one mixed batch of analytics events to a running backend twice, then checks the result
 * given for each event and the number of events stored. The results come from the HTTP answer,
 * while the count is read directly from the analytics database opened with the same settings, so a
 * wrong answer and wrong storage show up separately.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Storage;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class AnalyticsApiTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task Each_event_gets_a_result_and_a_batch_sent_twice_is_stored_once(Store store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var failCount = new Dictionary<string, JsonElement> { ["FailCount"] = JsonSerializer.SerializeToElement(3) };
        // Four valid events come first, then three bad ones: level 0, an unknown type and a
        // missing id. The checks below go by position, so keep this order.
        var batch = new AnalyticsBatch("install-1",
        [
            new AnalyticsEvent("e1", AnalyticsEventTypes.LevelStart, 1, null, null, DateTimeOffset.UtcNow),
            new AnalyticsEvent("e2", AnalyticsEventTypes.LevelComplete, 15, null, failCount, DateTimeOffset.UtcNow),
            new AnalyticsEvent("e3", AnalyticsEventTypes.ScreenVisit, null, "Settings_Visited", null, null),
            new AnalyticsEvent("e4", AnalyticsEventTypes.Custom, null, "Pumblewood_Clicked", null, null),
            new AnalyticsEvent("e5", AnalyticsEventTypes.LevelStart, 0, null, null, null),
            new AnalyticsEvent("e6", "teleport", null, "x", null, null),
            new AnalyticsEvent(null, AnalyticsEventTypes.Custom, null, "no-id", null, null),
        ]);

        using var first = await backend.Http.PostAsJsonAsync("api/v1/analytics/events", batch);
        using var again = await backend.Http.PostAsJsonAsync("api/v1/analytics/events", batch);
        var results = (await first.Content.ReadFromJsonAsync<AnalyticsBatchResult>())!.Results;

        Assert.Equal(["Ok", "Ok", "Ok", "Ok", "InvalidData", "InvalidData", "InvalidData"], results.Select(r => r.Name));
        Assert.All(results.Skip(4), r => Assert.False(string.IsNullOrEmpty(r.Message)));
        // The repeat must succeed as a whole, so a sender that missed the first answer can send
        // again.
        await TestBackend.EnsureOk(again);
        await using var analytics = AnalyticsDatabase.Open(backend.Settings);
        // Four, not eight: e1 to e4 carry the same ids in both posts.
        Assert.Equal(4, await new AnalyticsStore(analytics).CountAsync(CancellationToken.None));
    }
}
