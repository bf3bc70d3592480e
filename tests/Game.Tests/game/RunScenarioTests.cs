/*
 * Plays level 1 in a simulated host and checks what a run leaves behind. A test normally calls
 * Run.StartLevel, steers with Run.FlyUntil until a condition holds, then dies, pauses or presses a
 * key. Time moves in the Host.Run calls and in such helpers, so input set on Host.Input needs at
 * least one frame before its effect can be asserted. Results are read from Globals.GameResult, the
 * stored prefs, the recorded sound effects and the log. Scene changes are judged by counting load
 * requests or by asking whether the scene is loaded.
 */
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

/// <summary>Whole runs of level 1 with scripted taps: death, retry from the checkpoint, pause.</summary>
public class RunScenarioTests : RunTest
{
    /// <summary>
    /// Needed for the expected percentage. The first test compares it with Game.LevelMaxScore at
    /// the start, so a change to the level's points fails there and not in the percentage sum.
    /// </summary>
    private const int LevelMaxScore = 430;

    /// <summary>
    /// With 0 nothing is stored and the run's score is a new record. 5000 lies above the level's
    /// maximum of 430, so this run cannot beat it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void A_run_that_ends_on_the_death_floor_is_recorded_as_failed(int storedHighscore)
    {
        Run.StartLevel(1);
        // Stores the score without its percentage, which is why the percentage is still expected
        // to be 0 when the old highscore stands.
        if (storedHighscore > 0) StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 0, storedHighscore);
        Assert.Equal(LevelMaxScore, Game.LevelMaxScore);

        // At least 30 points make the score and the percentage differ from their zero defaults: 30
        // of 430 is 6 percent.
        Assert.True(Run.FlyUntil(() => Game.Score >= 30 && Run.OwlPosition.X > 10, 20));
        Run.FallToDeath();
        int score = Game.Score;
        float died = Run.Now;
        Assert.False(Game.GameRunning);

        Assert.True(Host.RunUntil(() => Run.SceneLoadRequests("UniversalMenu") > 0, 2));
        // The result screen is requested about one second after the fall, not at once. The range
        // leaves room for whole frames.
        Assert.InRange(Run.Now - died, 0.95f, 1.1f);
        Assert.Contains(SoundEffects.FailJingle, Run.Effects);
        Assert.False(MusicManager.instance!.musicSource!.IsPlaying);

