using Kravel.Engine;

namespace Kravel.Game;

/// <summary>The level selection: a scrolling panel of level buttons and a back button.</summary>
public sealed class LevelsMenuController : Component
{
    public ScreenFaderController? screenFaderController;
    public InOutFxPopUp? backButton;
    public InOutFxScroll? panel;
    public bool LockInput;

    protected override void OnStart()
    {
        panel.show();
        backButton.show(0.05f);
    }

    public void onLevelButton(int LevelNr_)
    {
        if (LockInput) return;
        Log.Info("onLevelButton:" + LevelNr_);
        Globals.ActualLevelNr = LevelNr_;
        // A chosen level starts from its beginning, whatever checkpoint the last run reached.
        Globals.GameResult.LastCheckpointPosX = 0;
        Globals.GameResult.LastCheckpointScore = 0;
        LockInput = true;
        if (screenFaderController is not null) screenFaderController.fadeOut(Config.ScreenFadeDuration, 0.2f, loadGameSceneAndStartGame);
        else loadGameSceneAndStartGame();
    }

    public void onBackButton()
    {
        if (LockInput) return;
        backButton.hide();
        panel.hide(0.05f);
        Invoke(nameof(leaveMenu), Config.AnimInDuration + 0.05f);
        LockInput = true;
    }

    public void loadGameSceneAndStartGame() => Scenes.LoadScene("Game");

    public void leaveMenu()
    {
        Scenes.LoadScene("UniversalMenu", LoadSceneMode.Additive);
        Scenes.UnloadSceneAsync(GameObject.Scene!);
    }
}
