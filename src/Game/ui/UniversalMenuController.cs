/*
 * Runs the title and the result screen from one scene, with the static ShowResultMode choosing
 * which elements appear and which leave. OnStart shows the buttons and then the content of the
 * mode. Each button handler goes through press, which hides its row and the remaining elements,
 * locks the screen and starts the next step. That step is another menu, a fade into a reloaded
 * game scene, or the how-to-play overlay. While the overlay is up, OnUpdate waits for a flap press
 * and then carries on to the game.
 */
using Kravel.Engine;
using Kravel.Engine.Tweens;
using Kravel.Engine.UI;
using static Kravel.Game.InOutFx;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game;

/// <summary>
/// The title screen and the result screen: one scene, two modes. Every element comes and goes
/// through its pop-up; the first accepted button press locks the screen until it is replaced.
/// </summary>
public sealed class UniversalMenuController : MenuController
{
    /// <summary>Result screen (true) or title screen (false); outlives the scene so a secondary menu can return to the same mode.</summary>
    public static bool ShowResultMode;

    public InOutFxPopUp? playButton;
    public InOutFxPopUp? nextButton;
    public InOutFxPopUp? retryButton;
    public InOutFxPopUp? smallRetryButton;
    public InOutFxPopUp? levelsButton;
    public InOutFxPopUp? pokalButton;
    public InOutFxPopUp? homeButton;
    public InOutFxPopUp? settingsButton;
    public InOutFxPopUp? creditsButton;
    public ScreenFaderController? screenFaderController;
    public InOutFxPopUp? levelScore;
    public InOutFxPopUp? highscoreHeader;
    public InOutFxPopUp? highscore;
    public InOutFxPopUp? title;
    public InOutFxPopUp? result;
    public InOutFxPopUp? howToPlay;
    public List<ResultStarController?> allResultStarController = new();
    public Image? newHighscore;
    public List<InOutFxPopUp?> allBanner = new();
    public InOutFxPopUp? tessamundeText;
    /// <summary>
    /// Makes OnUpdate listen for the flap press; set by showHowToPlay and cleared by the first
    /// press that counts.
    /// </summary>
    public bool IsHowToPlayVisible;
    /// <summary>
    /// Remembers who opened the overlay, and so how it ends: true reloads the game scene behind a
    /// fade, false starts the one already loaded.
    /// </summary>
    public bool HowToPlayShownFromRetry;

    /// <summary>
    /// Five stars fit the scale of StarValue, whose gold marks run from 60 to 100 percent in steps
    /// of ten.
    /// </summary>
    private const int StarCount = 5;

    // The tap that presses play can arrive in the same frame as its release; it must not also
    // count as the tap on the overlay that this press opens.
    private long howToPlayShownFrame = -1;

    protected override void OnCreate()
    {
        // Off by default; showResult switches the badge on only for a new level highscore.
        newHighscore?.GameObject.SetActive(false);
    }

    protected override void OnStart()
    {
        if (FindWithTag("FullScreenBlackSprite") is { } cover) Destroy(cover);
        showButtons();
        if (ShowResultMode)
        {
            showResult();
        }
        else
        {
            showTitle();
            MusicManager.instance?.playMusic();
        }
    }

    protected override void OnUpdate()
    {
        if (!IsHowToPlayVisible || Time.FrameCount == howToPlayShownFrame) return;
        // The overlay tells desktop players that the up-arrow key flaps too, so it answers to it.
        if (!PlayerInput.FlapPressed(Input)) return;
        // Cleared before acting, so a further press in a later frame cannot start the game a
        // second time.
        IsHowToPlayVisible = false;
        // A retry needs a fresh game scene. From the title the loaded scene is used, and the wait
        // gives the overlay time to leave before this menu is unloaded.
        if (HowToPlayShownFromRetry) fadeOutToGameScene();
        else Invoke(nameof(startGame), Config.AnimOutDuration);
        howToPlay.hide();
    }

    // ---- showing ----

    private void showButtons()
    {
        if (ShowResultMode)
        {
            // Next needs an unlocked following level, a completed run and a level left to play.
            // With ActualLevelNr 3 (0-based), MAX_LEVEL_NR must be at least 4 and LevelCount at
            // least 5; otherwise the large retry button takes its place.
            bool nextOffered = Globals.ActualLevelNr < RecallInt(PrefsKeys.MAX_LEVEL_NR)
                               && Globals.GameResult.LevelCompleted
                               && Globals.ActualLevelNr + 1 < Config.LevelCount;
            if (nextOffered) show((nextButton, 0), (smallRetryButton, 0.05f));
            else show((retryButton, 0), (levelsButton, 0.05f));
            homeButton.show(0.15f);
        }
        else
        {
            show((playButton, 0), (levelsButton, 0.05f), (creditsButton, 0.15f));
        }
        show((pokalButton, 0.1f), (settingsButton, 0.15f));
    }

