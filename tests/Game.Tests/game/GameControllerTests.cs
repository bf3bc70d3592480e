/*
 * Drives the game controller in the real scene through its start, the in-game captions, and the
 * rules for scores and unlocking. Some tests prepare globals and stored preferences and start the
 * host themselves; others use Run.StartLevel and then call the controller's result methods
 * directly. Outcomes are read from Globals.GameResult, the stored values, the scene load requests
 * and the log. Level numbers in the globals and in the score keys count from 0, while level names
 * and captions count from 1.
 */
using Kravel.Engine;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

/// <summary>The game controller's start-up and result rules in the real "Game" scene with level 1.</summary>
public class GameControllerTests : RunTest
{
    // The desktop app reads the first screen's pictures from these files before its window opens,
    // when its sprite cache is fresh: whatever the first frame loads must be among them.
    [Theory]
    [InlineData(0)] // the title of a fresh installation, with level 1 behind it
    [InlineData(3)] // the debug start straight into level 3
    public void The_first_screen_shows_only_pictures_named_by_the_game_scene_and_its_level(int levelNr)
    {
        // Wrapped before Start, so that pictures loaded while the scene is being set up are
        // recorded as well.
        var loaded = new LoadedPictures(Host.Runtime.Assets!);
        Host.Runtime.Assets = loaded;
        if (levelNr > 0)
        {
            // The global counts from 0, so level 3 is stored as 2. Switching the menu request off
            // makes the start go straight into the level.
            Globals.ActualLevelNr = levelNr - 1;
            GameController.MainMenuRequested = false;
        }
        Host.Start("Game");
        Host.RunFrames(1);

        // A fresh installation has level 1 behind its title, so case 0 also looks up level 1.
        var named = Kravel.Engine.Scenes.JsonSceneProvider.AssetPathsOf(GameFixture.AssetsRoot, ["Game", GameController.LevelSceneName(Math.Max(levelNr, 1))]);
        // Guards the next check, which would pass on an empty set if nothing had been recorded.
        Assert.Contains(loaded.Paths, p => p.StartsWith("sprites/background/", StringComparison.Ordinal));
        Assert.Empty(loaded.Paths.Except(named));
    }

