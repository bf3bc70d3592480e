using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib;

/// <summary>
/// A TrueType font's glyphs rasterised and packed into one picture in memory, not yet on the
/// GPU. Making it needs no window, so the start does it on a worker while the window opens;
/// <see cref="Upload"/> then puts it on the GPU as a raylib font (main thread, once). What
/// raylib's own font loader does, split in its CPU and its GPU half.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    // raylib's padding around each glyph of a TrueType atlas
    private const int Padding = 4;

    private Raylib_cs.Font _font;
    private Image _atlas;
    private bool _owned = true;

    private GlyphAtlas(Raylib_cs.Font font, Image atlas)
    {
        _font = font;
        _atlas = atlas;
    }

    /// <summary>The glyphs of the file at <paramref name="baseSize"/> pixels, or null when it is no usable font.</summary>
    public static GlyphAtlas? Rasterise(string path, int baseSize, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        if (data.Length == 0) return null;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            GlyphInfo* glyphs = RL.LoadFontData(bytes, data.Length, baseSize, points, codepoints.Length, FontType.Default);
            if (glyphs is null) return null;
            Rectangle* recs = null;
            Image atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, Padding, 0);
            if (atlas.Data is null || recs is null)
            {
                RL.UnloadFontData(glyphs, codepoints.Length);
                if (recs is not null) RL.MemFree(recs);
                return null;
            }
            // As raylib's loader leaves them: each glyph's own picture cut from the atlas.
            for (int i = 0; i < codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            var font = new Raylib_cs.Font
            {
                BaseSize = baseSize,
                GlyphCount = codepoints.Length,
                GlyphPadding = Padding,
                Glyphs = glyphs,
                Recs = recs,
            };
            return new GlyphAtlas(font, atlas);
        }
    }

    /// <summary>True when the font has real glyphs for ä ö ü ß (not the fallback).</summary>
    public bool HasGermanLetters => FontLibrary.HasGermanLetters(_font);

    /// <summary>The font on the GPU, filtered bilinearly; null when the texture could not be made. Needs the window.</summary>
    public Raylib_cs.Font? Upload()
    {
        if (!_owned) throw new InvalidOperationException("The glyph atlas was uploaded or disposed already.");
        var font = _font;
        font.Texture = RL.LoadTextureFromImage(_atlas);
        RL.UnloadImage(_atlas);
        _owned = false;
        if (!RL.IsFontValid(font))
        {
            RL.UnloadFont(font);
            return null;
        }
        // No mipmaps: building them on a software GL took a tenth of a second of every start, and
        // texts are drawn at no less than about a third of the glyphs' size, where bilinear
        // filtering of the bold glyphs looks the same (compared on screenshots of every screen).
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    public void Dispose()
    {
        if (!_owned) return;
        _owned = false;
        RL.UnloadImage(_atlas);
        RL.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        RL.MemFree(_font.Recs);
    }
}
