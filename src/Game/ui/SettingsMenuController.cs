/*
 * Switches music and sound, opens web pages and deletes the online account. The mute states live
 * in Globals as 0 or 1; a switch flips the value, then brings the label, the running manager and
 * the saved preference into line with it. Account deletion goes through an alert that keeps the
 * screen locked until onAlertButton receives the answer. Only the back button leaves the screen,
 * through press and leaveMenu.
 */
using Kravel.Engine;
using Kravel.Engine.UI;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game;

/// <summary>
/// The settings screen: music and sound switches, the store page, the privacy pages and the
/// deletion of the online account (after a question). Left back to the universal menu.
/// </summary>
public sealed class SettingsMenuController : MenuController
{
    public InOutFxScroll? panel;
    public Button? deleteAccountButton;
    public Text? musicButtonText;
    public Text? soundButtonText;
    public Text? deleteAccountText;
    public InOutFxPopUp? backButton;
    public ScreenFaderController? screenFaderController;
    public GameObject? alertTemplate;
    public Canvas? canvas;

    protected override void OnCreate()
    {
        // The labels are set from the current state before OnStart brings the panel in, so it does
        // not slide in with outdated texts.
        updateSoundButton();
        updateMusicButton();
        updateDeleteAccountButton();
    }

    protected override void OnStart()
    {
        panel.show();
        backButton.show(0.05f);
        AnalyticsHelper.ScreenVisited("Settings_Visited");
    }

    public void updateSoundButton()
    {
        if (soundButtonText is not null) soundButtonText.Value = Globals.MuteSound == 1 ? "Sound aus" : "Sound an";
    }

    public void updateMusicButton()
    {
        if (musicButtonText is not null) musicButtonText.Value = Globals.MuteMusic == 1 ? "Musik aus" : "Musik an";
    }

    public void updateDeleteAccountButton()
    {
        // Works in one direction: a stored 1 dims and disables the button, and no other value
        // enables it again.
        if (RecallInt(PrefsKeys.RANQO_DISABLED) != 1) return;
        if (deleteAccountText is not null) deleteAccountText.Color = new Color(1, 1, 1, 0.5f);
        if (deleteAccountButton is not null) deleteAccountButton.Interactable = false;
    }

    public void onMusicButton()
    {
        if (LockInput) return;
        // Flips between the two states: 0 becomes 1, and 1 becomes (1 + 1) % 2 = 0. This has to
        // come first, since the label, the manager and the stored value are all taken from the
        // result.
        Globals.MuteMusic = (Globals.MuteMusic + 1) % 2;
        updateMusicButton();
        MusicManager.instance?.setMute(Globals.MuteMusic == 1);
        StoreInt(PrefsKeys.MUTE_MUSIC, Globals.MuteMusic);
    }

    public void onSoundButton()
    {
        if (LockInput) return;
        // Same order as for music: flip first, then pass the new value on. LockInput is only
        // checked, not set, because the screen stays open and the switch must work again.
        Globals.MuteSound = (Globals.MuteSound + 1) % 2;
        updateSoundButton();
        SoundManager.instance?.setMute(Globals.MuteSound == 1);
        StoreInt(PrefsKeys.MUTE_SOUND, Globals.MuteSound);
    }

    public void onRateButton()
    {
        if (LockInput) return;
        GameLinks.Open(Runtime, GameLinks.For(Runtime).storePage);
    }

    public void onPrivacyPolicy()
    {
        if (LockInput) return;
        GameLinks.Open(Runtime, GameLinks.For(Runtime).privacyPolicy);
        AnalyticsHelper.GenericEvent("PrivacyPolicy_Button");
    }

    public void onDisableDataUsageButton()
    {
        if (LockInput) return;
        // The address is not known yet, so the outcome arrives later in openUrl or onFailure.
        GameLinks.RequestDataPrivacyUrl(openUrl, onFailure, Runtime.MainThread.Post);
        AnalyticsHelper.GenericEvent("ConfigDataUsage_Button");
    }

    public void onDeleteAccountButton()
    {
        if (LockInput) return;
        // Leaves before the lock is set: without an alert there would be no answer to release it.
        if (alertTemplate is null || canvas is null)
        {
            Log.Error("SettingsMenuController - onDeleteAccountButton(): the scene sets no alert template or canvas");
            return;
        }
        var alert = Instantiate(alertTemplate, canvas.Transform).GetComponent<AlertController>();
        alert?.init("Account wirklich löschen? Du kannst dann\nnicht mehr auf die Highscoreliste zugreifen.", "Nein", "Ja", onAlertButton);
        AnalyticsHelper.GenericEvent("AccountDeleted_Button");
        // Blocks the buttons behind the alert, so the question cannot be opened twice or the
        // screen left while it is unanswered.
        LockInput = true;
    }

    public void onBackButton() => press(
        [(backButton, 0), (panel, 0.05f)],
        then: () => Invoke(nameof(leaveMenu), Config.AnimInDuration + 0.05f));

    public void onAlertButton(int ButtonNr_, string? input_Text_)
    {
        Log.Info("onAlertButton(): " + ButtonNr_);
        // Of the two labels handed to init, "Nein" and "Ja", the second confirms: 1 deletes, and
        // any other number only closes the question.
        if (ButtonNr_ == 1)
        {
            RanqoHandler.Instance.deletePlayer();
            // Must be stored before updateDeleteAccountButton runs, which reads this flag back to
            // decide whether to dim the button.
            StoreInt(PrefsKeys.RANQO_DISABLED, 1);
            StoreString(PrefsKeys.RANQO_CUSTOM_ID, "");
            updateDeleteAccountButton();
            AnalyticsHelper.GenericEvent("AccountDeleted_Confirmed");
        }
        // Released for either answer, since the screen stays open after the question.
        LockInput = false;
    }

    public void openUrl(string url)
    {
        // The menu may be gone by the time the answer arrives.
        if (IsDestroyed) return;
        Application.OpenUrl(url);
    }

    public void onFailure(string reason)
    {
        Log.Warning(string.Format("Failed to get data privacy url: {0}", reason));
    }

    public void leaveMenu() => replaceWith("UniversalMenu");
}
