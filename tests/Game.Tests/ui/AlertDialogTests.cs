/*
 * Exercises AlertController dialogs on the settings screen: their labels, name input, buttons,
 * callback and removal, and how they look on small windows. Show does the common setup by loading
 * the scene, opening an alert from a template and letting it pop in; tests that need another order
 * or the first frames call ShowAlert or init themselves. Callbacks put the button number and the
 * typed text into answers, where 1 stands for the right button. Removal completes a frame after
 * the tap, so tests run the host before they check for it.
 */
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.Game.Tests;

public sealed class AlertDialogTests : ScreenTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<(int Button, string? Text)> answers = new();

    private GameObject Template(string file) => Files.LoadPrefab("prefabs/ui/" + file);

    /// <summary>
    /// The scene has to be loaded first, because the alert is attached to a canvas found by name. A
    /// null callback is allowed.
    /// </summary>
    private AlertController Show(string file, AlertController.buttonClickDelegate? callback)
    {
        Load("SettingsMenu");
        var alert = AlertController.ShowAlert("Frage?\nZweite Zeile", "Abbruch", "Ok", callback, "SettingsMenuCanvas", Template(file));
        Assert.NotNull(alert);
        Host.RunSeconds(0.5f); // the panel pops in
        return alert!;
    }

    [Fact]
    public void Typed_name_and_the_right_button_reach_the_callback_then_the_dialog_is_gone()
    {
        var alert = Show("AlertNameInput.json", (b, t) => answers.Add((b, t)));
        Assert.Equal("Frage?\nZweite Zeile", alert.text!.Value);
        Assert.Equal("Abbruch", alert.buttonLtext!.Value);
        Assert.Equal("Ok", alert.buttonRtext!.Value);
        Assert.True(alert.inputField!.IsFocused); // opens ready for typing

        // Typed without tapping the field first, which works only because the dialog opens with
        // the focus there. Backspace then turns "Eulchen" into "Eulche".
        Host.Type("Eulchen");
        Host.PressKey(Key.Backspace);
        Host.TapOn(alert.buttonR!.GameObject);

        Assert.Equal([(1, "Eulche")], answers);
        // The callback has already run by now; the destruction needs one more frame.
        Host.RunFrames(1);
        Assert.True(alert.IsDestroyed);
        Assert.Null(Host.Runtime.FindObjectOfType<AlertController>());
    }

    [Theory]
    [InlineData("AlertNameInput.json")]
    [InlineData("AlertTwoButtons.json")]
    public void The_dialog_pops_in_with_text_readable_on_a_small_window(string file)
    {
        Host.Runtime.Screen.Resize(540, 960);
        Load("SettingsMenu");
        var alert = AlertController.ShowAlert("Account wirklich löschen? Du kannst dann\nnicht mehr auf die Highscoreliste zugreifen.",
            "Nein", "Ja", null, "SettingsMenuCanvas", Template(file))!;
        Host.RunFrames(2);
        var box = alert.popUp!.Transform;
        // After two frames the panel must be on its way: already visible, but not yet at full
        // size.
        Assert.InRange(box.LocalScale.X, 0.01f, 0.9f);
        Host.RunSeconds(0.5f);
        Assert.Equal(1f, box.LocalScale.X, 2);

        // Pixels on the screen (the headless measurer is a third wider than the game's font, so the
        // window shows about 25 px), each given line on one line, all inside the panel.
        var text = alert.text!;
        // Font size times the world scale gives the height in screen pixels.
        Assert.True(text.FontSize * text.Transform.LossyScale.Y >= 18f, $"{text.FontSize * text.Transform.LossyScale.Y} px");
        var lines = new List<TextLayout.Line>();
        TextLayout.Lay(text, UiSystem.For(Host.Runtime).TextMeasurer, text.RectTransform.Rect, lines);
        // The message has one line break, so two laid-out lines mean that neither half had to
        // wrap.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.True(l.Width <= text.RectTransform.Width + 0.5f));
        Assert.True(TextLayout.Measure(text, UiSystem.For(Host.Runtime).TextMeasurer).Y <= text.RectTransform.Height);
    }

    [Fact]
    public void Enter_in_the_name_field_confirms()
    {
        Show("AlertNameInput.json", (b, t) => answers.Add((b, t)));
        Host.Type("Kauz");
        Host.PressKey(Key.Enter);
        Assert.Equal([(1, "Kauz")], answers);
    }

    [Fact]
    public void Without_an_input_field_the_text_is_null_and_the_left_button_is_not_1()
    {
        var alert = Show("AlertTwoButtons.json", (b, t) => answers.Add((b, t)));
        Host.TapOn(alert.buttonL!.GameObject);
        Assert.Single(answers);
        // Only the difference from the right button is fixed here, not the exact number of the
        // left one.
        Assert.NotEqual(1, answers[0].Button);
        Assert.Null(answers[0].Text);
    }

    [Fact]
    public void An_alert_without_callback_is_simply_removed()
    {
        var alert = Show("AlertTwoButtons.json", null);
        Host.TapOn(alert.buttonR!.GameObject);
        Host.RunFrames(1);
        Assert.True(alert.IsDestroyed);
    }

    [Fact]
    public void A_template_without_right_button_centres_the_single_button_with_the_left_label()
    {
        Load("SettingsMenu");
        var canvas = Host.Object("SettingsMenuCanvas");
        // Instantiated by hand instead of through ShowAlert, so that the right button can be taken
        // away before init reads the template.
        var copy = Host.Runtime.Instantiate(Template("AlertTwoButtons.json"), canvas.Transform, canvas.Scene);
        var alert = copy.GetComponent<AlertController>()!;
        alert.buttonR!.GameObject.SetActive(false);
        alert.buttonR = null;
        // init may move the button sideways only, so its height is kept for comparison.
        float y = alert.buttonL!.Transform.LocalPosition.Y;

        alert.init("Nur eine Antwort", "Ok", "ignored", (b, t) => answers.Add((b, t)));

        Assert.Equal(0, alert.buttonL.Transform.LocalPosition.X);
        Assert.Equal(y, alert.buttonL.Transform.LocalPosition.Y);
        Assert.Equal("Ok", alert.buttonLtext!.Value);
        Host.TapOn(alert.buttonL.GameObject);
        Assert.Single(answers);
    }

    [Fact]
    public void A_callback_may_open_the_next_alert_which_stays()
    {
        var template = (GameObject?)null;
        AlertController? second = null;
        // The lambda captures the variable, not its value. template is still null at this point
        // and must be set before the tap that runs the callback.
        var first = Show("AlertNameInput.json", (b, t) =>
            second = AlertController.ShowAlert("Noch einmal", "Abbruch", "Ok", (b2, t2) => answers.Add((b2, t2)), "SettingsMenuCanvas", template!));
        template = Template("AlertNameInput.json");

        Host.TapOn(first.buttonR!.GameObject);
        Host.RunFrames(2);

        // Closing the first alert must take only itself away, not the one its callback has just
        // opened.
        Assert.True(first.IsDestroyed);
        Assert.NotNull(second);
        Assert.False(second!.IsDestroyed);
        Assert.Equal("Noch einmal", second.text!.Value);
    }

    [Fact]
    public void The_dimmed_cover_keeps_taps_from_the_screen_behind()
    {
        Load("SettingsMenu");
        var music = Host.Object("MusicButton");
        AlertController.ShowAlert("Frage?", "Nein", "Ja", null, "SettingsMenuCanvas", Template("AlertTwoButtons.json"));
        // Tapped without waiting for the panel, so the cover has to work from the moment the alert
        // opens.
        Host.TapOn(music);
        Assert.Equal(0, Globals.MuteMusic);
    }

    private sealed class WideLetters : ITextMeasurer
    {
        // As wide as a bold "W" of the game's font: about one em per letter.
        public float MeasureLine(Kravel.Engine.Rendering.Font? font, ReadOnlySpan<char> line, float fontSize) => line.Length * fontSize;
    }

    [Fact]
    public void A_long_name_is_clipped_to_its_field_and_the_caret_stays_in_view()
    {
        var ui = UiSystem.For(Host.Runtime);
        // The measurer belongs to the runtime's UiSystem, so it stays in place when Show loads the
        // scene afterwards.
        ui.TextMeasurer = new WideLetters();
        var alert = Show("AlertNameInput.json", null);
        var field = alert.inputField!;
        var text = field.TextComponent!;
        // Shared buffer: CaretX and the checks below overwrite it, so box is worked out from it
        // first.
        var c = new System.Numerics.Vector2[4];
        field.GetComponent<RectTransform>()!.GetWorldCorners(c);
        var box = UiRect.FromPoints(c);

        // Lays out the UI again and returns the clip of the text's own draw item; the caret has a
        // separate item, told apart by CaretOf. Along the way it checks that the clip stays within
        // the field's left and right edges.
        UiRect Clip()
        {
            var items = new List<UiDrawItem>();
            ui.Layout();
            ui.CollectDrawItems(items);
            var item = items.Single(i => i.Graphic == text && i.CaretOf is null);
            Assert.True(item.Clip is { } clip && clip.X >= box.X - 0.5f && clip.XMax <= box.XMax + 0.5f, $"text not clipped to the field {box}: {item.Clip}");
            return item.Clip!.Value;
        }
        // The left edge of the text plus the scaled width of the letters before the caret. It
        // relies on a current layout, so call Clip first.
        float CaretX()
        {
            text.RectTransform.GetWorldCorners(c);
            float scale = text.Transform.LossyScale.X;
            return UiRect.FromPoints(c).X + ui.TextMeasurer.MeasureLine(text.Font, text.Value.AsSpan(0, field.CaretPosition), text.FontSize) * scale;
        }

        // Each letter is one font size wide, so the text outgrows the field and has to scroll to
        // keep the caret visible.
        Host.Type(new string('W', 25));
        var clip = Clip();
        Assert.InRange(CaretX(), clip.X, clip.XMax);

        // Back at the start the first letter is in view again; the caret too.
        Host.PressKey(Key.Home);
        clip = Clip();
        text.RectTransform.GetWorldCorners(c);
        // The text's left edge meets the clip's left edge, so the scrolling has been undone.
        Assert.InRange(UiRect.FromPoints(c).X, clip.X - 1f, clip.X + 1f);
        Assert.InRange(CaretX(), clip.X, clip.XMax);
        Host.PressKey(Key.End);
        clip = Clip();
        Assert.InRange(CaretX(), clip.X, clip.XMax);
    }
}
