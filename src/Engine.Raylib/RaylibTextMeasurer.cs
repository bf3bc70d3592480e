using Kravel.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib;

/// <summary>Line widths by the font the renderer draws with, so preferred widths match what is seen.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;

    public RaylibTextMeasurer(FontLibrary fonts) => _fonts = fonts;

    public float MeasureLine(Rendering.Font? font, ReadOnlySpan<char> line, float fontSize)
    {
        if (line.IsEmpty || fontSize <= 0) return 0;
        var f = _fonts.Resolve(font);
        return RL.MeasureTextEx(f, line.ToString(), fontSize, Spacing(f, fontSize)).X;
    }

    /// <summary>raylib's built-in font needs a letter gap; TrueType fonts carry their own.</summary>
    public static float Spacing(Raylib_cs.Font font, float fontSize) => font.BaseSize <= 16 ? fontSize / 10f : 0f;
}
