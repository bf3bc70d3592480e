using System.Globalization;
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Rendering;
using Kravel.Engine.UI;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game;

/// <summary>
/// The spine of a run in the "Game" scene: set-up of the scene and its level, the run from the
/// first tap to death or portal, scoring and checkpoints, and the hand-over to the result screen.
/// The level is a scene of its own, loaded additively on top of this one.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>After the next fade-in, open the title instead of starting the run.</summary>
    public static bool MainMenuRequested = true;
    /// <summary>The controller of the current "Game" scene; the title and main menu start runs through it.</summary>
    public static GameController? gameController;
    private static bool FirstStart = true;
    /// <summary>A retry from a checkpoint puts the owl this far left of it (the level checker's retries too).</summary>
    public const float CheckpointRetryOffsetX = 0.6f;

    public InOutFxPopUp? scoreTextPop;
    public InOutFxPopUp? pauseButton;
    public ScreenFaderController? screenFaderController;
    public InOutFxPopUp? levelInfo;
    public SpriteRenderer? fullScreenBlackSprite;

    public OwlController? owlController;
    public bool GameRunning;
    public int Score;
    public Text? scoreText;
    public Text? levelInfoText;
    public int LevelMaxScore;

    protected override void OnCreate()
    {
        Log.Info("GameController - OnCreate() start");
        gameController = this;

        // Only "Game" may be loaded when a run is set up; anything else (a menu, a level) goes
        // with a fresh load, whose own controller does the set-up.
        if (Scenes.SceneCount > 1)
        {
            Scenes.LoadScene("Game");
            return;
        }

        if (Config.DEBUG_ClearSavePrefs) Store.DeleteAll();
        FirstInit();

        if (Globals.ActualLevelNr < 0)
        {
            Globals.ActualLevelNr = RecallInt(PrefsKeys.MAX_LEVEL_NR);
            // after the last level was completed the stored value is one past it
            if (Globals.ActualLevelNr >= Config.LevelCount) Globals.ActualLevelNr = Config.LevelCount - 1;
        }
        if (Config.DEBUG_StartWithDefinedLevel) Globals.ActualLevelNr = Config.DEBUG_ForceStartLevelNr;

        Globals.MuteSound = RecallInt(PrefsKeys.MUTE_SOUND);
        Globals.MuteMusic = RecallInt(PrefsKeys.MUTE_MUSIC);

        scoreText = scoreTextPop?.GetComponent<Text>();
        levelInfoText = levelInfo?.GetComponent<Text>();

        owlController = FindObjectOfType<OwlController>();
        if (owlController is not null)
        {
            owlController.hasDiedHandler += onBirdDied;
            owlController.hasScoredPointsHandler += onScoredPoints;
        }
        else Log.Warning("GameController - OnCreate(): no owl in the scene");

        if (Globals.GameResult.LastCheckpointPosX > 1)
        {
            if (owlController is not null)
                owlController.Transform.Position = Tools.SetX(Globals.GameResult.LastCheckpointPosX - CheckpointRetryOffsetX, owlController.Transform.Position);
            Score = Globals.GameResult.LastCheckpointScore;
            showScore();
        }

        GameRunning = false;
        Globals.GameResult.LevelCompleted = false;
        Globals.GameResult.LevelScore = 0;
        Globals.GameResult.NewLevelHighscore = false;
        Globals.GameResult.LevelScorePercent = 0;

        screenFaderController?.fadeIn(Config.ScreenFadeDuration, 0.3f, onFadeFinished);
        RanqoHandler.Instance.logIn();
        loadLevel();
        Physics.Gravity = new Vector2(0, Config.GravityY);

        // The cover hides the waiting level until the title screen removes it; a first start
        // that goes straight into a run (the debug start) has no title to remove it.
        if (FirstStart && MainMenuRequested)
        {
            if (fullScreenBlackSprite is not null) fullScreenBlackSprite.Enabled = true;
        }
        else if (fullScreenBlackSprite is not null)
        {
            Destroy(fullScreenBlackSprite);
        }
        FirstStart = false;

        Time.TargetFrameRate = 60;
        Log.Info("GameController - OnCreate() end");
    }

    protected override void OnStart()
    {
        Log.Info("GameController - OnStart()");
        SoundManager.instance?.setMute(Globals.MuteSound == 1);
        MusicManager.instance?.setMute(Globals.MuteMusic == 1);

        var portal = FindObjectOfType<FinishPortalController>();
        if (portal is not null) portal.hasReachedPortalHandler += onPortalReached;
        else Log.Info("No Portal!");

        foreach (var checkpoint in FindObjectsOfType<CheckpointController>())
            checkpoint.hasReachedHandler += onCheckpointReached;

        LevelMaxScore = calcMaxLevelScore();
        Invoke(nameof(playMusic), 0.3f);
    }

    protected override void OnDestroy()
    {
        if (gameController == this) gameController = null;
    }

    protected override void OnUpdate()
    {
        // A gamepad's start button does what the pause button does.
        if (GameRunning && PlayerInput.PausePressed(Input)) onPauseButton();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (GameRunning && paused) onPauseButton();
    }

    public void loadLevel()
    {
        Log.Info("loadLevel()");
        if (Scenes.SceneCount == 1)
            Scenes.LoadScene(LevelSceneName(Globals.ActualLevelNr + 1), LoadSceneMode.Additive);
    }

    /// <summary>The scene of a level, by its number counted from 1.</summary>
    public static string LevelSceneName(int levelNr) => "Scenes/Level/Level" + levelNr.ToString(CultureInfo.InvariantCulture);

    public int calcMaxLevelScore()
    {
        int sum = 0;
        var medals = FindGameObjectsWithTag("Orden");
        foreach (var go in medals) sum += go.GetComponent<OrdenController>()?.Score ?? 0;
        Log.Info("calcMaxScore() Score:" + sum + " - OrdenCount:" + medals.Count);
        return sum;
    }

    public void playMusic() => MusicManager.instance?.playMusic();

    public void onFadeFinished()
    {
        Log.Info("onFadeFinished x");
        if (!MainMenuRequested)
        {
            startGame();
            return;
        }
        UniversalMenuController.ShowResultMode = false;
        MainMenuRequested = false;
        Scenes.LoadScene("UniversalMenu", LoadSceneMode.Additive);
    }

    public void startGame()
    {
        Log.Info("GameController - startGame()");
        if (RecallInt(PrefsKeys.MAX_LEVEL_NR) == Globals.ActualLevelNr) AnalyticsHelper.LevelStarted(Globals.ActualLevelNr);
        GameRunning = true;
        UniversalMenuController.ShowResultMode = true;
        if (owlController is not null) owlController.ControlActive = true;
        showLevelInfo();
        scoreTextPop.show(0.2f);
        pauseButton.show(0.2f);
    }

    public void showLevelInfo()
    {
        levelInfo.show(1.0f);
        if (levelInfoText is not null) levelInfoText.Value = "Level " + (Globals.ActualLevelNr + 1);
        Invoke(nameof(switchOffLevelInfo), 3f);
    }

    public void switchOffLevelInfo() => levelInfo.hide();

    public void onScoredPoints(int AddedScore_)
    {
        Score += AddedScore_;
        showScore();
    }

    public void onCheckpointReached(float CheckpointPosX_)
    {
        Log.Info("GameController: onCheckpointReached() - Score:" + Score + " - PosX:" + CheckpointPosX_.ToString(CultureInfo.InvariantCulture));
        Globals.GameResult.LastCheckpointPosX = CheckpointPosX_;
        Globals.GameResult.LastCheckpointScore = Score;
    }

    public void onBirdDied()
    {
        if (GameRunning) Invoke(nameof(loadUniversalMenu), 1.0f);
        MusicManager.instance?.stopMusic();
        Invoke(nameof(playDiedJingle), 0.15f);
        GameRunning = false;
    }

    public void playDiedJingle() => SoundManager.instance?.playEffect(SoundEffects.FailJingle);

    public void onPortalReached()
    {
        if (GameRunning) Invoke(nameof(loadUniversalMenu), 0.3f);
        GameRunning = false;
        Globals.GameResult.LevelCompleted = true;
    }

    public void loadUniversalMenu()
    {
        handleScores();
        handleLevelCompletion();
        scoreTextPop.hide();
        pauseButton.hide();
        Scenes.LoadScene("UniversalMenu", LoadSceneMode.Additive);
    }

    public void handleScores()
    {
        int level = Globals.ActualLevelNr;
        Globals.GameResult.LevelScore = Score;
        // A level without medals would divide by zero; it reports 0 %.
        Globals.GameResult.LevelScorePercent = LevelMaxScore > 0
            ? (int)((float)Score / (float)LevelMaxScore * 100f + 0.001f)
            : 0;
        int h = RecallInt(PrefsKeys.LEVEL_SCORE_EXT, level);
        Log.Info("ActualLevelScore:" + Score);
        Log.Info("ActualLevelHighscore:" + h);
        if (Score > h)
        {
            Globals.GameResult.NewLevelHighscore = true;
            StoreInt(PrefsKeys.LEVEL_SCORE_EXT, level, Globals.GameResult.LevelScore);
            StoreInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, level, Globals.GameResult.LevelScorePercent);
            int sum = 0;
            for (int i = 0; i < Config.LevelCount; i++) sum += RecallInt(PrefsKeys.LEVEL_SCORE_EXT, i);
            RanqoHandler.Instance.updateScore(sum);
        }
        else
        {
            Globals.GameResult.NewLevelHighscore = false;
        }
    }

    public void handleLevelCompletion()
    {
        int level = Globals.ActualLevelNr;
        int m = RecallInt(PrefsKeys.MAX_LEVEL_NR);
        if (!Globals.GameResult.LevelCompleted)
        {
            StoreInt(PrefsKeys.LEVEL_FAIL_COUNT, level, RecallInt(PrefsKeys.LEVEL_FAIL_COUNT, level) + 1);
            Log.Info("Level " + (level + 1) + " fail count=" + RecallInt(PrefsKeys.LEVEL_FAIL_COUNT, level));
        }
        else if (m == level)
        {
            AnalyticsHelper.LevelCompleted(m);
            StoreInt(PrefsKeys.MAX_LEVEL_NR, m + 1);
            // the funnel next reports the start of the newly unlocked level
            StoreInt(PrefsKeys.LAST_SEND_FUNNEL_STEP, (m + 1) * 2);
        }
    }

    public void onPauseButton()
    {
        // Leaving the window while already paused would stack a second pause menu; resuming the
        // first would then run the game on behind the second.
        if (Scenes.IsSceneLoaded("PauseMenu")) return;
        Scenes.LoadScene("PauseMenu", LoadSceneMode.Additive);
        pauseButton?.setVisible(false, false, 0);
        Invoke(nameof(showPauseButton), 1f);
    }

    // A pause pressed in the second between the death and the result screen must not bring the
    // button back over the result screen, which hid it.
    public void showPauseButton()
    {
        if (GameRunning) pauseButton.show();
    }

    private void showScore()
    {
        if (scoreText is not null) scoreText.Value = Score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Class-wide fields back to their start values, as at a fresh application start.</summary>
    internal static void ResetClassState()
    {
        MainMenuRequested = true;
        gameController = null;
        FirstStart = true;
    }
}
