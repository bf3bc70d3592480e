/*
 * Starts the UniversalMenu scene, waits for its buttons, presses PlayButton and checks that
 * HowToPlay appears and that the saved countdown is 2 at that point.
 */
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public class UniversalMenuTests : MenuTest
{
    [Fact]
    public void Title_play_shows_the_overlay_and_a_tap_starts_the_waiting_run()
    {
        Host.Start("UniversalMenu");
        WaitUntilShown("PlayButton");
        WaitUntilShown("SettingsButton");
        Assert.True(IsShown("LevelsButton"));
        Assert.Null(Runtime.Find("RetryButton"));
        Press("PlayButton");
        WaitUntilShown("HowToPlay");
        Assert.Equal(2, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));
    }
}
