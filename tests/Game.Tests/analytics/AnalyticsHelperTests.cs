/*
 * Checks that each AnalyticsHelper call reaches the attached service and leaves one log line with
 * the service's result code. The constructor attaches an AnalyticsService without an address, so
 * accepted events pile up in a queue file and PendingCount shows what was taken. The tests compare
 * that count and the last log line after a call. The other tests detach the service, or open a
 * second one on the same queue file.
 */
using Kravel.Backend.Client;
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public class AnalyticsHelperTests : GameTest
{
    /// <summary>
    /// A folder per test instance, so the queue starts empty and counts do not leak between tests.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("kravel-analytics-");
    private readonly AnalyticsService service;

    public AnalyticsHelperTests()
    {
        // No address: the real service keeps every accepted event on disk for a later start.
        service = new AnalyticsService(null, Path.Combine(dir.FullName, "queue.json"), Host.Runtime.MainThread.Post);
        GameServices.Attach(Host.Runtime, analytics: service);
    }

    /// <summary>
    /// The service goes first and the folder last, because the service's queue file lies in it.
    /// </summary>
    public override void Dispose()
    {
        service.Dispose();
        base.Dispose();
        dir.Delete(recursive: true);
    }

    private string LastLine() => LogSink.Lines[^1];

    /// <summary>
    /// The delegates run only inside the test, after the constructor has attached the service.
    /// Level arguments count from 0 and the log from 1, so 14 is logged as 15 and the refused -1 as
    /// 0.
    /// </summary>
    public static TheoryData<Action, string> Events => new()
    {
        { () => AnalyticsHelper.LevelStarted(0), "Analytics: LevelStart:1 --- Result:Ok" },
        { () => AnalyticsHelper.LevelStarted(14), "Analytics: LevelStart:15 --- Result:Ok" },
        { () => AnalyticsHelper.LevelCompleted(14), "Analytics: LevelComplete:15,3) --- Result:Ok" },
        { () => AnalyticsHelper.LevelCompleted(2), "Analytics: LevelComplete:3,0) --- Result:Ok" },
        { () => AnalyticsHelper.ScreenVisited("Settings_Visited"), "Analytics: ScreenVisit:Settings_Visited --- Result:Ok" },
        { () => AnalyticsHelper.ScreenVisited("Credits_Visited"), "Analytics: ScreenVisit:Credits_Visited --- Result:Ok" },
        { () => AnalyticsHelper.GenericEvent("PrivacyPolicy_Button"), "Analytics: CustomEvent:PrivacyPolicy_Button --- Result:Ok" },
        { () => AnalyticsHelper.GenericEvent("AccountDeleted_Confirmed"), "Analytics: CustomEvent:AccountDeleted_Confirmed --- Result:Ok" },
        { () => AnalyticsHelper.BannerClicked(Globals.BannerTypes.Pumblewood), "Analytics: CustomEvent:Pumblewood_Clicked --- Result:Ok" },
        { () => AnalyticsHelper.BannerClicked(Globals.BannerTypes.FennricOmbrelux), "Analytics: CustomEvent:Ombrelux_Clicked --- Result:Ok" },
        { () => AnalyticsHelper.BannerClicked(Globals.BannerTypes.COUNT), "Analytics: CustomEvent:?_Clicked --- Result:Ok" },
        { () => AnalyticsHelper.BannerClicked((Globals.BannerTypes)(-1)), "Analytics: CustomEvent:?_Clicked --- Result:Ok" },
        { () => AnalyticsHelper.BannerDisplayed(Globals.BannerTypes.Zandrop2), "Analytics: CustomEvent:Zandrop2_Displayed --- Result:Ok" },
        // Refused by the service: only the result code is logged.
        { () => AnalyticsHelper.LevelStarted(-1), "Analytics: LevelStart:0 --- Result:InvalidData" },
        { () => AnalyticsHelper.ScreenVisited(""), "Analytics: ScreenVisit: --- Result:InvalidData" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_is_sent_once_and_its_result_logged(Action send, string expectedLine)
    {
        // Gives only index 14 a fail count, hence "15,3)" for LevelCompleted(14) but "3,0)" for
        // LevelCompleted(2).
        StoreInt(PrefsKeys.LEVEL_FAIL_COUNT, 14, 3);
        int before = service.PendingCount;
        send();
        Assert.Equal(expectedLine, LastLine());
        // An accepted event adds exactly one to the queue; a refused one must leave it unchanged.
        Assert.Equal(expectedLine.EndsWith("Result:Ok") ? before + 1 : before, service.PendingCount);
    }

    [Fact]
    public void Without_a_service_events_are_logged_as_not_initialised()
    {
        // Attaching again without the analytics argument replaces the constructor's service for
        // this test.
        GameServices.Attach(Host.Runtime);
        AnalyticsHelper.LevelStarted(4);
        Assert.Equal("Analytics: LevelStart:5 --- Result:NotInitialized", LastLine());
    }

    [Fact]
    public void Events_kept_on_disk_are_sent_by_a_later_start()
    {
        AnalyticsHelper.LevelStarted(0);
        AnalyticsHelper.GenericEvent("ConfigDataUsage_Button");
        // Closes the first service before another opens the same file. Teardown disposes it a
        // second time, so Dispose must stand being repeated.
        service.Dispose();

        using var next = new AnalyticsService(null, Path.Combine(dir.FullName, "queue.json"), Host.Runtime.MainThread.Post);
        Assert.Equal(2, next.PendingCount);
    }
}
