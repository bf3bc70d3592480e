using Kravel.Engine;
using Kravel.Engine.Tweens;
using Kravel.Engine.UI;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game;

/// <summary>
/// The title screen and the result screen: one scene, two modes. Every element comes and goes
/// through its pop-up; the first accepted button press locks the screen until it is replaced.
/// </summary>
public sealed class UniversalMenuController : Component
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
    public bool LockInput;
    public bool IsHowToPlayVisible;
    public bool HowToPlayShownFromRetry;

    private const int StarCount = 5;

    // The tap that presses play can arrive in the same frame as its release; it must not also
    // count as the tap on the overlay that this press opens.
    private long howToPlayShownFrame = -1;

    protected override void OnCreate()
    {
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
        if (!Input.PointerPressed && !Input.WasPressed(Key.Up)) return;
        IsHowToPlayVisible = false;
        if (HowToPlayShownFromRetry) fadeOutToGameScene();
        else Invoke(nameof(startGame), Config.AnimOutDuration);
        hide(howToPlay, 0);
    }

    // ---- showing ----

    private void showButtons()
    {
        if (ShowResultMode)
        {
            bool nextOffered = Globals.ActualLevelNr < RecallInt(PrefsKeys.MAX_LEVEL_NR)
                               && Globals.GameResult.LevelCompleted
                               && Globals.ActualLevelNr + 1 < Config.LevelCount;
            if (nextOffered)
            {
                show(nextButton, 0);
                show(smallRetryButton, 0.05f);
            }
            else
            {
                show(retryButton, 0);
                show(levelsButton, 0.05f);
            }
            show(homeButton, 0.15f);
        }
        else
        {
            show(playButton, 0);
            show(levelsButton, 0.05f);
            show(creditsButton, 0.15f);
        }
        show(pokalButton, 0.1f);
        show(settingsButton, 0.15f);
    }

    private void showTitle()
    {
        show(title, 0.2f);
        show(tessamundeText, 0.3f);
    }

    private void showResult()
    {
        show(result, 0);
        show(levelScore, 0.05f);
        show(highscoreHeader, 0.1f);
        show(highscore, 0.15f);

        int percent = Globals.GameResult.LevelScorePercent;
        for (int i = 0; i < StarCount && i < allResultStarController.Count; i++)
        {
            var star = allResultStarController[i];
            if (star is null) continue;
            show(star.GetComponent<InOutFxPopUp>(), i * 0.05f);
            star.setStarValue(StarValue(percent, i));
        }

        SetText(levelScore, Globals.GameResult.LevelScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(highscore, RecallInt(PrefsKeys.LOCAL_HIGHSCORE).ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(result, ResultText(Globals.GameResult.LevelCompleted, Globals.ActualLevelNr + 1));

        if (Globals.GameResult.NewLevelHighscore && newHighscore is not null)
        {
            newHighscore.GameObject.SetActive(true);
            var badge = newHighscore.Transform;
            Tweens.Sequence()
                .Append(badge.LocalMoveXTo(0, 3f))
                .Append(badge.LocalRotateTo(badge.LocalRotation + 360f, 2f, RotateMode.Raw).SetEase(Ease.InOutQuad))
                .SetLoops(-1)
                .SetTarget(newHighscore.GameObject);
        }

        if (Globals.GameResult.NewLevelHighscore && Globals.GameResult.LevelCompleted && Globals.ActualLevelNr > 1)
            Invoke(nameof(askForRating), 0.7f);
    }

    /// <summary>0 empty, 1 half gold, 2 gold for the star at <paramref name="index"/> (0 to 4).</summary>
    public static int StarValue(int percent, int index) =>
        percent >= 60 + 10 * index ? 2 : percent >= 55 + 10 * index ? 1 : 0;

    /// <param name="levelNumber">1-based.</param>
    public static string ResultText(bool completed, int levelNumber)
    {
        if (!completed) return "Level " + levelNumber + " - Gescheitert!";
        return levelNumber < Config.LevelCount ? "Level " + levelNumber + " geschafft" : "Super!\nDu hast alle Level geschafft.";
    }

    private void showHowToPlay()
    {
        show(howToPlay, Config.AnimOutDuration);
        IsHowToPlayVisible = true;
        howToPlayShownFrame = Time.FrameCount;
        StoreInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN, Math.Max(0, RecallInt(PrefsKeys.HOW_TO_PLAY_COUNTDOWN) - 1));
    }

    private void retryButtonActions()
    {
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
        hide(creditsButton, 0.15f);
        hide(homeButton, 0.15f);
        hide(settingsButton, 0.15f);
        if (ShowResultMode)
        {
            hide(result, 0.15f);
            hide(levelScore, 0.1f);
            hide(highscoreHeader, 0.05f);
            hide(highscore, 0);
            for (int i = 0; i < StarCount && i < allResultStarController.Count; i++)
                hide(allResultStarController[i]?.GetComponent<InOutFxPopUp>(), i * 0.05f);
        }
        else
        {
            hide(title, 0.1f);
            hide(tessamundeText, 0.2f);
        }
    }

    // ---- buttons ----

    public void onPlayButton()
    {
        if (LockInput) return;
        hide(playButton, 0);
        hide(levelsButton, 0.05f);
        hide(pokalButton, 0.1f);
        hideRemainingObjects();
        LockInput = true;
        if (ShowResultMode)
        {
            fadeOutToGameScene();
        }
        else
        {
            HowToPlayShownFromRetry = false;
            showHowToPlay();
        }
    }

    public void onNextButton()
    {
        if (LockInput) return;
        Globals.ActualLevelNr += 1;
        Globals.GameResult.LastCheckpointPosX = 0;
        Globals.GameResult.LastCheckpointScore = 0;
        hide(nextButton, 0);
        hide(smallRetryButton, 0.05f);
        hide(pokalButton, 0.1f);
        hideRemainingObjects();
        LockInput = true;
        fadeOutToGameScene();
    }

    public void onRetryButton()
    {
        if (LockInput) return;
        hide(retryButton, 0);
        hide(levelsButton, 0.05f);
        hide(pokalButton, 0.1f);
        hideRemainingObjects();
        LockInput = true;
        retryButtonActions();
    }

    public void onSmallRetryButton()
    {
        if (LockInput) return;
        hide(smallRetryButton, 0);
        hide(nextButton, 0.05f);
        hide(pokalButton, 0.1f);
        hideRemainingObjects();
        LockInput = true;
        retryButtonActions();
    }

    public void onLevelsButton()
    {
        if (LockInput) return;
        hide(playButton, 0.05f);
        hide(retryButton, 0.05f);
        hide(nextButton, 0.05f);
        hide(levelsButton, 0);
        hide(pokalButton, 0.1f);
        hideRemainingObjects();
        LockInput = true;
        Invoke(nameof(loadLevelsMenu), Config.AnimOutDuration + 0.15f);
    }

    public void onPokalButton()
    {
        if (LockInput) return;
        hide(playButton, 0.05f);
        hide(retryButton, 0.05f);
        hide(nextButton, 0.05f);
        hide(levelsButton, 0.1f);
        hide(smallRetryButton, 0.1f);
        hide(pokalButton, 0);
        hideRemainingObjects();
        LockInput = true;
        Invoke(nameof(loadHighscoreMenu), Config.AnimOutDuration + 0.15f);
    }

    public void onCreditsButton()
    {
        if (LockInput) return;
        hide(creditsButton, 0);
        hide(playButton, 0.05f);
        hide(retryButton, 0.05f);
        hide(nextButton, 0.05f);
        hide(levelsButton, 0.15f);
        hide(pokalButton, 0.1f);
        hideRemainingObjects();
        LockInput = true;
        Invoke(nameof(loadCreditsMenu), Config.AnimOutDuration + 0.15f);
    }

    public void onSettingsButton()
    {
        if (LockInput) return;
        hide(settingsButton, 0);
        hide(playButton, 0.05f);
        hide(retryButton, 0.05f);
        hide(nextButton, 0.05f);
        hide(levelsButton, 0.15f);
        hide(smallRetryButton, 0.15f);
        hide(pokalButton, 0.1f);
        hideRemainingObjects();
        LockInput = true;
        Invoke(nameof(loadSettingsMenu), Config.AnimOutDuration + 0.15f);
    }

    public void onHomeButton()
    {
        if (LockInput) return;
        Globals.GameResult.LastCheckpointPosX = 0;
        Globals.GameResult.LastCheckpointScore = 0;
        hide(homeButton, 0);
        hide(playButton, 0.05f);
        hide(retryButton, 0.05f);
        hide(nextButton, 0.05f);
        hide(levelsButton, 0.15f);
        hide(smallRetryButton, 0.15f);
        hide(pokalButton, 0.1f);
        hideRemainingObjects();
        LockInput = true;
        GameController.MainMenuRequested = true;
        fadeOutToGameScene();
    }

    // ---- scene steps ----

    public void startGame()
    {
        GameController.gameController?.startGame();
        Scenes.UnloadSceneAsync(GameObject.Scene!);
    }

    public void loadGameScene() => Scenes.LoadScene("Game");

    public void loadSettingsMenu() => replaceWith("SettingsMenu");
    public void loadHighscoreMenu() => replaceWith("HighscoreMenu");
    public void loadCreditsMenu() => replaceWith("CreditsMenu");
    public void loadLevelsMenu() => replaceWith("LevelsMenu");

    public void askForRating() => NativeReviewRequest.RequestReview();

    private void replaceWith(string sceneName)
    {
        Scenes.LoadScene(sceneName, LoadSceneMode.Additive);
        Scenes.UnloadSceneAsync(GameObject.Scene!);
    }

    private void fadeOutToGameScene()
    {
        if (screenFaderController is not null) screenFaderController.fadeOut(Config.ScreenFadeDuration, 0.2f, loadGameScene);
        else loadGameScene();
    }

    private static void show(InOutFxPopUp? element, float delay) => element?.setVisible(true, true, delay);
    private static void hide(InOutFxPopUp? element, float delay) => element?.setVisible(false, true, delay);

    private static void SetText(InOutFxPopUp? element, string value)
    {
        if (element?.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Value = value;
    }
}
