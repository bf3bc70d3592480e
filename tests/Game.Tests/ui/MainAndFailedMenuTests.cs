/*
 * Tests how the main and failed menus leave: Play releases a waiting run, Retry reloads the game,
 * and two buttons open other menus. Each test waits for the menu to appear, presses a button and
 * checks just before and just after the expected delay. Requested reads the log for a scene load.
 */
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class MainAndFailedMenuTests : MenuTest
{
    private bool Requested(string scene) => LogSink.Lines.Any(l => l.Contains($"LoadScene() '{scene}'"));

    [Fact]
    public void Main_menu_play_starts_the_waiting_run_after_its_exit_animation()
    {
        // A bare scene with only a GameController stands in for the run. The menu is loaded
        // additively so that this run stays alive beneath it.
        var game = Runtime.Scenes.CreateScene("Run").CreateObject("GameController").AddComponent<GameController>();
        Runtime.Scenes.LoadScene("MainMenu", LoadSceneMode.Additive);
        Host.RunFrames(1);
        WaitUntilShown("InfoButton");
        Press("PlayButton");
        // Pressed while the menu is already leaving, so it must have no effect; the last line
        // confirms that.
        Press("SettingsButton");
        Host.RunSeconds(0.9f);
        Assert.False(game.GameRunning);
        Assert.True(Host.RunUntil(() => game.GameRunning && !Loaded("MainMenu"), 0.2f));
        Assert.False(Requested("SettingsMenu"));
    }

    [Theory]
    [InlineData("MainMenu", "SettingsButton", "SettingsMenu")]
    [InlineData("MainMenu", "PokalButton", "HighscoreMenu")]
    [InlineData("FailedMenu", "SettingsButton", "SettingsMenu")]
    [InlineData("FailedMenu", "PokalButton", "HighscoreMenu")]
    public void Settings_and_trophy_open_their_menu_after_0_4_s(string menu, string button, string scene)
    {
        Host.Start(menu);
        WaitUntilShown("InfoButton");
        Press(button);
        // Brackets the delay: nothing may be requested by 0.35 s, but the request must come within
        // the next 0.1 s.
        Host.RunSeconds(0.35f);
        Assert.False(Requested(scene));
        Assert.True(Host.RunUntil(() => Requested(scene), 0.1f));
    }

    [Fact]
    public void Failed_menu_retry_fades_out_and_reloads_the_game()
    {
        Host.Start("FailedMenu");
        WaitUntilShown("InfoButton");
        Press("RetryButton");
        Press("PokalButton");
        Assert.True(Host.RunUntil(() => Requested("Game"), 0.6f));
        // The trophy button would act after 0.4 s, so this wait is long enough for a wrongly
        // accepted press to show.
        Host.RunSeconds(0.5f);
        Assert.False(Requested("HighscoreMenu"));
    }
}
