using Kravel.Engine;

namespace Kravel.Game;

/// <summary>A plain screen after a failed run with retry, settings and trophy; the game itself opens the universal menu instead.</summary>
public sealed class FailedMenuController : MenuController
{
    public InOutFxPopUp? retryButton;
    public InOutFxPopUp? settingsButton;
    public InOutFxPopUp? pokalButton;
    public InOutFxPopUp? infoButton;
    public InOutFxPopUp? highscoreInfoLabel;
    public ScreenFaderController? screenFaderController;

    protected override void OnStart() => showButtons();

    public void showButtons() =>
        InOutFx.show((retryButton, 0), (settingsButton, 0.05f), (pokalButton, 0.1f), (highscoreInfoLabel, 0.15f), (infoButton, 0.15f));

    public void hideRemainingButtons() => InOutFx.hide((highscoreInfoLabel, 0.15f), (infoButton, 0.15f));

    // Each press: the buttons that leave and their delays, then the info label and button.
    public void onRetryButton() => press(
        [(retryButton, 0), (settingsButton, 0.05f), (pokalButton, 0.1f)],
        first: () =>
        {
            if (screenFaderController is not null) screenFaderController.fadeOut(Config.ScreenFadeDuration, 0.2f, loadGameScene);
            else loadGameScene();
        });

    public void onSettingsButton() => press(
        [(retryButton, 0.05f), (settingsButton, 0), (pokalButton, 0.1f)],
        then: () => Invoke(nameof(loadSettingsMenu), Config.AnimOutDuration + 0.15f));

    public void onPokalButton() => press(
        [(retryButton, 0.05f), (settingsButton, 0.1f), (pokalButton, 0)],
        then: () => Invoke(nameof(loadHighscoreMenu), 0.4f));

    protected override void hideRemaining() => hideRemainingButtons();

    public void loadGameScene() => Scenes.LoadScene("Game");
    public void loadSettingsMenu() => replaceWith("SettingsMenu");
    public void loadHighscoreMenu() => replaceWith("HighscoreMenu");
}
