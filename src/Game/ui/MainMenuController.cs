/*
 * Shows its buttons one after another and turns each accepted press into a delayed scene step. The
 * handlers pass press a row of leaving elements; press then calls hideRemaining for the two info
 * elements, locks the screen and schedules the step by method name. Play starts the game scene
 * that is already loaded, while settings and trophy load another menu.
 */
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>A plain title screen with play, settings and trophy; the game itself opens the universal menu instead.</summary>
public sealed class MainMenuController : MenuController
{
    public InOutFxPopUp? playButton;
    public InOutFxPopUp? settingsButton;
    public InOutFxPopUp? pokalButton;
    public InOutFxPopUp? infoButton;
    public InOutFxPopUp? highscoreInfoLabel;
    public ScreenFaderController? screenFaderController;

    protected override void OnStart() => showButtons();

    public void showButtons() =>
        InOutFx.show((playButton, 0), (settingsButton, 0.05f), (pokalButton, 0.1f), (highscoreInfoLabel, 0.15f), (infoButton, 0.15f));

    public void hideRemainingButtons() => InOutFx.hide((highscoreInfoLabel, 0.15f), (infoButton, 0.15f));

    // Each press: the buttons that leave and their delays, then the info label and button.
    public void onPlayButton() => press(
        [(playButton, 0), (settingsButton, 0.05f), (pokalButton, 0.1f)],
        then: () => Invoke(nameof(startGame), Config.AnimOutDuration + 0.7f));

    /// <summary>
    /// The pressed button goes first. The info elements start last, at 0.15 s, so the wait of
    /// AnimOutDuration + 0.15 s gives them a full out-animation before the scene changes.
    /// </summary>
    public void onSettingsButton() => press(
        [(playButton, 0.05f), (settingsButton, 0), (pokalButton, 0.1f)],
        then: () => Invoke(nameof(loadSettingsMenu), Config.AnimOutDuration + 0.15f));

    public void onPokalButton() => press(
        [(playButton, 0.05f), (settingsButton, 0.1f), (pokalButton, 0)],
        then: () => Invoke(nameof(loadHighscoreMenu), 0.4f));

    protected override void hideRemaining() => hideRemainingButtons();

    public void startGame()
    {
        // The menu lies over the loaded game scene, so starting means telling its controller and
        // removing only the menu's own scene.
        GameController.gameController?.startGame();
        Scenes.UnloadSceneAsync(GameObject.Scene!);
    }

    public void loadSettingsMenu() => replaceWith("SettingsMenu");
    public void loadHighscoreMenu() => replaceWith("HighscoreMenu");
}
