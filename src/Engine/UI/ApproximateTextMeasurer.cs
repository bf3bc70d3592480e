using System.Globalization;

namespace Kravel.Engine.UI;

/// <summary>
/// Headless stand-in for font metrics: an average advance per letter, so layouts that depend
/// on text widths behave the same way without a window.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float AdvancePerEm = 0.55f;

    public float MeasureLine(Rendering.Font? font, ReadOnlySpan<char> line, float fontSize)
    {
        int letters = 0;
        var e = StringInfo.GetTextElementEnumerator(line.ToString());
        while (e.MoveNext()) letters++;
        return letters * fontSize * AdvancePerEm;
    }
}
