/*
 * Drives the settings screen through its buttons: the mute switches, deleting the account with its
 * question, going back, and the outside pages. The tests prepare globals or stored values, load
 * the scene, tap, and then compare labels, stored values, opened pages and log lines. Menu leads
 * to the live controller, whose LockInput decides whether a press does anything. Most tests run
 * without analytics, which is why the expected events end in NotInitialized.
 */
using Kravel.Engine;
using Kravel.Engine.UI;
using static Kravel.Game.SecureSavePrefs;

namespace Kravel.Game.Tests;

public sealed class SettingsMenuTests : ScreenTest
{
    /// <summary>
    /// Searched for anew at each use, since loading the scene again brings another controller. The
    /// null is waved through, so without a menu the test stops at the first member it touches.
    /// </summary>
    private SettingsMenuController Menu => Host.Runtime.FindObjectOfType<SettingsMenuController>()!;

    [Theory]
    [InlineData("MusicButton", PrefsKeys.MUTE_MUSIC, "Musik aus", "Musik an")]
    [InlineData("SoundButton", PrefsKeys.MUTE_SOUND, "Sound aus", "Sound an")]
    public void A_mute_switch_flips_relabels_and_is_stored(string button, PrefsKeys key, string mutedLabel, string onLabel)
    {
        // Muted before the scene loads, so the opening label must come from the setting. The two
        // taps then lead from 1 to 0 and back to 1, which covers both directions.
        if (key == PrefsKeys.MUTE_MUSIC) Globals.MuteMusic = 1; else Globals.MuteSound = 1;
        Load("SettingsMenu");
        var b = Host.Object(button);
        Assert.Equal(mutedLabel, b.Label());

        Host.TapOn(b);
        Assert.Equal(onLabel, b.Label());
        // The global and the stored value are checked apart: one counts for the running game, the
        // other for the next start.
        Assert.Equal(0, RecallInt(key));
        Assert.Equal(0, key == PrefsKeys.MUTE_MUSIC ? Globals.MuteMusic : Globals.MuteSound);

        Host.TapOn(b);
        Assert.Equal(mutedLabel, b.Label());
        Assert.Equal(1, RecallInt(key));
    }

    [Fact]
    public void While_the_delete_question_is_open_the_menu_is_locked_and_Nein_deletes_nothing()
    {
        StoreString(PrefsKeys.RANQO_CUSTOM_ID, "abc");
        Load("SettingsMenu");
        Host.TapOn(Host.Object("DeleteAccountButton"));
        var alert = Host.Runtime.FindObjectOfType<AlertController>()!;
        Assert.Equal("Account wirklich löschen? Du kannst dann\nnicht mehr auf die Highscoreliste zugreifen.", alert.text!.Value);
        Assert.True(LogSink.Contains("Analytics: CustomEvent:AccountDeleted_Button --- Result:NotInitialized"));
        Assert.True(Menu.LockInput);

        // Buttons behind the question do nothing, even when reached directly.
        Menu.onMusicButton();
        // These handlers are called directly, because a tap could be stopped by the question lying
        // on top, and then the lock itself would go untested.
        Menu.onBackButton();
        Menu.onRateButton();
        Menu.onPrivacyPolicy();
        Assert.Equal(0, Globals.MuteMusic);
        Assert.Empty(App.OpenedUrls);

        // The left button is Nein and reports 0. The identifier stored at the beginning must
        // survive it.
        Host.TapOn(alert.buttonL!.GameObject);
        Assert.True(LogSink.Contains("onAlertButton(): 0"));
        Assert.False(Menu.LockInput);
        Assert.Equal(0, RecallInt(PrefsKeys.RANQO_DISABLED));
        Assert.Equal("abc", RecallString(PrefsKeys.RANQO_CUSTOM_ID));
        Assert.True(Menu.deleteAccountButton!.Interactable);

        // The same switch that was dead behind the question works again, so the lock was really
        // lifted.
        Host.TapOn(Host.Object("MusicButton"));
        Assert.Equal(1, Globals.MuteMusic);
    }