    /// <summary>
    /// Passes each call on to the real resolver and notes the SVG paths on the way. A path is noted
    /// before loading, so one that fails to load is listed too.
    /// </summary>
    private sealed class LoadedPictures(Kravel.Engine.Assets.IAssetResolver inner) : Kravel.Engine.Assets.IAssetResolver
    {
        public HashSet<string> Paths { get; } = new(StringComparer.Ordinal);
        public bool CanLoad(Type assetType) => inner.CanLoad(assetType);
        public object Load(Type assetType, string path)
        {
            if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) Paths.Add(path);
            return inner.Load(assetType, path);
        }
    }

    [Fact]
    public void The_first_start_covers_the_level_fades_in_and_opens_the_title_without_giving_control()
    {
        Globals.ActualLevelNr = 0;
        Host.Start("Game");
        Assert.True(Game.fullScreenBlackSprite!.Enabled);
        Host.RunSeconds(0.55f);
        // The fade is still running after 0.55 s and must finish within the next 0.2 s; the title
        // is requested only after that.
        Assert.Equal(0, Run.Count("fadeInCompleted"));
        Assert.True(Host.RunUntil(() => Run.Count("onFadeFinished x") == 1, 0.2f));
        Host.RunFrames(1);
        Assert.Equal(1, Run.SceneLoadRequests("UniversalMenu"));
        Assert.False(UniversalMenuController.ShowResultMode);
        Assert.False(GameController.MainMenuRequested);
        Assert.False(Game.GameRunning);

        var before = Run.OwlPosition;
        // Five flaps over one second must leave the owl where it was, because control is not given
        // while the title is open.
        for (int i = 0; i < 5; i++) { Run.Flap(); Host.RunSeconds(0.2f); }
        Assert.False(Owl.ControlActive);
        Assert.Equal(before.X, Run.OwlPosition.X, 2);
        Assert.DoesNotContain(8, Run.Effects);
    }

    [Fact]
    public void A_started_run_shows_score_pause_and_the_level_caption_for_a_while()
    {
        Run.StartLevel(1);
        Assert.True(Game.fullScreenBlackSprite is null || Game.fullScreenBlackSprite.IsDestroyed);
        Assert.Null(Host.Runtime.FindWithTag("FullScreenBlackSprite")?.GetComponent<Kravel.Engine.Rendering.SpriteRenderer>());
        Assert.True(Owl.ControlActive);
        Assert.True(UniversalMenuController.ShowResultMode);
        Assert.Equal("Level 1", Game.levelInfoText!.Value);
        Assert.Equal("0", Game.scoreText!.Value);
        float started = Run.Now;

        Host.RunSeconds(0.95f);
        // The caption is still at scale 0 after 0.95 s, when the score has begun to pop in; by
        // 1.55 s it has reached full size.
        Assert.Equal(0f, Game.levelInfo!.Transform.LocalScale.X);
        Assert.True(Game.scoreTextPop!.Transform.LocalScale.X > 0);
        Host.RunSeconds(0.6f);
        Assert.Equal(1f, Game.levelInfo.Transform.LocalScale.X, 3);
        Assert.True(Host.RunUntil(() => !Game.levelInfo.GameObject.ActiveSelf, 2.5f));
        // Measured from the start of the run, so it covers the caption's delay, growth and display
        // together.
        Assert.InRange(Run.Now - started, 3.2f, 3.3f);
        Assert.True(Game.pauseButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// 2 of 3 is 66.67 percent and is reported as 66, not 67. A maximum of 0 must give 0 rather
    /// than a division by zero, even with a score of 5.
    /// </summary>
    [Theory]
    [InlineData(37, 50, 74)]
    [InlineData(2, 3, 66)]
    [InlineData(50, 50, 100)]
    [InlineData(5, 0, 0)]
    [InlineData(0, 0, 0)]
    public void The_percentage_is_truncated_and_a_level_without_medals_reports_zero(int score, int max, int percent)
    {
        Run.StartLevel(1);
        Game.Score = score;
        Game.LevelMaxScore = max;
        Game.handleScores();
        Assert.Equal(percent, Globals.GameResult.LevelScorePercent);
        // Nothing is stored for the level yet, so a score above 0 is a new highscore and 0 is not.
        Assert.Equal(score > 0, Globals.GameResult.NewLevelHighscore);
    }

    [Fact]
    public void A_score_equal_to_the_highscore_stores_and_posts_nothing()
    {
        Run.StartLevel(1);
        // The stored percentage of 23 is a marker: if the equal score were saved again, it would
        // be overwritten.
        StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 0, 120);
        StoreInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, 0, 23);
        Game.Score = 120;
        Game.handleScores();
        Assert.False(Globals.GameResult.NewLevelHighscore);
        Assert.Equal(23, RecallInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, 0));
        Assert.DoesNotContain(LogSink.Entries, e => e.Text.StartsWith("RanqoHandler - updateScore()"));
    }

    [Fact]
    public void Completing_a_lower_level_unlocks_nothing_but_keeps_a_higher_score()
    {
        Run.StartLevel(1);
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 3);
        StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 0, 100);
        // Level 3 has 40 points, which count into the posted total: 150 + 40 = 190, with the old
        // 100 of level 1 replaced.
        StoreInt(PrefsKeys.LEVEL_SCORE_EXT, 2, 40);
        Game.Score = 150;
        Game.onPortalReached();
        Assert.True(Host.RunUntil(() => Run.SceneLoadRequests("UniversalMenu") > 0, 1));
        Assert.Equal(3, RecallInt(PrefsKeys.MAX_LEVEL_NR));
        // Neither the unlocked level nor the funnel step moves, since level 1 had been passed long
        // before.
        Assert.Equal(0, RecallInt(PrefsKeys.LAST_SEND_FUNNEL_STEP));
        Assert.Equal(150, RecallInt(PrefsKeys.LEVEL_SCORE_EXT, 0));
        Assert.Contains(LogSink.Entries, e => e.Text == "RanqoHandler - updateScore(): NewScore=190");
        Assert.DoesNotContain(LogSink.Entries, e => e.Text.Contains("LevelComplete"));
    }

    [Fact]
    public void After_the_last_level_the_next_application_start_stays_on_it()
    {
        GameController.MainMenuRequested = false;
        SecureSavePrefs.FirstInit();
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 15);
        Host.Start("Game");
        // The stored 15 would be index 15, one past the last level, so the start falls back to
        // index 14, which is Level15.
        Assert.Equal(14, Globals.ActualLevelNr);
        Assert.Contains(LogSink.Entries, e => e.Text.StartsWith("SceneManager - LoadScene() 'Scenes/Level/Level15'"));
    }
}
