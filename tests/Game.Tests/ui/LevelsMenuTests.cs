/*
 * Tests the level selection: which buttons are unlocked, their stars and padlocks, starting a
 * level and going back. Buttons are numbered from 1, while stored levels and Globals.ActualLevelNr
 * count from 0, so LevelButton3 starts level 2. Tests set preferences, Config or Globals first and
 * then call Open, which starts the scene and waits until it takes input. After the first accepted
 * press, the menu ignores further ones while it leaves.
 */
using Kravel.Engine;
using Kravel.Engine.UI;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public class LevelsMenuTests : MenuTest
{
    private void Open()
    {
        Host.Start("LevelsMenu");
        WaitUntilShown("BackButton");
        Host.RunSeconds(0.3f);
    }

    private LevelButtonController Level(int number) => Object("LevelButton" + number).GetComponent<LevelButtonController>()!;

    /// <summary>
    /// Reduces sprite paths to file names, in star order from first to last.
    /// </summary>
    private static string[] StarSprites(LevelButtonController b) =>
        b.allStars.Select(s => s!.Sprite!.Path.Replace("sprites/ui/", "")).ToArray();

    [Fact]
    public void Levels_up_to_the_highest_unlocked_are_pressable_the_rest_dimmed_without_stars()
    {
        // Index 3 is the highest unlocked level, which makes buttons 1 to 4 pressable.
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 3);
        StoreInt(PrefsKeys.LEVEL_SCORE_PERCENT_EXT, 1, 67);
        Open();
        for (int n = 1; n <= 15; n++)
        {
            var b = Level(n);
            bool unlocked = n <= 4;
            Assert.Equal(n.ToString(), b.levelNrText!.Value);
            Assert.Equal(unlocked, b.button!.Interactable);
            Assert.Equal(unlocked ? 1f : 0.5f, b.levelNrText.Color.A);
            Assert.All(b.allStars, s => Assert.Equal(unlocked, s!.Enabled));
            // A padlock tells a locked level at a glance; stars large enough to count at 540 x 960.
            Assert.Equal(!unlocked, b.lockImage!.Enabled);
            Assert.All(b.allStars, s => Assert.True(s!.RectTransform.Width >= 40f));
        }
        // The 67 percent stored under index 1 appears on button 2.
        Assert.Equal(new[] { "star_full.svg", "star_half.svg", "star_empty.svg", "star_empty.svg", "star_empty.svg" }, StarSprites(Level(2)));
        // Button 4 is unlocked but has no stored score, so its stars are shown empty.
        Assert.All(StarSprites(Level(4)), s => Assert.Equal("star_empty.svg", s));
    }

    [Fact]
    public void Unlock_all_debug_switch_opens_every_level()
    {
        // Set before Open; with nothing stored, the highest unlocked index would otherwise be 0.
        Config.DEBUG_UnlockAllLevels = true;
        Open();
        Assert.True(Level(15).button!.Interactable);
    }

    [Fact]
    public void A_level_button_starts_that_level_from_its_beginning()
    {
        StoreInt(PrefsKeys.MAX_LEVEL_NR, 3);
        // Leftovers of an earlier run, which must be cleared or the chosen level would start at
        // its checkpoint.
        Globals.GameResult.LastCheckpointPosX = 40;
        Globals.GameResult.LastCheckpointScore = 120;
        Open();
        Press("LevelButton5");  // locked: nothing happens
        // A press on a locked level must not lock the input, or the valid press that follows would
        // be lost.
        Assert.False(Runtime.FindObjectOfType<LevelsMenuController>()!.LockInput);
        Press("LevelButton3");
        Assert.Equal(2, Globals.ActualLevelNr);
        Assert.Equal(0, Globals.GameResult.LastCheckpointPosX);
        Assert.Equal(0, Globals.GameResult.LastCheckpointScore);
        Assert.Contains("onLevelButton:2", LogSink.Lines);
        // Ignored because button 3 has already locked the input, so the level number stays 2.
        Press("LevelButton1");
        Assert.Equal(2, Globals.ActualLevelNr);
        Assert.True(Host.RunUntil(() => LogSink.Lines.Any(l => l.Contains("LoadScene() 'Game'")), 1));
    }

    [Fact]
    public void Back_leaves_for_the_universal_menu_and_a_later_level_press_does_nothing()
    {
        Open();
        Press("BackButton");
        Press("LevelButton1");
        // Still -1, so no level was chosen after Back.
        Assert.Equal(-1, Globals.ActualLevelNr);
        Host.RunSeconds(0.25f);
        // Together with the next check this sets the time of leaving: later than 0.25 s, but no
        // more than 0.2 s after that.
        Assert.True(Loaded("LevelsMenu"));
        Assert.True(Host.RunUntil(() => Loaded("UniversalMenu") && !Loaded("LevelsMenu"), 0.2f));
    }

    [Theory]
    [InlineData("SettingsMenu")]
    [InlineData("CreditsMenu")]
    [InlineData("HighscoreMenu")]
    public void The_back_button_stands_where_the_other_secondary_screens_have_it(string other)
    {
        Open();
        // Measured before the scene is unloaded; after that, the same name refers to the other
        // menu's button.
        var here = ScreenCentre("BackButton");
        Runtime.Scenes.UnloadSceneAsync(Runtime.Scenes.GetSceneByName("LevelsMenu")!);
        Runtime.Scenes.LoadScene(other, LoadSceneMode.Additive);
        WaitUntilShown("BackButton");
        Assert.Equal(ScreenCentre("BackButton"), here);
    }
}