    [Fact]
    public void Ja_forgets_the_account_and_greys_the_button_also_when_reopened()
    {
        StoreString(PrefsKeys.RANQO_CUSTOM_ID, "abc");
        Load("SettingsMenu");
        Host.TapOn(Host.Object("DeleteAccountButton"));
        // The right button is Ja. It sets the disabled flag and also empties the stored
        // identifier; both are needed for the account to count as forgotten.
        Host.TapOn(Host.Runtime.FindObjectOfType<AlertController>()!.buttonR!.GameObject);

        AssertGreyed();
        Assert.Equal(1, RecallInt(PrefsKeys.RANQO_DISABLED));
        Assert.Equal("", RecallString(PrefsKeys.RANQO_CUSTOM_ID));
        Assert.True(LogSink.Contains("Analytics: CustomEvent:AccountDeleted_Confirmed --- Result:NotInitialized"));

        // A greyed button takes no press.
        Host.TapOn(Host.Object("DeleteAccountButton"));
        // No question in the scene means that the first one has gone and that this tap opened no
        // other.
        Assert.Null(Host.Runtime.FindObjectOfType<AlertController>());

        // The menu is built afresh here, so its button must be greyed from what was remembered,
        // not from the press a moment ago.
        Host.Runtime.Scenes.LoadScene("SettingsMenu");
        Host.RunFrames(2);
        AssertGreyed();
    }

    private void AssertGreyed()
    {
        Assert.False(Menu.deleteAccountButton!.Interactable);
        Assert.Equal(new Color(1, 1, 1, 0.5f), Menu.deleteAccountText!.Color);
    }

    [Fact]
    public void Opening_reports_the_visit_and_back_returns_to_the_universal_menu_after_0_3_s()
    {
        var scene = Load("SettingsMenu");
        Assert.True(LogSink.Contains("Analytics: ScreenVisit:Settings_Visited --- Result:NotInitialized"));

        Host.TapOn(Host.Object("BackButton"));
        Assert.True(Menu.LockInput);
        // The return is due after 0.3 s: at 0.2 s the scene must still be there, and at 0.35 s it
        // must be gone.
        Host.RunSeconds(0.2f);
        Assert.True(scene.IsLoaded);
        Host.RunSeconds(0.15f);
        Assert.False(scene.IsLoaded);
        Assert.True(Host.Runtime.Scenes.IsSceneLoaded("UniversalMenu"));
    }

    [Fact]
    public void Rate_and_privacy_open_their_pages_from_the_link_file()
    {
        // The client is attached for its base address, with which the expected privacy address
        // begins. The store page lies on another host and does not follow from it.
        GameServices.Attach(Host.Runtime, new Kravel.Backend.Client.BackendClient(new Uri("https://scores.kravel.example/"), Host.Runtime.MainThread.Post));
        Load("SettingsMenu");
        Host.TapOn(Host.Object("RateButton"));
        Host.TapOn(Host.Object("PrivacyButton"));
        Assert.Equal(["https://kravel.pellmarsh.example/store", "https://scores.kravel.example/privacy"], App.OpenedUrls);
        Assert.True(LogSink.Contains("Analytics: CustomEvent:PrivacyPolicy_Button --- Result:NotInitialized"));
    }

    [Fact]
    public void Without_analytics_the_data_usage_page_fails_with_a_warning_only()
    {
        Load("SettingsMenu");
        Host.TapOn(Host.Object("DataUsageButton"));
        // Two frames give the failure time to come back before the log is read.
        Host.RunFrames(2);
        Assert.Empty(App.OpenedUrls);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Failed to get data privacy url: "));
        Assert.True(LogSink.Contains("Analytics: CustomEvent:ConfigDataUsage_Button --- Result:NotInitialized"));
    }

    [Fact]
    public void A_data_privacy_failure_that_arrives_after_the_menu_has_gone_is_still_logged()
    {
        Load("SettingsMenu");
        // Kept in a local, because the Menu property could no longer find the controller once its
        // object is destroyed.
        var menu = Menu;
        Host.Runtime.Destroy(menu.GameObject);
        Host.RunFrames(1);
        Assert.True(menu.IsDestroyed);
        // The engine object is gone, but the C# object can still be called, just as a late answer
        // would do. The handler must therefore get by without touching the menu's elements.
        menu.onFailure("offline");
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Text == "Failed to get data privacy url: offline");
    }
}
