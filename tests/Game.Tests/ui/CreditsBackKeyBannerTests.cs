/*
 * Covers the credits screen, its link buttons and banners, and the back key handler. Most tests
 * load a scene, tap an object found by name and read the outcome from App or LogSink: addresses
 * the game asks to open collect in App.OpenedUrls, and a request to quit sets App.QuitRequested.
 * No browser is needed, and analytics calls are checked by their log line, whose result here is
 * NotInitialized.
 */
using Kravel.Engine;

namespace Kravel.Game.Tests;

public sealed class CreditsBackKeyBannerTests : ScreenTest
{
    [Fact]
    public void Credits_show_V_and_the_version_and_report_the_visit()
    {
        Load("CreditsMenu");
        var version = Host.Runtime.FindObjectOfType<CreditsMenuController>()!.version!;
        Assert.Equal("V1.4.2", version.Value);
        Assert.True(LogSink.Contains("Analytics: ScreenVisit:Credits_Visited --- Result:NotInitialized"));
    }

    [Fact]
    public void Credits_texts_are_real_labels_readable_and_clear_of_the_panel_frame()
    {
        Load("CreditsMenu");
        // Gives the screen time to settle before positions are measured.
        Host.RunSeconds(0.5f);
        var panel = Host.Object("Panel");
        var measurer = Kravel.Engine.UI.UiSystem.For(Host.Runtime).TextMeasurer;
        var frame = panel.GetComponent<Kravel.Engine.UI.RectTransform>()!.Width / 2 - 50; // the gold frame is ~45 wide
        var texts = new List<Kravel.Engine.UI.Text>();
        // Collects the labels under the panel, leaving out the heading and its direct children,
        // which are not held to the frame limit.
        panel.VisitHierarchy(go => { if (go.GetComponent<Kravel.Engine.UI.Text>() is { } t && go.Name != "Heading" && go.Transform.Parent?.GameObject.Name != "Heading") texts.Add(t); });
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            // Labels must show a readable name instead of a raw web address.
            Assert.DoesNotContain(".example", text.Value);
            // centre of the label in panel units, and half its widest line
            var local = panel.Transform.InverseTransformPoint(text.Transform.Position);
            float half = Kravel.Engine.UI.TextLayout.Measure(text, measurer).X / 2;
            // The distance from the centre plus half the text width is the furthest reach on
            // either side. A label at x = -100 that is 300 wide reaches 250.
            Assert.True(MathF.Abs(local.X) + half <= frame, $"'{text.Value}' reaches {MathF.Abs(local.X) + half:0} of {frame:0}");
            // A label directly under a button is a link and has to be larger than plain text.
            if (text.Transform.Parent?.GameObject.GetComponent<Kravel.Engine.UI.Button>() is not null)
                Assert.True(text.FontSize >= 40, $"link label '{text.Value}' at {text.FontSize}");
        }
    }

    [Theory]
    [InlineData("PellmarshButton", "https://www.pellmarsh.example/")]
    [InlineData("InstagramButton", "https://www.instagram.com/pellmarsh.games/")]
    [InlineData("FacebookButton", "https://www.facebook.com/pellmarsh.games/")]
    [InlineData("TwitterButton", "https://twitter.com/pellmarshgames")]
    [InlineData("YoutubeButton", "https://www.youtube.com/@pellmarshgames")]
    [InlineData("TessamundButton", "https://www.tessamunder-narrenzunft.example/")]
    [InlineData("TessamundFacebookButton", "https://www.facebook.com/tessamunder.narrenzunft/")]
    [InlineData("TessamundInstagramButton", "https://www.instagram.com/tessamunder.narrenzunft/")]
    public void Each_link_button_opens_its_page(string button, string url)
    {
        Load("CreditsMenu");
        Host.TapOn(Host.Object(button));
        // Compares the whole list, so a page opened twice would fail as well.
        Assert.Equal([url], App.OpenedUrls);
    }

    [Fact]
    public void A_link_pressed_after_back_does_nothing()
    {
        var scene = Load("CreditsMenu");
        var link = Host.Object("PellmarshButton");
        Host.TapOn(Host.Object("BackButton"));
        Host.TapOn(link);
        // Calls the handler directly, past the button, so the refusal must come from the
        // controller and not just from a disabled button.
        Host.Runtime.FindObjectOfType<CreditsMenuController>()!.onTwitterButton();
        Assert.Empty(App.OpenedUrls);
        // Back still completes: the ignored taps neither stop nor restart the change of scene.
        Host.RunSeconds(0.4f);
        Assert.False(scene.IsLoaded);
    }

    [Fact]
    public void A_banner_logs_reports_and_opens_its_page()
    {
        Load("CreditsMenu");
        Host.TapOn(Host.Object("QuintaroBanner"));
        Assert.True(LogSink.Contains("QuintaroBanner Was Clicked."));
        Assert.True(LogSink.Contains("Analytics: CustomEvent:Quintaro_Clicked --- Result:NotInitialized"));
        Assert.Equal(["https://www.pellmarsh.example/games/quintaro"], App.OpenedUrls);
    }

    [Fact]
    public void Only_http_addresses_are_opened()
    {
        Load("CreditsMenu");
        var banner = Host.Object("VellicorBanner").GetComponent<BannerController>()!;
        // Overrides the address from the scene with one of another scheme; the tap itself is an
        // ordinary one.
        banner.urlToCall = "file:///etc/passwd";
        Host.TapOn(banner.GameObject);
        Assert.Empty(App.OpenedUrls);
    }

    [Theory]
    [InlineData("SettingsMenu", false)]
    [InlineData("SettingsMenu", true)]
    [InlineData("CreditsMenu", false)]
    public void Escape_quits_from_any_screen_also_with_an_alert_open(string scene, bool withAlert)
    {
        Load(scene);
        // This button opens the confirmation alert, which must not swallow the Escape key.
        if (withAlert) Host.TapOn(Host.Object("DeleteAccountButton"));
        Host.PressKey(Key.Escape);
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void The_back_key_handler_outlives_its_scene_and_stays_single()
    {
        Load("SettingsMenu");
        // This load replaces the settings scene, so an ordinary object in it would be destroyed
        // along with it.
        Host.Runtime.Scenes.LoadScene("CreditsMenu");
        Host.RunFrames(3);
        Assert.False(Host.Runtime.Scenes.IsSceneLoaded("SettingsMenu"));
        // Exactly one handler may be left after the change: none would lose the back key, and two
        // would both react to it.
        Assert.Single(Host.Runtime.FindObjectsOfType<AndroidBackButtonHandler>());
        Host.PressKey(Key.Escape);
        Assert.True(App.QuitRequested);
    }
}
