/*
 * Checks the menu that serves both as title and as result screen, with ShowResultMode choosing
 * between them. OpenResult fills the stored values and globals, switches the mode and starts the
 * scene; title tests start the scene directly. After a press the tests follow what is shown, what
 * is stored and which scenes are asked for, often from the log, since the Game scene need not
 * really run here. Level numbers count from 0 throughout, while the texts count from 1.
 */
using Kravel.Engine;
using Kravel.Engine.UI;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public class UniversalMenuTests : MenuTest
{
    /// <summary>
    /// Brings up the result screen for an invented outcome. Values must be in place before
    /// Host.Start, because the menu builds its text, stars and buttons from them. The checkpoint of
    /// 40 and 120 is set each time, so a test can see whether a button clears or keeps it.
    /// </summary>
    private void OpenResult(bool completed, int levelNr, int maxLevelNr, int percent = 0, int score = 0, bool newHighscore = false)
    {
        StoreInt(PrefsKeys.MAX_LEVEL_NR, maxLevelNr);
        Globals.ActualLevelNr = levelNr;
        Globals.GameResult = new GameResultType
        {
            LevelCompleted = completed, LevelScorePercent = percent, LevelScore = score, NewLevelHighscore = newHighscore,
            LastCheckpointPosX = 40, LastCheckpointScore = 120,
        };
        UniversalMenuController.ShowResultMode = true;
        Host.Start("UniversalMenu");
        // The fifth star stands for the end of the entrance, so callers can read and press the
        // other elements.
        WaitUntilShown("ResultStar5");
    }

    /// <summary>
    /// True as soon as the log holds a request for the game, also an old one. A test that waits for
    /// a second request must clear the log first.
    /// </summary>
    private bool GameLoadRequested() => LogSink.Lines.Any(l => l.Contains("LoadScene() 'Game'"));

    [Fact]
    public void Title_shows_its_buttons_and_play_opens_the_overlay()
    {
        Host.Start("UniversalMenu");
        WaitUntilShown("TessamundeText");
        Assert.True(IsShown("PlayButton") && IsShown("LevelsButton") && IsShown("CreditsButton") && IsShown("PokalButton"));
        Assert.True(IsShown("Title"));
        foreach (var resultOnly in new[] { "RetryButton", "NextButton", "HomeButton", "Result", "ResultStar1" })
            Assert.Null(Runtime.Find(resultOnly));

        Press("PlayButton");
        WaitUntilShown("HowToPlay");
        Assert.Null(Runtime.Find("PlayButton"));
        // The countdown begins at 3, and this first showing takes one off.
        Assert.Equal(2, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));
        Assert.Contains("Pfeiltaste", TextOf("Explain"));
    }

    /// <summary>
    /// The stored maximum matters as well as the level: index 14 with 15 stored is the last of the
    /// levels and offers no next one. Index 13 with 14 stored still does, so the two rows together
    /// fix the border.
    /// </summary>
    public static TheoryData<bool, int, int, string, string[], string[]> Outcomes => new()
    {
        // completed, level index, stored MAX_LEVEL_NR, text, shown, not shown
        { false, 0, 0, "Level 1 - Gescheitert!", new[] { "RetryButton", "LevelsButton", "HomeButton" }, new[] { "NextButton", "SmallRetryButton" } },
        { true, 0, 1, "Level 1 geschafft", new[] { "NextButton", "SmallRetryButton", "HomeButton" }, new[] { "RetryButton", "LevelsButton" } },
        { true, 13, 14, "Level 14 geschafft", new[] { "NextButton", "SmallRetryButton" }, new[] { "RetryButton" } },
        { true, 14, 15, "Super!\nDu hast alle Level geschafft.", new[] { "RetryButton", "LevelsButton" }, new[] { "NextButton" } },
        // An older level again: completing it offers next, failing it does not.
        { true, 2, 7, "Level 3 geschafft", new[] { "NextButton" }, new[] { "RetryButton" } },
        { false, 2, 7, "Level 3 - Gescheitert!", new[] { "RetryButton", "LevelsButton" }, new[] { "NextButton" } },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Result_text_and_buttons_follow_the_outcome(bool completed, int levelNr, int maxLevelNr, string text, string[] shown, string[] hidden)
    {
        OpenResult(completed, levelNr, maxLevelNr, score: 37);
        Assert.Equal(text, TextOf("Result"));
        // Each line of the outcome on a line of its own: none wraps.
        var label = Object("Result").GetComponentInChildren<Text>()!;
        var lines = new List<TextLayout.Line>();
        // Lays the text out with the game's own measurer in the label's real rectangle. The
        // two-line text must give 2 lines; a third would mean that one of them wrapped.
        TextLayout.Lay(label, UiSystem.For(Runtime).TextMeasurer, label.RectTransform.Rect, lines);
        Assert.Equal(text.Split('\n').Length, lines.Count);
        Assert.Equal("37", TextOf("LevelScore"));
        foreach (var name in shown) Assert.True(IsShown(name), name);
        foreach (var name in hidden) Assert.Null(Runtime.Find(name));
        Assert.Null(Runtime.Find("PlayButton"));
        Assert.Null(Runtime.Find("Title"));
    }

    /// <summary>
    /// The numbers stand for 0 silver, 1 half gold and 2 gold. 54 and 55 lie on either side of the
    /// first half star, 72 gives two full stars and nothing for a third, and 100 fills all five.
    /// </summary>
    [Theory]
    [InlineData(54, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(55, new[] { 1, 0, 0, 0, 0 })]
    [InlineData(72, new[] { 2, 2, 0, 0, 0 })]
    [InlineData(100, new[] { 2, 2, 2, 2, 2 })]
    public void Result_stars_follow_the_percentage(int percent, int[] expected)
    {
        OpenResult(false, 0, 0, percent);
        for (int i = 0; i < 5; i++)
        {
            var star = Object("ResultStar" + (i + 1)).GetComponent<ResultStarController>()!;
            Assert.True(IsShown("ResultStar" + (i + 1)));
            int drawn = star.goldStar!.Enabled ? 2 : star.goldSilverStar!.Enabled ? 1 : 0;
            Assert.Equal(expected[i], drawn);
            // Exactly one of the three pictures may be on, which the number in drawn would not
            // show if two lay over each other.
            Assert.Equal(1, new[] { star.silverStar!.Enabled, star.goldSilverStar!.Enabled, star.goldStar!.Enabled }.Count(e => e));
            Assert.Equal(expected[i] == 2, star.shine1!.Enabled && star.shine2!.Enabled);
        }
    }

    [Fact]
    public void Shines_turn_a_full_circle_and_keep_turning()
    {
        OpenResult(true, 0, 1, 100);
        var shine = Object("ResultStar1").GetComponent<ResultStarController>()!.shine2!.Transform;
        Host.RunSeconds(6);
        float half = shine.LocalRotation;
        // The range fits 30 degrees a second: 180 for the 6 s, and up to 50 more for the time
        // spent opening the menu.
        Assert.InRange(half, 180, 230);
        Host.RunSeconds(12);
        // 12 s at that speed is one full circle, so the angle comes back to where it was, give or
        // take one degree.
        Assert.InRange(shine.LocalRotation, half - 1, half + 1);
    }

    [Fact]
    public void The_overall_highscore_and_a_spinning_badge_for_a_new_level_highscore()
    {
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 1234);
        OpenResult(true, 0, 1, 80, score: 50, newHighscore: true);
        Assert.Equal("1234", TextOf("Highscore"));
        var badge = Object("NewHighscoreBadge").Transform;
        // The badge is read twice, 0.8 s apart, once it has been up for a while; different angles
        // show that it is still spinning.
        Host.RunSeconds(3.2f);
        float turning = badge.LocalRotation;
        Host.RunSeconds(0.8f);
        Assert.NotEqual(turning, badge.LocalRotation);
    }

    [Fact]
    public void The_badge_sits_inside_the_result_panel_and_leaves_with_it()
    {
        OpenResult(true, 0, 1, 80, score: 50, newHighscore: true);
        var panel = Object("Result").GetComponent<RectTransform>()!;
        var badge = Object("NewHighscoreBadge").GetComponent<RectTransform>()!;
        var c = new System.Numerics.Vector2[4];
        // 40 steps of 0.1 s cover 4 s, so the badge is checked at many angles and scales of its
        // animation and not just at rest.
        for (int i = 0; i < 40; i++)
        {
            Host.RunSeconds(0.1f);
            panel.GetWorldCorners(c);
            // The panel's rectangle is worked out before the array is filled again with the
            // badge's corners.
            var inside = UiRect.FromPoints(c);
            // The badge is round: its circle, turned any way, stays clear of the panel's frame.
            badge.GetWorldCorners(c);
            // The middle between two opposite corners stays the same however the badge is turned,
            // and half its width is the radius. Taking the turned corners themselves would make
            // the round badge seem too big. Radius and frame both follow the scale: at 0.5, the
            // frame of 40 counts as 20 pixels.
            var centre = (c[0] + c[2]) / 2;
            float radius = badge.Width / 2 * badge.Transform.LossyScale.X;
            float frame = 40 * panel.Transform.LossyScale.X;
            Assert.True(centre.X + radius <= inside.XMax - frame && centre.X - radius >= inside.X + frame
                        && centre.Y + radius <= inside.YMax - frame && centre.Y - radius >= inside.Y + frame,
                $"badge at {centre} r {radius} over the frame of {inside}");
        }

        Press("PokalButton");
        Host.RunSeconds(0.5f);
        // Either end is accepted: the badge is no longer found, or it has shrunk with its panel to
        // less than a hundredth.
        Assert.True(Runtime.Find("NewHighscoreBadge") is not { } gone || gone.Transform.LossyScale.X < 0.01f);
    }

    [Fact]
    public void No_badge_without_a_new_level_highscore()
    {
        OpenResult(true, 0, 1, 80, score: 50, newHighscore: false);
        Assert.Null(Runtime.Find("NewHighscoreBadge"));
    }

    /// <summary>
    /// The first row meets all three conditions, and each other row breaks just one of them: second
    /// level instead of third, not completed, no new highscore.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, true)]
    [InlineData(1, true, true, false)]
    [InlineData(2, false, true, false)]
    [InlineData(2, true, false, false)]
    public void A_rating_is_asked_for_after_a_new_highscore_from_the_third_level_on(int levelNr, bool completed, bool newHighscore, bool asked)
    {
        OpenResult(completed, levelNr, 7, newHighscore: newHighscore);
        var menu = FindMenu();
        // Asks whether the timed call is pending, so the test need not wait for the question
        // itself to appear.
        Assert.Equal(asked, menu.IsInvoking(nameof(UniversalMenuController.askForRating)));
    }

    private UniversalMenuController FindMenu() => Runtime.FindObjectOfType<UniversalMenuController>()!;

    [Fact]
    public void Two_quick_presses_on_different_buttons_act_on_the_first_only()
    {
        OpenResult(false, 0, 0);
        Press("PokalButton");
        // The settings button is still drawn for a moment while it shrinks.
        Host.Input.Tap(ScreenCentre("SettingsButton"));
        // The second tap arrives while the first press is being carried out. A full second then
        // leaves time for a wrong second scene to show up in the log.
        Host.RunFrames(1);
        Host.RunSeconds(1);
        Assert.Contains(LogSink.Lines, l => l.Contains("LoadScene() 'HighscoreMenu'"));
        Assert.DoesNotContain(LogSink.Lines, l => l.Contains("LoadScene() 'SettingsMenu'"));
    }

    [Fact]
    public void How_to_play_is_offered_on_retries_until_it_was_shown_three_times()
    {
        // First showing: the title's play.
        Host.Start("UniversalMenu");
        WaitUntilShown("PlayButton");
        Press("PlayButton");
        WaitUntilShown("HowToPlay");
        Assert.Equal(2, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));

        // Second and third: retries.
        for (int expected = 1; expected >= 0; expected--)
        {
            // The retries count 1 and then 0, continuing from the 2 that the title left. The
            // result is opened afresh each round, but the stored countdown must carry over.
            OpenResult(false, 0, 0);
            Press("RetryButton");
            WaitUntilShown("HowToPlay");
            Assert.Equal(expected, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));
            TapScreen();
            Assert.True(Host.RunUntil(GameLoadRequested, 2), "the tap on the overlay after a retry reloads the game");
            // Without this, the next round would find the old request and pass before its own tap
            // had done anything.
            LogSink.Clear();
        }

        // Now a retry fades out at once.
        OpenResult(false, 0, 0);
        Press("RetryButton");
        // Long enough for an overlay to begin to appear; finding none, the test then waits for the
        // game to be asked for.
        Host.RunSeconds(0.3f);
        Assert.Null(Runtime.Find("HowToPlay"));
        Assert.True(Host.RunUntil(GameLoadRequested, 2));
        Assert.Equal(0, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));

        // The title's play still shows it every time.
        UniversalMenuController.ShowResultMode = false;
        // OpenResult had left the result mode on, so it had to be switched off above to get the
        // title here.
        Host.Start("UniversalMenu");
        WaitUntilShown("PlayButton");
        Press("PlayButton");
        WaitUntilShown("HowToPlay");
        // The title shows the overlay even with nothing left to count, and the countdown stops at
        // 0 instead of going below.
        Assert.Equal(0, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN));
    }

    [Fact]
    public void The_up_arrow_key_also_starts_the_run_from_the_overlay()
    {
        Host.Start("UniversalMenu");
        WaitUntilShown("PlayButton");
        Press("PlayButton");
        WaitUntilShown("HowToPlay");
        Host.Input.Press(Key.Up);
        Host.RunFrames(1);
        // One frame after the key the overlay already counts as closed, although the scene needs
        // up to half a second more to go.
        Assert.False(FindMenu().IsHowToPlayVisible);
        Assert.True(Host.RunUntil(() => !Loaded("UniversalMenu"), 0.5f));
    }

    [Fact]
    public void Back_from_the_level_selection_shows_the_same_result_again()
    {
        StoreInt(PrefsKeys.LOCAL_HIGHSCORE, 777);
        // 72 per cent gives two gold stars, which is what the second star is checked for after
        // coming back. Score, level and highscore must survive as well, though the menu was
        // unloaded in between.
        OpenResult(false, 4, 6, 72, score: 61);
        Press("LevelsButton");
        Assert.True(Host.RunUntil(() => Loaded("LevelsMenu") && !Loaded("UniversalMenu"), 1));
        WaitUntilShown("BackButton");
        Press("BackButton");
        Assert.True(Host.RunUntil(() => Loaded("UniversalMenu") && !Loaded("LevelsMenu"), 1));
        WaitUntilShown("ResultStar5");
        Assert.Equal("Level 5 - Gescheitert!", TextOf("Result"));
        Assert.Equal("61", TextOf("LevelScore"));
        Assert.Equal("777", TextOf("Highscore"));
        Assert.True(IsShown("RetryButton"));
        Assert.True(Object("ResultStar2").GetComponent<ResultStarController>()!.goldStar!.Enabled);
    }

    [Fact]
    public void The_tap_that_presses_play_does_not_also_dismiss_the_overlay()
    {
        Host.Start("UniversalMenu");
        WaitUntilShown("PlayButton");
        Press("PlayButton");
        // A press that also counted as a tap on the overlay would have closed it well within this
        // second.
        Host.RunSeconds(1);
        Assert.True(FindMenu().IsHowToPlayVisible);
        Assert.True(IsShown("HowToPlay"));
    }

    [Fact]
    public void Next_and_home_clear_the_checkpoint_retry_keeps_it()
    {
        OpenResult(true, 0, 1);
        Press("NextButton");
        Assert.Equal(1, Globals.ActualLevelNr);
        // OpenResult had put 40 here, so 0 proves that Next cleared it: a checkpoint of one level
        // means nothing in another.
        Assert.Equal(0, Globals.GameResult.LastCheckpointPosX);
        Assert.True(Host.RunUntil(GameLoadRequested, 2));

        LogSink.Clear();
        OpenResult(false, 0, 0);
        // Set to 0 after the menu has opened, so the retry goes straight to the game without the
        // overlay. This works because the countdown is looked up when the button is pressed.
        StoreInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN, 0);
        Press("RetryButton");
        Assert.True(Host.RunUntil(GameLoadRequested, 2));
        // Retry must leave both values alone, since the run goes on from that checkpoint.
        Assert.Equal(40, Globals.GameResult.LastCheckpointPosX);
        Assert.Equal(120, Globals.GameResult.LastCheckpointScore);

        LogSink.Clear();
        OpenResult(false, 0, 0);
        // A static flag that an earlier step may have left on; it is cleared so that the check
        // below tells of this press.
        GameController.MainMenuRequested = false;
        Press("HomeButton");
        Assert.True(GameController.MainMenuRequested);
        Assert.Equal(0, Globals.GameResult.LastCheckpointScore);
        Assert.True(Host.RunUntil(GameLoadRequested, 2));
    }

    [Theory]
    [InlineData("LevelsButton", "LevelsMenu")]
    [InlineData("PokalButton", "HighscoreMenu")]
    [InlineData("SettingsButton", "SettingsMenu")]
    [InlineData("CreditsButton", "CreditsMenu")]
    public void Secondary_menus_open_after_the_exit_animation(string button, string scene)
    {
        Host.Start("UniversalMenu");
        WaitUntilShown("SettingsButton");
        WaitUntilShown("CreditsButton");
        Press(button);
        // The request must not come within 0.3 s, while the buttons are still leaving, but must
        // come within the 0.3 s after that. The log is read because it names the moment of the
        // request itself.
        Host.RunSeconds(0.3f);
        Assert.DoesNotContain(LogSink.Lines, l => l.Contains($"LoadScene() '{scene}'"));
        Assert.True(Host.RunUntil(() => LogSink.Lines.Any(l => l.Contains($"LoadScene() '{scene}'")), 0.3f));
    }
}
