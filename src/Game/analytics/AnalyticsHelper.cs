using Kravel.Backend.Client;
using Kravel.Backend.Contracts;
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game;

/// <summary>
/// The one place that reports analytics events. The service takes each event at once and
/// delivers it in the background (keeping it on disk until then); the game only logs the result code.
/// </summary>
public static class AnalyticsHelper
{
    private static AnalyticsService? service;
    private static Log? log;

    /// <summary>None means analytics are off: every event is refused as NotInitialized.</summary>
    public static void Attach(AnalyticsService? service_, Log log_)
    {
        service = service_;
        log = log_ ?? throw new ArgumentNullException(nameof(log_));
    }

    internal static void Detach()
    {
        service = null;
        log = null;
    }

    /// <param name="LevelNr_">Level index from 0; the event counts levels from 1.</param>
    public static void LevelStarted(int LevelNr_)
    {
        int level = LevelNr_ + 1;
        var result = service?.LevelStart(level) ?? AnalyticsResultCode.NotInitialized;
        Write("Analytics: LevelStart:" + level + " --- Result:" + result);
    }

    public static void LevelCompleted(int LevelNr_)
    {
        int level = LevelNr_ + 1;
        int failCount = RecallInt(PrefsKeys.LEVEL_FAIL_COUNT, LevelNr_);
        var result = service?.LevelComplete(level, new Dictionary<string, object> { ["FailCount"] = failCount }) ?? AnalyticsResultCode.NotInitialized;
        Write("Analytics: LevelComplete:" + level + "," + failCount + ") --- Result:" + result);
    }

    public static void ScreenVisited(string screenName_)
    {
        var result = service?.ScreenVisit(screenName_) ?? AnalyticsResultCode.NotInitialized;
        Write("Analytics: ScreenVisit:" + screenName_ + " --- Result:" + result);
    }

    public static void GenericEvent(string eventName_)
    {
        var result = service?.CustomEvent(eventName_) ?? AnalyticsResultCode.NotInitialized;
        Write("Analytics: CustomEvent:" + eventName_ + " --- Result:" + result);
    }

    public static void BannerClicked(Globals.BannerTypes BannerType_) => GenericEvent(Globals.GetBannerName(BannerType_) + "_Clicked");

    public static void BannerDisplayed(Globals.BannerTypes BannerType_) => GenericEvent(Globals.GetBannerName(BannerType_) + "_Displayed");

    private static void Write(string line)
    {
        (log ?? throw new InvalidOperationException("AnalyticsHelper is not attached: call GameServices.Attach(runtime, ...) at start-up.")).Info(line);
    }
}
