/*
 * Checks the replay of level events for a player whose stored progress is ahead of the last
 * reported funnel step. Each level gives two steps, a start and a completion, so three levels make
 * six. The tests store the progress first, then start a scene holding a FunnelHandler and read its
 * events from the log.
 */
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public class FunnelHandlerTests : GameTest
{
    public FunnelHandlerTests() : base(new CodeSceneProvider()
        .Add("Game", s => s.CreateObject("FunnelHandler").AddComponent<FunnelHandler>())
        .Add("Other", s => s.CreateObject("Something")))
    {
    }

    private string[] FunnelEvents() => LogSink.Lines.Where(l => l.StartsWith("Analytics: ")).ToArray();

    [Fact]
    public void A_migrated_player_with_three_levels_gets_six_events_two_seconds_apart()
    {
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 3);
        StoreInt(PrefsKeys.LAST_SEND_FUNNEL_STEP, 0);
        // The index counts from 0, so this is level 2 and shows up as "2,2)" below.
        StoreInt(PrefsKeys.LEVEL_FAIL_COUNT, 1, 2);
        Host.Start("Game");

        var expected = new[]
        {
            "Analytics: LevelStart:1 --- Result:NotInitialized",
            "Analytics: LevelComplete:1,0) --- Result:NotInitialized",
            "Analytics: LevelStart:2 --- Result:NotInitialized",
            "Analytics: LevelComplete:2,2) --- Result:NotInitialized",
            "Analytics: LevelStart:3 --- Result:NotInitialized",
            "Analytics: LevelComplete:3,0) --- Result:NotInitialized",
        };
        // The first event comes without the two-second wait.
        Host.RunFrames(1);
        Assert.Equal(expected[..1], FunnelEvents());
        // Each round checks just before the interval ends (1.9 s) that nothing new came, then at
        // 2.0 s that event n did and that its step was saved.
        for (int n = 2; n <= 6; n++)
        {
            Host.RunSeconds(1.9f);
            Assert.Equal(n - 1, FunnelEvents().Length);
            // The replay goes on while the player loads other scenes.
            if (n == 3) Host.Runtime.Scenes.LoadScene("Other");
            Host.RunSeconds(0.1f);
            Assert.Equal(expected[..n], FunnelEvents());
            Assert.Equal(n, RecallInt(PrefsKeys.LAST_SEND_FUNNEL_STEP));
        }

        // Waits longer than one interval to show that no seventh event follows and the handler is
        // gone.
        Host.RunSeconds(2.1f);
        Assert.Equal(6, FunnelEvents().Length);
        Assert.Equal(6, RecallInt(PrefsKeys.LAST_SEND_FUNNEL_STEP));
        Assert.Null(Host.Runtime.FindObjectOfType<FunnelHandler>());
    }

    /// <summary>
    /// No levels at all, all 3 * 2 = 6 steps sent, and a stored step beyond the last one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 6)]
    [InlineData(3, 9)]
    public void With_nothing_to_report_the_funnel_removes_itself_at_once(int maxLevel, int step)
    {
        StoreInt(PrefsKeys.MAX_LEVEL_NR, maxLevel);
        StoreInt(PrefsKeys.LAST_SEND_FUNNEL_STEP, step);
        Host.Start("Game");
        Host.RunFrames(1);
        Assert.Empty(FunnelEvents());
        Assert.Null(Host.Runtime.FindObjectOfType<FunnelHandler>());
        Assert.Empty(Host.Runtime.Scenes.PersistentScene.Roots);
    }
}