    private void showTitle()
    {
        show((title, 0.2f), (tessamundeText, 0.3f));
    }

    private void showResult()
    {
        show((result, 0), (levelScore, 0.05f), (highscoreHeader, 0.1f), (highscore, 0.15f));

        int percent = Globals.GameResult.LevelScorePercent;
        for (int i = 0; i < StarCount && i < allResultStarController.Count; i++)
        {
            var star = allResultStarController[i];
            if (star is null) continue;
            star.GetComponent<InOutFxPopUp>().show(i * 0.05f);
            // At 88 percent, stars 0 to 2 are gold (marks 60, 70, 80), star 3 is half gold (from
            // 85) and star 4 is empty (half from 95). Only 100 makes all five gold.
            star.setStarValue(StarValue(percent, i));
        }

        SetText(levelScore, Globals.GameResult.LevelScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(highscore, RecallInt(PrefsKeys.LOCAL_HIGHSCORE).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // ActualLevelNr is 0-based, while ResultText expects the number the player sees.
        SetText(result, ResultText(Globals.GameResult.LevelCompleted, Globals.ActualLevelNr + 1));
        // The outcome keeps the lines it is written in ("Super!" and the line under it): a long
        // line is set smaller instead of wrapping onto a third line over the stars.
        if (result?.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } outcome)
            outcome.FitFontSize(outcome.FontSize, outcome.RectTransform.Width);

        if (Globals.GameResult.NewLevelHighscore && newHighscore is not null)
        {
            newHighscore.GameObject.SetActive(true);
            var badge = newHighscore.Transform;
            // One round takes 5 s and repeats without end: 3 s for the move to local x 0, then one
            // turn in 2 s. The target is the current rotation plus 360, so the turn needs the raw
            // mode; the short way round would have zero length.
            Tweens.Sequence()
                .Append(badge.LocalMoveXTo(0, 3f))
                .Append(badge.LocalRotateTo(badge.LocalRotation + 360f, 2f, RotateMode.Raw).SetEase(Ease.InOutQuad))
                .SetLoops(-1)
                .SetTarget(newHighscore.GameObject);
        }

        // The index is 0-based, so the question comes from the third level on, and only when a
        // completed run also set a new level highscore.
        if (Globals.GameResult.NewLevelHighscore && Globals.GameResult.LevelCompleted && Globals.ActualLevelNr > 1)
            Invoke(nameof(askForRating), 0.7f);
    }

    /// <summary>0 empty, 1 half gold, 2 gold for the star at <paramref name="index"/> (0 to 4).</summary>
    public static int StarValue(int percent, int index) =>
        percent >= 60 + 10 * index ? 2 : percent >= 55 + 10 * index ? 1 : 0;

    /// <param name="levelNumber">1-based.</param>
    public static string ResultText(bool completed, int levelNumber)
    {
        // A failed run is named as such on any level, so the closing text for the last level needs
        // a completed run with levelNumber equal to LevelCount.
        if (!completed) return "Level " + levelNumber + " - Gescheitert!";
        return levelNumber < Config.LevelCount ? "Level " + levelNumber + " geschafft" : "Super!\nDu hast alle Level geschafft.";
    }

    private void showHowToPlay()
    {
        // The overlay waits for one out-animation, so it grows while the pressed screen is already
        // leaving.
        howToPlay.show(Config.AnimOutDuration);
        IsHowToPlayVisible = true;
        howToPlayShownFrame = Time.FrameCount;
        // Counts the remaining showings down and stops at 0: a stored 2 becomes 1, and a 0 stays
        // 0.
        StoreInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN, Math.Max(0, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN) - 1));
    }

    private void retryButtonActions()
    {
        // Retry shows the overlay only while showings remain. Play on the title does not ask and
        // shows it each time, which also uses up one showing.
        if (RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN) != 0)
        {
            HowToPlayShownFromRetry = true;
            showHowToPlay();
        }
        else
        {
            fadeOutToGameScene();
        }
    }

    private void hideRemainingObjects()
    {
        hide((creditsButton, 0.15f), (homeButton, 0.15f), (settingsButton, 0.15f));
        if (ShowResultMode)
        {
            // The reverse of the order in showResult: the highscore goes first and the result line
            // last.
            hide((result, 0.15f), (levelScore, 0.1f), (highscoreHeader, 0.05f), (highscore, 0));
            for (int i = 0; i < StarCount && i < allResultStarController.Count; i++)
                allResultStarController[i]?.GetComponent<InOutFxPopUp>().hide(i * 0.05f);
        }
        else
        {
            hide((title, 0.1f), (tessamundeText, 0.2f));
        }
    }

    // ---- buttons ----
    // A press hides the elements listed beside its handler, each after its own delay (the pressed
    // button first), then the rest of the screen (hideRemainingObjects), and locks the screen
    // before it acts.

    public void onPlayButton() => press(
        [(playButton, 0), (levelsButton, 0.05f), (pokalButton, 0.1f)],
        then: () =>
        {
            if (ShowResultMode)
            {
                fadeOutToGameScene();
            }
            else
            {
                // Reset here so that OnUpdate takes the path to startGame when the overlay is
                // dismissed.
                HowToPlayShownFromRetry = false;
                showHowToPlay();
            }
        });

    public void onNextButton() => press(
        [(nextButton, 0), (smallRetryButton, 0.05f), (pokalButton, 0.1f)],
        first: () =>
        {
            // Runs as the first step of press, so the new index is in place before the fade loads
            // the game scene. The upper bound is kept by showButtons, which offers this button
            // only when a next level exists.
            Globals.ActualLevelNr += 1;
            clearCheckpoint();
        },
        then: fadeOutToGameScene);

    public void onRetryButton() => press(
        [(retryButton, 0), (levelsButton, 0.05f), (pokalButton, 0.1f)],
        then: retryButtonActions);

    public void onSmallRetryButton() => press(
        [(smallRetryButton, 0), (nextButton, 0.05f), (pokalButton, 0.1f)],
        then: retryButtonActions);

    /// <summary>
    /// The row names the main buttons of both modes, play for the title and retry or next for the
    /// result, so the handler need not ask which one is up.
    /// </summary>
    public void onLevelsButton() => press(
        [(playButton, 0.05f), (retryButton, 0.05f), (nextButton, 0.05f), (levelsButton, 0), (pokalButton, 0.1f)],
        then: () => Invoke(nameof(loadLevelsMenu), MenuChangeDelay));

    public void onPokalButton() => press(
        [(playButton, 0.05f), (retryButton, 0.05f), (nextButton, 0.05f), (levelsButton, 0.1f), (smallRetryButton, 0.1f), (pokalButton, 0)],
        then: () => Invoke(nameof(loadHighscoreMenu), MenuChangeDelay));

    public void onCreditsButton() => press(
        [(creditsButton, 0), (playButton, 0.05f), (retryButton, 0.05f), (nextButton, 0.05f), (levelsButton, 0.15f), (pokalButton, 0.1f)],
        then: () => Invoke(nameof(loadCreditsMenu), MenuChangeDelay));

    /// <summary>
    /// The settings button is named again in hideRemainingObjects with 0.15 s. Its state has
    /// already flipped by then, so setVisibleCore ignores the second request and the pressed button
    /// still leaves first.
    /// </summary>
    public void onSettingsButton() => press(
        [(settingsButton, 0), (playButton, 0.05f), (retryButton, 0.05f), (nextButton, 0.05f), (levelsButton, 0.15f), (smallRetryButton, 0.15f), (pokalButton, 0.1f)],
        then: () => Invoke(nameof(loadSettingsMenu), MenuChangeDelay));

    public void onHomeButton() => press(
        [(homeButton, 0), (playButton, 0.05f), (retryButton, 0.05f), (nextButton, 0.05f), (levelsButton, 0.15f), (smallRetryButton, 0.15f), (pokalButton, 0.1f)],
        first: clearCheckpoint,
        then: () =>
        {
            // Static, so the request outlives this scene; it has to be set before the fade ends
            // and the game scene is loaded.
            GameController.MainMenuRequested = true;
            fadeOutToGameScene();
        });

    // The other menu loads once this screen's elements have left.
    private static float MenuChangeDelay => Config.AnimOutDuration + 0.15f;

    protected override void hideRemaining() => hideRemainingObjects();

    // ---- scene steps ----

    public void startGame()
    {
        // The game scene already runs beneath the menu, so only the menu's own scene is removed
        // after the start.
        GameController.gameController?.startGame();
        Scenes.UnloadSceneAsync(GameObject.Scene!);
    }

    public void loadGameScene() => Scenes.LoadScene("Game");

    public void loadSettingsMenu() => replaceWith("SettingsMenu");
    public void loadHighscoreMenu() => replaceWith("HighscoreMenu");
    public void loadCreditsMenu() => replaceWith("CreditsMenu");
    public void loadLevelsMenu() => replaceWith("LevelsMenu");

    public void askForRating() => NativeReviewRequest.RequestReview();

    private void fadeOutToGameScene()
    {
        // The fade waits 0.2 s, darkens the screen and calls loadGameScene at its end, which hides
        // the scene change. Without a fader the load happens at once.
        if (screenFaderController is not null) screenFaderController.fadeOut(Config.ScreenFadeDuration, 0.2f, loadGameScene);
        else loadGameScene();
    }

    private static void SetText(InOutFxPopUp? element, string value)
    {
        // Inactive children are searched too, so a text is filled in even while it is switched
        // off; an element that is not set or has no text is skipped.
        if (element?.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = value;
    }
}
