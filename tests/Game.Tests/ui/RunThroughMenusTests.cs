/*
 * Plays runs through the game's scenes: GameRun steers the owl, while the inherited helpers press
 * buttons and wait for menus. A run goes from the title or straight from a level to death, the
 * portal or the pause, and the menu that follows opens while the game's objects are still there,
 * so the tests check loaded scenes as well as the owl and the game controller. Two tests look at
 * the owl waiting on the title: its place on the screen and its idle animation. Everything shares
 * one host, so presses and waits must come in the order a player would meet them.
 */
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

/// <summary>Whole runs on the real "Game" and level scenes, driven only through the screens' buttons and taps.</summary>
public class RunThroughMenusTests : MenuTest
{
    private readonly GameRun run;

    public RunThroughMenusTests() => run = new GameRun(Host);

    /// <summary>
    /// Waits in two steps, because the elements of a loaded scene may still be popping in: up to 10
    /// s for the scene itself, then for one element to be shown. The message names the scene, so a
    /// failure tells which step got stuck.
    /// </summary>
    private void WaitForMenu(string scene, string element)
    {
        Assert.True(Host.RunUntil(() => Loaded(scene), 10), $"{scene} did not open");
        WaitUntilShown(element);
    }

    [Fact]
    public void First_start_title_overlay_run_death_result_and_retry()
    {
        Host.Start("Game");
        WaitForMenu("UniversalMenu", "PlayButton");
        Assert.False(run.Owl.ControlActive);
        Assert.Null(Runtime.FindWithTag("FullScreenBlackSprite"));

        Press("PlayButton");
        WaitUntilShown("HowToPlay");
        Assert.False(run.Game.GameRunning);
        TapScreen();
        Assert.True(Host.RunUntil(() => run.Game.GameRunning && !Loaded("UniversalMenu"), 1));
        Assert.True(run.Owl.ControlActive);

        // Past the first ground, then no more flaps.
        Assert.True(run.FlyUntil(() => run.OwlPosition.X > 10, 20));
        run.FallToDeath();
        WaitForMenu("UniversalMenu", "RetryButton");
        Assert.Equal("Level 1 - Gescheitert!", TextOf("Result"));
        WaitUntilShown("LevelsButton");
        Assert.Null(Runtime.Find("NextButton"));
        Assert.Null(Runtime.Find("PlayButton"));

        // Retry: the overlay once more (second showing), then straight into the level.
        var before = GameController.gameController;
        Press("RetryButton");
        WaitUntilShown("HowToPlay");
        // The countdown allows three showings: the title's Play brought it from 3 to 2, and this
        // retry brings it to 1.
        Assert.Equal(1, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));
        TapScreen();
        // Waiting for another controller instance than the one remembered before the press proves
        // that the game was built anew; a running flag alone could not tell the two runs apart.
        Assert.True(Host.RunUntil(() => GameController.gameController != before && run.Game.GameRunning, 3));
        Assert.False(Loaded("UniversalMenu"));
    }

    [Fact]
    public void Reaching_the_portal_offers_the_next_level()
    {
        run.StartLevel(1);
        Assert.True(run.FlyUntil(() => Loaded("UniversalMenu")), "the owl did not reach the portal");
        WaitForMenu("UniversalMenu", "NextButton");
        Assert.Equal("Level 1 geschafft", TextOf("Result"));
        WaitUntilShown("SmallRetryButton");
        Assert.Null(Runtime.Find("RetryButton"));

        Press("NextButton");
        Assert.True(Host.RunUntil(() => Loaded("Scenes/Level/Level2") && run.Game.GameRunning, 3));
        // Level numbers count from 0, so the scene Level2 goes with number 1.
        Assert.Equal(1, Globals.ActualLevelNr);
    }

    [Fact]
    public void Pause_freezes_the_run_and_resume_brings_the_pause_button_back_a_second_later()
    {
        run.StartLevel(1);
        WaitUntilShown("PauseButton");
        Press("PauseButton");
        Assert.True(Host.RunUntil(() => Loaded("PauseMenu"), 0.5f));
        Assert.Null(Runtime.Find("PauseButton"));
        WaitUntilShown("ResumeButton");
        // Position and game time are noted once the menu is up. After 3 s of frames both must be
        // exactly equal, without tolerance, since at time scale 0 nothing may add even a small
        // step.
        var owlAt = run.OwlPosition;
        double gameTime = Runtime.Time.TimeSeconds;
        Host.RunSeconds(3);
        Assert.Equal(owlAt, run.OwlPosition);
        Assert.Equal(gameTime, Runtime.Time.TimeSeconds);
        Assert.Null(Runtime.Find("PauseButton"));

        Press("ResumeButton");
        Assert.Equal(1, Runtime.Time.TimeScale);
        // 0.9 s stays just short of the one-second wait. The 0.6 s after it makes 1.5 s in all,
        // enough for the wait and for the button's pop-in.
        Host.RunSeconds(0.9f);
        Assert.Null(Runtime.Find("PauseButton"));
        Host.RunSeconds(0.6f);
        Assert.True(IsShown("PauseButton"));
        Assert.NotEqual(owlAt, run.OwlPosition);
    }

    [Fact]
    public void Home_from_the_pause_menu_clears_the_checkpoint_and_opens_the_title()
    {
        run.StartLevel(1);
        // The run must pass a checkpoint first, otherwise the 0 expected after Home would hold
        // without anything having been cleared.
        Assert.True(run.FlyUntil(() => Globals.GameResult.LastCheckpointPosX > 1), "no checkpoint reached");
        Press("PauseButton");
        WaitForMenu("PauseMenu", "HomeButton");
        Press("HomeButton");
        WaitForMenu("UniversalMenu", "PlayButton");
        Assert.Equal(0, Globals.GameResult.LastCheckpointPosX);
        Assert.Equal(1, Runtime.Time.TimeScale);
        Assert.True(run.OwlPosition.X < 1, $"the owl starts at {run.OwlPosition.X}, not at the level's beginning");
    }

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1280, 720)]
    public void A_landscape_title_leaves_the_waiting_owl_in_sight_also_after_the_window_turned(int w, int h)
    {
        Runtime.Screen.Resize(w, h);
        Host.Start("Game");
        WaitForMenu("UniversalMenu", "SettingsButton");
        AssertOwlInSight();

        // Portrait again: the buttons go back to their column in the middle.
        Runtime.Screen.Resize(540, 960);
        Host.RunFrames(3);
        // An exact position, so that a landscape layout left over after the turn fails here. The
        // second turn back to landscape then checks that the switch works more than once.
        Assert.Equal(new System.Numerics.Vector2(0, -260), Object("PlayButton").GetComponent<Kravel.Engine.UI.RectTransform>()!.AnchoredPosition);
        Runtime.Screen.Resize(w, h);
        Host.RunFrames(3);
        AssertOwlInSight();
    }

    /// <summary>
    /// Compares the owl's box with the rectangle of each title element, after bringing both into
    /// screen pixels with y down. The corners a and b are the owl's upper left and lower right,
    /// half a unit from its centre each way. It can be called after any resize, because it reads
    /// camera, screen size and layout afresh.
    /// </summary>
    private void AssertOwlInSight()
    {
        var cam = Kravel.Engine.Rendering.Camera.FindMain(Runtime)!;
        var owl = run.Owl.Transform.Position;
        // The owl's picture, about a unit wide and tall, in screen pixels (y down).
        var a = cam.WorldToScreenPoint(owl + new System.Numerics.Vector3(-0.5f, 0.5f, 0));
        var b = cam.WorldToScreenPoint(owl + new System.Numerics.Vector3(0.5f, -0.5f, 0));
        var ui = Kravel.Engine.UI.UiSystem.For(Runtime);
        // Laid out by hand, so the corners read below belong to the present window size and not to
        // an earlier frame.
        ui.Layout();
        var corners = new System.Numerics.Vector2[4];
        foreach (var name in new[] { "PlayButton", "LevelsButton", "CreditsButton", "PokalButton", "SettingsButton", "Title", "TessamundeText" })
        {
            Object(name).GetComponent<Kravel.Engine.UI.RectTransform>()!.GetWorldCorners(corners);
            var r = Kravel.Engine.UI.UiRect.FromPoints(corners);
            // UI world is y up from the bottom; the camera's screen points are y down from the top.
            float top = Runtime.Screen.Height - r.YMax, bottom = Runtime.Screen.Height - r.Y;
            // Two boxes overlap when they do so on both axes; edges that merely touch do not
            // count. In a window 900 high, an element from Y 100 to 200 gets top 700 and bottom
            // 800, so an owl between 400 and 500 is clear of it whatever their X.
            bool overlaps = r.X < b.X && r.XMax > a.X && top < b.Y && bottom > a.Y;
            Assert.False(overlaps, $"{name} over the owl at {Runtime.Screen.Width}x{Runtime.Screen.Height}: {r} vs owl {a}..{b}");
        }
    }

    [Fact]
    public void On_the_title_the_waiting_owl_blinks_and_ruffles_and_the_logo_breathes()
    {
        Host.Start("Game");
        WaitForMenu("UniversalMenu", "TessamundeText");
        Host.RunSeconds(0.5f); // the pop-ins' overshoot is over
        var sprite = run.Owl.spriteRenderer!;
        var logo = Object("Title").Transform;
        bool blinked = false, openAgain = false, ruffled = false;
        float smallest = float.MaxValue, largest = float.MinValue;
        // 840 frames, or 14 s at 60 frames a second, are sampled one by one, because a blink is
        // short and would slip through a coarser check.
        for (int frame = 0; frame < 60 * 14; frame++)
        {
            Host.RunFrames(1);
            bool blink = sprite.Sprite!.Path.EndsWith("owl_blink.svg", StringComparison.Ordinal);
            // Turns true on a frame with open eyes that follows a blink, so an owl stuck on the
            // blink picture fails as well as one that never blinks.
            openAgain |= blinked && !blink;
            blinked |= blink;
            ruffled |= MathF.Abs(sprite.Transform.LocalScale.X - 1f) > 0.01f;
            smallest = MathF.Min(smallest, logo.LocalScale.X);
            largest = MathF.Max(largest, logo.LocalScale.X);
        }
        Assert.True(blinked && openAgain, "the owl did not blink");
        Assert.True(ruffled, "the owl did not ruffle");
        // The smallest and the largest scale are both bounded: the logo must come back to about 1
        // and must also grow by at least one per cent, so a logo standing still fails on the
        // second range.
        Assert.InRange(smallest, 0.99f, 1.005f);
        Assert.InRange(largest, 1.01f, 1.03f); // calm: two per cent at most

        // Off it goes: the run's owl is as it was.
        Press("PlayButton");
        WaitUntilShown("HowToPlay");
        TapScreen();
        Assert.True(Host.RunUntil(() => run.Game.GameRunning && !Loaded("UniversalMenu"), 1));
        // Exactly 1, because a ruffle cut short by the start of the run must not leave the owl
        // stretched.
        Assert.Equal(1f, sprite.Transform.LocalScale.X);
    }
}
