/*
 * Types into an input field through the headless host's keyboard and checks the stored value, the
 * label, the caret and the focus. The Field helper builds a field with a child label and lays it
 * out. Tests then focus it by a tap or by ActivateInputField, queue keys or text, and run a frame
 * to have them handled.
 */
using System.Numerics;
using Kravel.Engine.UI;

namespace Kravel.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 leaves the length unrestricted. The label must be assigned to TextComponent,
    /// because that is where the field shows its value.
    /// </summary>
    private static (UiFixture Ui, InputField Field, Text Label) Field(int limit = 0)
    {
        var ui = new UiFixture();
        var go = ui.Element("Name", Vector2.Zero, new Vector2(600, 100));
        go.AddComponent<Image>();
        var labelObject = ui.Element("Text", Vector2.Zero, new Vector2(580, 90), go);
        var label = labelObject.AddComponent<Text>();
        var field = go.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = limit;
        ui.Frame();
        return (ui, field, label);
    }

    [Fact]
    public void Typing_German_letters_and_backspace()
    {
        var (ui, field, label) = Field();
        ui.Host.Input.Tap(ui.Screen(field.GameObject));
        ui.Frame();
        Assert.True(field.IsFocused);

        ui.Host.Input.Type("Jörg ß");
        ui.Frame();
        Assert.Equal("Jörg ß", field.Value);
        Assert.Equal("Jörg ß", label.Value);
        Assert.Equal(6, field.CaretPosition);

        ui.Host.Input.Press(Key.Backspace);
        ui.Frame();
        Assert.Equal("Jörg ", field.Value);

        // Caret moves; typing goes in at the caret; a letter outside the BMP is one letter for Backspace.
        ui.Host.Input.Press(Key.Home);
        ui.Frame();
        ui.Host.Input.Type("Ä");
        ui.Frame();
        ui.Host.Input.Press(Key.End);
        ui.Frame();
        ui.Host.Input.Type("🦉");
        ui.Frame();
        Assert.Equal("ÄJörg 🦉", field.Value);
        // The owl is two UTF-16 chars, so Backspace has to remove both or half a surrogate pair
        // would stay in the value.
        ui.Host.Input.Press(Key.Backspace);
        ui.Frame();
        Assert.Equal("ÄJörg ", field.Value);
    }

    [Fact]
    public void Max_length_and_control_characters()
    {
        var (ui, field, _) = Field(limit: 5);
        field.ActivateInputField();
        ui.Host.Input.Type("Jö\trgensen\n");
        ui.Frame();
        // The tab is dropped before the limit counts. If it used one of the five places, only
        // "Jörg" would be left.
        Assert.Equal("Jörge", field.Value);
        // Assigning from code is cut to the limit just as typing is.
        field.Value = "Überlang und mehr";
        Assert.Equal("Überl", field.Value);
    }

    [Fact]
    public void Enter_confirms_and_a_press_elsewhere_drops_the_focus()
    {
        var (ui, field, _) = Field();
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        field.ActivateInputField();
        ui.Host.Input.Type("Eule");
        ui.Frame();
        ui.Host.Input.Press(Key.Enter);
        ui.Frame();
        Assert.Equal(new[] { "Eule" }, submitted);
        Assert.False(field.IsFocused);

        // Not focused: typing goes nowhere.
        ui.Host.Input.Type("x");
        ui.Frame();
        Assert.Equal("Eule", field.Value);

        field.ActivateInputField();
        ui.Frame();
        // The field covers x 240 to 840 and y 910 to 1010, so this tap misses it.
        ui.Host.Input.Tap(new Vector2(10, 10));
        ui.Frame();
        Assert.False(field.IsFocused);
    }
}
