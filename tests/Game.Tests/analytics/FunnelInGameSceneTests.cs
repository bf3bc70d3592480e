using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

/// <summary>The funnel has to be part of the real "Game" scene, or a migrated player's levels are never reported.</summary>
public class FunnelInGameSceneTests : RunTest
{
    [Fact]
    public void The_game_scene_replays_a_migrated_players_levels_and_then_drops_the_funnel()
    {
        GameController.MainMenuRequested = false;
        SecureSavePrefs.FirstInit();
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 1);
        StoreInt(PrefsKeys.LAST_SEND_FUNNEL_STEP, 0);
        Host.Start("Game");

        Host.RunSeconds(4.5f);
        var funnel = LogSink.Lines.Where(l => l.StartsWith("Analytics: LevelStart:1 ") || l.StartsWith("Analytics: LevelComplete:1,")).ToArray();
        Assert.Equal(new[] { "Analytics: LevelStart:1 --- Result:NotInitialized", "Analytics: LevelComplete:1,0) --- Result:NotInitialized" }, funnel);
        Assert.Equal(2, RecallInt(PrefsKeys.LAST_SEND_FUNNEL_STEP));
        Assert.Null(Host.Runtime.FindObjectOfType<FunnelHandler>());
    }
}
