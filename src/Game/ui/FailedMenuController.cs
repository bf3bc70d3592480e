using Kravel.Engine;

namespace Kravel.Game;

/// <summary>A plain screen after a failed run with retry, settings and trophy; the game itself opens the universal menu instead.</summary>
public sealed class FailedMenuController : Component
{
    public InOutFxPopUp? retryButton;
    public InOutFxPopUp? settingsButton;
    public InOutFxPopUp? pokalButton;
    public InOutFxPopUp? infoButton;
    public InOutFxPopUp? highscoreInfoLabel;
    public ScreenFaderController? screenFaderController;
    public bool LockInput;

    protected override void OnStart() => showButtons();

    public void showButtons()
    {
        retryButton.show();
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

    public void onRetryButton()
    {
        if (LockInput) return;
        if (screenFaderController is not null) screenFaderController.fadeOut(Config.ScreenFadeDuration, 0.2f, loadGameScene);
        else loadGameScene();
        hideButtons(retry: 0, settings: 0.05f, pokal: 0.1f);
    }

    public void onSettingsButton()
    {
        if (LockInput) return;
        hideButtons(retry: 0.05f, settings: 0, pokal: 0.1f);
        Invoke(nameof(loadSettingsMenu), Config.AnimOutDuration + 0.15f);
    }

    public void onPokalButton()
    {
        if (LockInput) return;
        hideButtons(retry: 0.05f, settings: 0.1f, pokal: 0);
        Invoke(nameof(loadHighscoreMenu), 0.4f);
    }

    public void loadGameScene() => Scenes.LoadScene("Game");
    public void loadSettingsMenu() => replaceWith("SettingsMenu");
    public void loadHighscoreMenu() => replaceWith("HighscoreMenu");

    private void hideButtons(float retry, float settings, float pokal)
    {
        retryButton.hide(retry);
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
