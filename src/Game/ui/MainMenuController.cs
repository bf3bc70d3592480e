using Kravel.Engine;

namespace Kravel.Game;

/// <summary>A plain title screen with play, settings and trophy; the game itself opens the universal menu instead.</summary>
public sealed class MainMenuController : Component
{
    public InOutFxPopUp? playButton;
    public InOutFxPopUp? settingsButton;
    public InOutFxPopUp? pokalButton;
    public InOutFxPopUp? infoButton;
    public InOutFxPopUp? highscoreInfoLabel;
    public ScreenFaderController? screenFaderController;
    public bool LockInput;

    protected override void OnStart() => showButtons();

    public void showButtons()
    {
        playButton.show();
        settingsButton.show(0.05f);
        pokalButton.show(0.1f);
        highscoreInfoLabel.show(0.15f);
        infoButton.show(0.15f);
    }

    public void hideRemainingButtons()
    {
        highscoreInfoLabel.hide(0.15f);
        infoButton.hide(0.15f);
    }

    public void onPlayButton()
    {
        if (LockInput) return;
        hideButtons(play: 0, settings: 0.05f, pokal: 0.1f);
        Invoke(nameof(startGame), Config.AnimOutDuration + 0.7f);
    }

    public void onSettingsButton()
    {
        if (LockInput) return;
        hideButtons(play: 0.05f, settings: 0, pokal: 0.1f);
        Invoke(nameof(loadSettingsMenu), Config.AnimOutDuration + 0.15f);
    }

    public void onPokalButton()
    {
        if (LockInput) return;
        hideButtons(play: 0.05f, settings: 0.1f, pokal: 0);
        Invoke(nameof(loadHighscoreMenu), 0.4f);
    }

    public void startGame()
    {
        GameController.gameController?.startGame();
        Scenes.UnloadSceneAsync(GameObject.Scene!);
    }

    public void loadSettingsMenu() => replaceWith("SettingsMenu");
    public void loadHighscoreMenu() => replaceWith("HighscoreMenu");

    private void hideButtons(float play, float settings, float pokal)
    {
        playButton.hide(play);
        settingsButton.hide(settings);
        pokalButton.hide(pokal);
        hideRemainingButtons();
        LockInput = true;
    }

    private void replaceWith(string sceneName)
    {
        Scenes.LoadScene(sceneName, LoadSceneMode.Additive);
        Scenes.UnloadSceneAsync(GameObject.Scene!);
    }
}
