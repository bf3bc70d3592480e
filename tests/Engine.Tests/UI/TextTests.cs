/*
 * Checks text measuring, alignment and wrapping with made-up glyph widths, so the expected numbers
 * do not depend on a real font. FixedWidth is either installed on the UI system, for
 * PreferredWidth, or passed straight to TextLayout.Lay, which fills a list of lines without a
 * frame being run.
 */
using System.Numerics;
using Kravel.Engine.UI;

namespace Kravel.Engine.Tests.UI;

public class TextTests
{
    private sealed class FixedWidth : ITextMeasurer
    {
        /// <summary>
        /// Each char is half the font size wide: 20 units at size 40, 10 at size 20.
        /// </summary>
        public float MeasureLine(Kravel.Engine.Rendering.Font? font, ReadOnlySpan<char> line, float fontSize) => line.Length * fontSize * 0.5f;
    }

    [Fact]
    public void Preferred_width_is_the_widest_line_by_the_host_metrics()
    {
        var ui = new UiFixture();
        UiSystem.For(ui.Runtime).TextMeasurer = new FixedWidth();
        var text = ui.Element("Name", Vector2.Zero, new Vector2(100, 100)).AddComponent<Text>();
        text.FontSize = 40;
        text.Value = "Ich";
        Assert.Equal(60, text.PreferredWidth);
        text.Value = "Die Highscoreliste\nkann nicht";
        // The first line has 18 chars and the second 10, so the first decides: 360.
        Assert.Equal(18 * 20, text.PreferredWidth);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100, 50)]
    [InlineData(TextAnchor.MiddleCenter, -40, 20)]
    [InlineData(TextAnchor.LowerRight, 20, -10)]
    public void Lines_are_placed_by_alignment(TextAnchor alignment, float x, float top)
    {
        var ui = new UiFixture();
        var text = ui.Element("T", Vector2.Zero, new Vector2(200, 100)).AddComponent<Text>();
        text.FontSize = 40;
        text.Alignment = alignment;
        text.Value = "abcd";
        var lines = new List<TextLayout.Line>();
        TextLayout.Lay(text, new FixedWidth(), text.RectTransform.Rect, lines);
        // The box runs from -100 to 100 and -50 to 50, and the text is 80 wide and 40 high. Lower
        // right therefore gives x = 100 - 80 = 20 and a top of -50 + 40 = -10.
        Assert.Equal(new Vector2(x, top), lines.Single().Position);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces()
    {
        var ui = new UiFixture();
        var text = ui.Element("T", Vector2.Zero, new Vector2(100, 100)).AddComponent<Text>();
        text.FontSize = 20;
        text.WrapText = true;
        text.Value = "eins zwei drei vier";
        var lines = new List<TextLayout.Line>();
        TextLayout.Lay(text, new FixedWidth(), text.RectTransform.Rect, lines);
        // Ten chars fit in 100 units. "eins zwei" takes 90, and adding "drei" would need 140. The
        // space at the break belongs to neither line.
        Assert.Equal(new[] { "eins zwei", "drei vier" }, lines.Select(l => text.Value.Substring(l.Start, l.Length)));
    }
}