        var result = Globals.GameResult;
        Assert.False(result.LevelCompleted);
        Assert.Equal(score, result.LevelScore);
        // The percentage is cut off, not rounded: 30 / 430 * 100 = 6.98 gives 6. The added 0.001
        // keeps an exact value, such as 43 of 430 = 10, from dropping to 9 when the float division
        // lands just below it.
        Assert.Equal((int)(score / (float)LevelMaxScore * 100 + 0.001f), result.LevelScorePercent);
        Assert.Equal(1, RecallInt(PrefsKeys.LEVEL_FAIL_COUNT, 0));
        Assert.Equal(1, Run.Count("Level 1 fail count=1"));
        // A failed run must not raise the highest level number.
        Assert.Equal(0, RecallInt(PrefsKeys.MAX_LEVEL_NR));
        bool higher = score > storedHighscore;
        Assert.Equal(higher, result.NewLevelHighscore);
        Assert.Equal(higher ? score : storedHighscore, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, 0));
        Assert.Equal(higher ? result.LevelScorePercent : 0, RecallInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, 0));
        Assert.False(Game.scoreTextPop!.Visible);
        Assert.False(Game.pauseButton!.Visible);
        Assert.True(UniversalMenuController.ShowResultMode);

        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.IsSceneLoaded("UniversalMenu"), 1));
        // Three more seconds give a repeated request time to show up; the count must still be 1.
        Host.RunSeconds(3);
        Assert.Equal(1, Run.SceneLoadRequests("UniversalMenu"));
    }

    [Fact]
    public void A_retry_after_the_checkpoint_resumes_before_it_with_the_score_of_that_moment()
    {
        Run.StartLevel(1);
        Assert.True(Run.FlyUntil(() => Globals.GameResult.LastCheckpointPosX > 0, 40));
        // FlyUntil stops once the checkpoint is recorded, so the score read here must match the
        // one saved with it.
        int atCheckpoint = Game.Score;
        Assert.Equal(53f, Globals.GameResult.LastCheckpointPosX);
        Assert.Equal(atCheckpoint, Globals.GameResult.LastCheckpointScore);
        Assert.Equal(1, Run.Count("GameController: onCheckpointReached() - Score:" + atCheckpoint + " - PosX:53"));

        // Five units past the checkpoint at x = 53, so that resuming at the place of death could
        // not be mistaken for resuming at the checkpoint.
        Assert.True(Run.FlyUntil(() => Run.OwlPosition.X > 58, 5));
        Run.FallToDeath();
        Assert.True(Host.RunUntil(() => Run.SceneLoadRequests("UniversalMenu") > 0, 2));
        // Points collected after the checkpoint may have raised the score. The retry has to fall
        // back to atCheckpoint, not carry on from this value.
        Assert.True(Game.Score >= atCheckpoint);

        // the result screen's retry loads "Game" again; a new controller sets the run up
        Run.Reload();
        // The owl restarts 0.6 units short of the checkpoint: 53 - 0.6 = 52.4.
        Assert.Equal(52.4f, Run.OwlPosition.X, 3);
        Assert.Equal(atCheckpoint, Game.Score);
        Assert.Equal(atCheckpoint.ToString(), Game.scoreText!.Value);
        var checkpoint = Host.Runtime.FindObjectOfType<CheckpointController>()!;
        Assert.True(checkpoint.IsActive);
        Assert.False(Owl.IsDead);

        Assert.True(Run.FlyUntil(() => Run.OwlPosition.X > 57, 5));
        // The owl has just flown over x = 53 again, but the checkpoint was already active after
        // the reload, so the log still holds a single entry.
        Assert.Equal(1, LogSink.Entries.Count(e => e.Text.StartsWith("GameController: onCheckpointReached()")));
        Assert.True(Game.GameRunning);
    }

    [Fact]
    public void The_pause_button_opens_the_pause_menu_and_comes_back_a_second_later()
    {
        Run.StartLevel(1);
        Assert.True(Run.FlyUntil(() => Run.Now > 2, 5));
        var pause = Game.pauseButton!;
        Assert.True(pause.GameObject.ActiveSelf);

        // The tap is handled in the next frame, hence the one frame before the menu request is
        // counted.
        Run.TapOn(pause);
        Host.RunFrames(1);
        Assert.Equal(1, Run.SceneLoadRequests("PauseMenu"));
        Assert.False(pause.Visible);
        Assert.False(pause.GameObject.ActiveSelf);
        // The pause menu stops the clock: the button stays away until the run resumes.
        Host.RunSeconds(2);
        Assert.False(pause.GameObject.ActiveSelf);
        Run.Resume();
        // Two steps bracket the one-second delay after resuming: still hidden at 0.95 s, back at
        // 1.05 s.
        Host.RunSeconds(0.95f);
        Assert.False(pause.GameObject.ActiveSelf);
        Host.RunSeconds(0.1f);
        Assert.True(pause.Visible);
        Assert.True(pause.GameObject.ActiveSelf);
        Assert.True(Game.GameRunning);
    }

    [Fact]
    public void The_tap_that_resumes_from_the_pause_menu_does_not_flap_the_owl()
    {
        Run.StartLevel(1);
        Assert.True(Run.FlyUntil(() => Run.Now > 2, 5));
        Run.TapOn(Game.pauseButton!);
        Host.RunFrames(1);
        // Speed and flap count are taken while paused, as the baseline for the resume tap. A flap
        // would push the speed up, while gravity can only lower it, so the later check allows a
        // smaller value but no larger one beyond 0.01.
        float vy = Owl.rb.Velocity.Y;
        int flaps = Run.Effects.Count(e => e == SoundEffects.Flap);

        // A quick click: pressed and released inside one frame, on the resume button.
        Run.Resume();

        Assert.Equal(flaps, Run.Effects.Count(e => e == SoundEffects.Flap));
        Assert.True(Owl.rb.Velocity.Y <= vy + 0.01f, $"vy {vy} -> {Owl.rb.Velocity.Y}");
        // The next tap flaps as ever.
        Run.Flap();
        Host.RunFrames(1);
        Assert.Equal(flaps + 1, Run.Effects.Count(e => e == SoundEffects.Flap));
    }

    [Fact]
    public void A_gamepad_flaps_with_its_bottom_face_button_and_pauses_and_resumes_with_start()
    {
        Run.StartLevel(1);
        Assert.True(Run.FlyUntil(() => Run.Now > 2, 5));
        int flaps = Run.Effects.Count(e => e == SoundEffects.Flap);
        Host.Input.Press(GamepadButton.FaceDown);
        Host.RunFrames(1);
        Assert.Equal(flaps + 1, Run.Effects.Count(e => e == SoundEffects.Flap));

        Host.Input.Press(GamepadButton.Start);
        // Two frames instead of one, because the next line asks for the loaded scene and not just
        // for the request.
        Host.RunFrames(2);
        Assert.True(Host.Runtime.Scenes.IsSceneLoaded("PauseMenu"));
        Assert.Equal(0, Host.Runtime.Time.TimeScale);
        // Frames go on while the time scale is 0, so the second press of Start is read although
        // game time stands still.
        Host.RunSeconds(0.5f);
        Host.Input.Press(GamepadButton.Start);
        Host.RunFrames(2);
        Assert.False(Host.Runtime.Scenes.IsSceneLoaded("PauseMenu"));
        Assert.Equal(1, Host.Runtime.Time.TimeScale);
        Assert.True(Game.GameRunning);
    }

    [Fact]
    public void A_pause_pressed_just_after_the_death_does_not_bring_the_button_back_over_the_result_screen()
    {
        Run.StartLevel(1);
        Assert.True(Run.FlyUntil(() => Run.OwlPosition.X > 10, 10));
        var pause = Game.pauseButton!;
        Run.FallToDeath();
        // Half a second falls inside the wait of about one second between death and result screen,
        // when a tap on the pause button still opens the menu.
        Host.RunSeconds(0.5f);

        Run.TapOn(pause);
        Host.RunFrames(1);
        Assert.Equal(1, Run.SceneLoadRequests("PauseMenu"));
        Run.Resume();

        Assert.True(Host.RunUntil(() => Host.Runtime.Scenes.IsSceneLoaded("UniversalMenu"), 2));
        // Longer than the one second after which a resumed run shows the button again, so a late
        // return would be caught here.
        Host.RunSeconds(2);
        Assert.False(pause.Visible);
    }

    [Fact]
    public void Going_to_the_background_while_paused_opens_no_second_pause_menu_that_would_stay_over_the_resumed_run()
    {
        Run.StartLevel(1);
        Assert.True(Run.FlyUntil(() => Run.Now > 2, 5));
        Run.TapOn(Game.pauseButton!);
        Host.RunFrames(2);
        Host.Runtime.SetApplicationPaused(true);
        Host.RunFrames(1);
        Host.Runtime.SetApplicationPaused(false);
        Host.RunFrames(1);
        // The trip to the background came while the menu was already open, so the count stays at
        // the one request made by the tap.
        Assert.Equal(1, Run.SceneLoadRequests("PauseMenu"));

        Run.Resume();
        Host.RunFrames(2);
        // A single Resume has to be enough. A second menu would still be loaded now, over a
        // running game.
        Assert.False(Host.Runtime.Scenes.IsSceneLoaded("PauseMenu"));
        Assert.Equal(1, Host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Going_to_the_background_pauses_a_running_game_only()
    {
        Run.StartLevel(1);
        Host.Runtime.SetApplicationPaused(true);
        Host.RunFrames(1);
        Host.Runtime.SetApplicationPaused(false);
        Host.RunFrames(1);
        Assert.Equal(1, Run.SceneLoadRequests("PauseMenu"));
        // Resuming restarts the clock, without which the owl could not fly on to its death.
        Run.Resume();

        Run.FlyUntil(() => Run.OwlPosition.X > 8, 10);
        Run.FallToDeath();
        Host.Runtime.SetApplicationPaused(true);
        Host.RunFrames(1);
        // Still the one request from before the death: a run that is over opens no pause menu.
        Assert.Equal(1, Run.SceneLoadRequests("PauseMenu"));
    }

    [Fact]
    public void Taps_on_a_button_that_is_still_popping_in_do_not_press_it()
    {
        // Sets the globals and starts the scene directly. RunUntil then stops as soon as the game
        // is running, which puts the tap inside the button's 0.2 s wait.
        Globals.ActualLevelNr = 0;
        GameController.MainMenuRequested = false;
        Host.Start("Game");
        Assert.True(Host.RunUntil(() => Game.GameRunning, 2));
        // the pause button waits 0.2 s at scale 0 before it pops in
        Run.TapOn(Game.pauseButton!);
        Host.RunFrames(1);
        Assert.Equal(0, Run.SceneLoadRequests("PauseMenu"));
    }

    [Fact]
    public void Escape_during_a_run_quits()
    {
        Run.StartLevel(1);
        // The checkpoint lies at x = 53, so in a fresh run it is the second half of the condition
        // that ends this flight.
        Assert.True(Run.FlyUntil(() => Globals.GameResult.LastCheckpointPosX > 0 || Run.OwlPosition.X > 5, 20));
        Assert.Single(Host.Runtime.FindObjectsOfType<AndroidBackButtonHandler>());
        Host.Input.Press(Key.Escape);
        Host.RunFrames(1);
        Assert.True(Host.Runtime.Application.QuitRequested);
    }
}
