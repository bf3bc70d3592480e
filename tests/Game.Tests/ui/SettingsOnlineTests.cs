/*
 * Opens the privacy pages of the settings with a running backend and real analytics. The
 * constructor replaces the application services with ones whose launcher merely answers true, so
 * addresses are recorded in OpenedUrls and no browser starts. The test attaches the analytics
 * before the scene loads.
 */
using Kravel.Backend.Client;
using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>The settings' privacy pages against the real in-process backend.</summary>
public sealed class SettingsOnlineTests : OnlineTest
{
    private readonly ApplicationServices app;
    private AnalyticsService? analytics;

    public SettingsOnlineTests()
    {
        ScreenDriver.UseRepoAssets(Host.Runtime, "UniversalMenu");
        app = new ApplicationServices(Host.Runtime.Log, Dir.FullName, "1.4.2", launcher: _ => true);
        Host.Runtime.Application = app;
    }

    public override void Dispose()
    {
        // Disposed before the base class takes down what the analytics still use; null when a test
        // ended before making it.
        analytics?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Privacy_policy_and_data_usage_both_open_the_backends_privacy_page()
    {
        analytics = new AnalyticsService(Backend.BaseUrl, Path.Combine(Dir.FullName, "analytics.json"), Host.Runtime.MainThread.Post);
        GameServices.Attach(Host.Runtime, Client, analytics);
        Host.Start("SettingsMenu");
        Host.RunSeconds(0.6f);
        string privacy = new Uri(Backend.BaseUrl, "/privacy").AbsoluteUri;

        Host.TapOn(Host.Object("PrivacyButton"));
        Assert.Equal([privacy], app.OpenedUrls);

        Host.TapOn(Host.Object("DataUsageButton"));
        // The data usage address has to be asked for first, so the test pumps until the answer has
        // been handled.
        PumpUntil(() => app.OpenedUrls.Count == 2);
        Assert.Equal(privacy, app.OpenedUrls[1]);
        Assert.True(LogSink.Contains("Analytics: CustomEvent:ConfigDataUsage_Button --- Result:Ok"));
    }
}
