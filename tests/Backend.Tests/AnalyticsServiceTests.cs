/*
 * Checks the analytics queue on the game's side: which events it accepts, how it keeps them in a
 * JSON file and how it delivers them to a backend. Services built one after another in a test
 * share the same queue file, so the later one picks up what the earlier one left. xUnit creates a
 * new instance of the class for each test, which gives each its own random folder, and Dispose
 * removes it afterwards.
 */
using Kravel.Backend.Client;
using Kravel.Backend.Contracts;
using Kravel.Backend.Storage;
using Kravel.Backend.Tests.Support;

namespace Kravel.Backend.Tests;

public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kravel-analytics-test-" + Guid.NewGuid().ToString("N"));

    private string QueueFile => Path.Combine(folder, "analytics-queue.json");

    /// <summary>
    /// The short delays let sending and retrying happen within a test's patience; max lowers the
    /// limit for the test that fills the queue.
    /// </summary>
    private static AnalyticsServiceOptions Fast(int max = 1000) => new()
    {
        MaxQueuedEvents = max,
        BatchDelay = TimeSpan.FromMilliseconds(10),
        RetryDelay = TimeSpan.FromMilliseconds(50),
        RequestTimeout = TimeSpan.FromSeconds(5),
    };

    [Fact]
    public async Task Events_wait_on_disk_while_the_server_is_down_and_go_out_on_a_later_start()
    {
        var main = new MainThreadQueue();
        // The test relies on nothing answering at this loopback port, so the events have to stay
        // queued.
        using (var offline = new AnalyticsService(new Uri("http://127.0.0.1:9/"), QueueFile, main.Post, Fast()))
        {
            Assert.Equal(AnalyticsResultCode.Ok, offline.LevelStart(1));
            Assert.Equal(AnalyticsResultCode.Ok, offline.LevelComplete(1, new Dictionary<string, object> { ["FailCount"] = 2 }));
            Assert.Equal(AnalyticsResultCode.Ok, offline.ScreenVisit("Settings_Visited"));
            Assert.Equal(AnalyticsResultCode.Ok, offline.CustomEvent("PrivacyPolicy_Button"));
            await offline.FlushAsync();
            Assert.Equal(4, offline.PendingCount);
        }
        // Read after the using block has disposed the service, so the events must be on disk by
        // then.
        Assert.Contains("PrivacyPolicy_Button", File.ReadAllText(QueueFile));

        await using var backend = await TestBackend.StartAsync(Store.Sqlite);
        using (var online = new AnalyticsService(backend.BaseUrl, QueueFile, main.Post, Fast()))
        {
            // This service is given no events of its own, so whatever it sends came from the file.
            // Polling ends as soon as the queue is empty, or after 20 seconds, when the next check
            // fails.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (online.PendingCount > 0 && DateTime.UtcNow < deadline)
                await Task.Delay(20);
            Assert.Equal(0, online.PendingCount);
        }
        await using var analytics = AnalyticsDatabase.Open(backend.Settings);
        Assert.Equal(4, await new AnalyticsStore(analytics).CountAsync(CancellationToken.None));
        // Delivered events must also leave the file, or the next start would send them again.
        Assert.DoesNotContain("PrivacyPolicy_Button", File.ReadAllText(QueueFile));
    }

    [Fact]
    public void Bad_events_a_full_queue_and_a_stopped_service_get_their_result_codes()
    {
        var main = new MainThreadQueue();
        // With no server address nothing drains the queue, so the limit of 3 is reached
        // predictably.
        var service = new AnalyticsService(null, QueueFile, main.Post, Fast(max: 3));

        Assert.Equal(AnalyticsResultCode.InvalidData, service.LevelStart(0));
        Assert.Equal(AnalyticsResultCode.InvalidData, service.CustomEvent(""));
        Assert.Equal(AnalyticsResultCode.InvalidData, service.ScreenVisit(null!));
        // A bare object is refused as a value, while the number 2 is accepted in the test above.
        Assert.Equal(AnalyticsResultCode.InvalidData, service.LevelComplete(2, new Dictionary<string, object> { ["FailCount"] = new object() }));
        Assert.Equal(AnalyticsResultCode.Ok, service.LevelStart(1));
        Assert.Equal(AnalyticsResultCode.Ok, service.LevelStart(2));
        Assert.Equal(AnalyticsResultCode.Ok, service.LevelStart(3));
        // The four refused events took no room: three were accepted, and only the next one meets
        // the limit.
        Assert.Equal(AnalyticsResultCode.SizeLimitReached, service.LevelStart(4));
        service.Dispose();
        Assert.Equal(AnalyticsResultCode.NotInitialized, service.LevelStart(5));

        using var reopened = new AnalyticsService(null, QueueFile, main.Post, Fast(max: 3));
        Assert.Equal(3, reopened.PendingCount);
    }

    [Fact]
    public void A_damaged_queue_file_is_moved_aside_and_the_service_starts_empty()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(QueueFile, "{ not json");
        var main = new MainThreadQueue();

        using var service = new AnalyticsService(null, QueueFile, main.Post, Fast());

        Assert.Equal(0, service.PendingCount);
        // The unreadable content is kept under another name rather than lost.
        Assert.True(File.Exists(QueueFile + ".damaged"));
        Assert.Equal(AnalyticsResultCode.Ok, service.CustomEvent("AccountDeleted_Confirmed"));
    }

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, hence the check.
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
