/*
 * Offers the levels and leaves in one of two ways. A level press records the choice in Globals and
 * loads the game scene behind a fade; the back press sends the panel and button away, then hands
 * over to the universal menu. Either one locks the screen first, so a second press cannot start
 * another scene change.
 */
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>The level selection: a scrolling panel of level buttons and a back button.</summary>
public sealed class LevelsMenuController : MenuController
{
    public ScreenFaderController? screenFaderController;
    public InOutFxPopUp? backButton;
    public InOutFxScroll? panel;

    protected override void OnStart()
    {
        panel.show();
        backButton.show(0.05f);
    }

    public void onLevelButton(int LevelNr_)
    {
        // Checks the lock itself instead of using press, because the panel and back button stay in
        // place while the fade covers them.
        if (LockInput) return;
        Log.Info("onLevelButton:" + LevelNr_);
        Globals.ActualLevelNr = LevelNr_;
        clearCheckpoint();
        LockInput = true;
        if (screenFaderController is not null) screenFaderController.fadeOut(Config.ScreenFadeDuration, 0.2f, loadGameSceneAndStartGame);
        else loadGameSceneAndStartGame();
    }

    public void onBackButton() => press(
        [(backButton, 0), (panel, 0.05f)],
        then: () => Invoke(nameof(leaveMenu), Config.AnimInDuration + 0.05f));

    public void loadGameSceneAndStartGame() => Scenes.LoadScene("Game");

    public void leaveMenu() => replaceWith("UniversalMenu");
}
