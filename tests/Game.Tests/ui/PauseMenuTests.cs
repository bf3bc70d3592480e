/*
 * Checks the pause menu by itself, loaded additively over a bare scene instead of a real level.
 * Each test first plants a component with a pending timed call, then opens the menu, which brings
 * the time scale to 0, and leaves through one of its buttons. The planted call and the game clock
 * show whether game time really stood still, while the host goes on running frames and the menu's
 * own animations play.
 */
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class PauseMenuTests : MenuTest
{
    public sealed class Ticker : Component
    {
        public int Calls;
        public void tick() => Calls++;
    }

    private Ticker StartRunWithPendingCall(float delay)
    {
        var scene = Runtime.Scenes.CreateScene("Run");
        var ticker = scene.CreateObject("Ticker").AddComponent<Ticker>();
        Host.RunFrames(1);
        ticker.Invoke(nameof(Ticker.tick), delay);
        return ticker;
    }

    private void OpenPause()
    {
        Runtime.Scenes.LoadScene("PauseMenu", LoadSceneMode.Additive);
        Host.RunFrames(2);
    }

    [Fact]
    public void Pause_stops_game_time_and_timed_calls_but_its_buttons_still_pop_in()
    {
        var ticker = StartRunWithPendingCall(0.5f);
        OpenPause();
        Assert.Equal(0, Runtime.Time.TimeScale);
        double gameTime = Runtime.Time.TimeSeconds;
        Host.RunSeconds(2);
        Assert.Equal(gameTime, Runtime.Time.TimeSeconds);
        Assert.Equal(0, ticker.Calls);
        Assert.True(IsShown("ResumeButton") && IsShown("HomeButton") && IsShown("Board"));

        Press("ResumeButton");
        Assert.Equal(1, Runtime.Time.TimeScale);
        Assert.False(Loaded("PauseMenu"));
        // The call was due 0.5 game seconds after it was set, and the pause added nothing to that.
        // With the few frames before the pause, 0.4 s is still too early; 0.6 s in all is past it.
        Host.RunSeconds(0.4f);
        Assert.Equal(0, ticker.Calls);
        // Late by the length of the pause, not lost.
        Host.RunSeconds(0.2f);
        Assert.Equal(1, ticker.Calls);
    }

    [Fact]
    public void Home_clears_the_checkpoint_and_asks_for_the_title()
    {
        Globals.GameResult.LastCheckpointPosX = 40;
        Globals.GameResult.LastCheckpointScore = 120;
        GameController.MainMenuRequested = false;
        StartRunWithPendingCall(1);
        OpenPause();
        Host.RunSeconds(1);
        // Read before Home is pressed, so that the second tap lands where Resume stood even once
        // the buttons have begun to leave.
        var resume = ScreenCentre("ResumeButton");
        Press("HomeButton");
        Host.Input.Tap(resume);
        Host.RunFrames(1);
        Assert.Equal(0, Globals.GameResult.LastCheckpointPosX);
        Assert.Equal(0, Globals.GameResult.LastCheckpointScore);
        Assert.True(GameController.MainMenuRequested);
        Assert.Equal(1, Runtime.Time.TimeScale);
        Assert.Contains(LogSink.Lines, l => l.Contains("LoadScene() 'Game'"));
        Assert.False(Loaded("PauseMenu"));
    }
}
