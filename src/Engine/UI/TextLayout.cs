/*
 * Turns a label's string into positioned lines, in two stages shared by drawing and measuring.
 * Break cuts the string at each "\n" and hands every piece to AddWrapped, which cuts it again at
 * spaces when it is wider than the limit. Lay then aligns the resulting lines in a rectangle,
 * while Measure reduces them to a width and height. Lines are index ranges into the text's value,
 * so they hold only while that value is unchanged.
 */
using System.Numerics;

namespace Kravel.Engine.UI;

/// <summary>
/// Breaks a text into lines (at "\n" and, when wrapping, at spaces that would overflow the
/// width) and places them in a rectangle by alignment. Measuring and drawing share it.
/// </summary>
public static class TextLayout
{
    public readonly record struct Line(int Start, int Length, float Width, Vector2 Position);

    /// <summary>Fills <paramref name="lines"/> with each line's start index, length, width and top-left corner (local units, y up).</summary>
    public static void Lay(Text text, ITextMeasurer measurer, UiRect rect, List<Line> lines)
    {
        lines.Clear();
        string value = text.Value ?? "";
        float size = text.FontSize;
        float lineHeight = size * text.LineSpacing;
        // Breaking comes before placing because the vertical start depends on the number of lines
        // and the horizontal start on each line's width.
        var breaks = new List<(int Start, int Length, float Width)>();
        Break(value, text, measurer, text.WrapText ? rect.Width : float.PositiveInfinity, breaks);

        // The last line adds only the font size, not its spacing: three lines at size 48 and
        // spacing 1.1 take 52.8 * 2 + 48 = 153.6 units.
        float total = breaks.Count == 0 ? 0 : lineHeight * (breaks.Count - 1) + size;
        // The anchor's number is read as row * 3 + column, so 5 gives row 1 and column 2: middle,
        // right. Reordering the enum would move every label.
        int row = (int)text.Alignment / 3, col = (int)text.Alignment % 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + total * 0.5f,
            _ => rect.Y + total,
        };
        for (int i = 0; i < breaks.Count; i++)
        {
            var (start, length, width) = breaks[i];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.XMax - width,
            };
            lines.Add(new Line(start, length, width, new Vector2(x, top - i * lineHeight)));
        }
    }

    public static Vector2 Measure(Text text, ITextMeasurer measurer, float maxWidth = float.PositiveInfinity)
    {
        var breaks = new List<(int, int, float Width)>();
        Break(text.Value ?? "", text, measurer, maxWidth, breaks);
        float width = 0;
        foreach (var b in breaks) width = MathF.Max(width, b.Width);
        float height = breaks.Count == 0 ? 0 : text.FontSize * text.LineSpacing * (breaks.Count - 1) + text.FontSize;
        return new Vector2(width, height);
    }

    private static void Break(string value, Text text, ITextMeasurer measurer, float maxWidth, List<(int, int, float)> output)
    {
        if (value.Length == 0) return;
        int lineStart = 0;
        // The loop runs one step past the last character so that the end of the string closes a
        // line just as "\n" does. "a\n" therefore gives two lines, the second empty.
        for (int i = 0; i <= value.Length; i++)
        {
            if (i < value.Length && value[i] != '\n') continue;
            AddWrapped(value, lineStart, i - lineStart, text, measurer, maxWidth, output);
            lineStart = i + 1;
        }
    }

    private static void AddWrapped(string value, int start, int length, Text text, ITextMeasurer m, float maxWidth, List<(int, int, float)> output)
    {
        float full = m.MeasureLine(text.Font, value.AsSpan(start, length), text.FontSize);
        if (full <= maxWidth || float.IsInfinity(maxWidth))
        {
            output.Add((start, length, full));
            return;
        }
        int lineStart = start, end = start + length, lastSpace = -1;
        for (int i = start; i < end; i++)
        {
            if (value[i] == ' ') lastSpace = i;
            float w = m.MeasureLine(text.Font, value.AsSpan(lineStart, i - lineStart + 1), text.FontSize);
            // With one unit per character and a limit of 5, "aa bb cc" overflows at index 5, which
            // is itself a space, so "aa bb" is output and "cc" follows. The space at the cut
            // belongs to neither line. A word wider than the limit has no space to cut at and
            // stays whole.
            if (w > maxWidth && lastSpace > lineStart)
            {
                output.Add((lineStart, lastSpace - lineStart, m.MeasureLine(text.Font, value.AsSpan(lineStart, lastSpace - lineStart), text.FontSize)));
                lineStart = lastSpace + 1;
                lastSpace = -1;
            }
        }
        if (lineStart < end) output.Add((lineStart, end - lineStart, m.MeasureLine(text.Font, value.AsSpan(lineStart, end - lineStart), text.FontSize)));
    }
}
