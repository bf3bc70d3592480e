/*
 * Checks which font the library settles on and that the German letters really appear in it. The
 * theory takes a font from each source in turn, draws letters into an off-screen texture and
 * compares the pixels; the two facts give a bad setting and read the warnings from a memory log
 * sink. Render, Ink and Difference form the measuring chain: text becomes alpha values, which are
 * then counted against one threshold.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class FontTests
{
    private readonly WindowFixture _window;

    public FontTests(WindowFixture window) => _window = window;

    [SkippableTheory]
    [InlineData(FontSource.Setting)]
    [InlineData(FontSource.System)]
    [InlineData(FontSource.BuiltIn)]
    public void Every_font_source_draws_the_German_letters(FontSource source)
    {
        // Fonts are uploaded and drawn through the graphics context, which needs the window.
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var log = new Log();
        Raylib_cs.Font font;
        FontLibrary? library = null;
        string? temp = null;
        switch (source)
        {
            case FontSource.Setting:
                string system = FontLibrary.SystemFonts().FirstOrDefault() ?? throw new SkipException("no TrueType font on this machine to point the setting at");
                // A copy under a fresh name cannot be mistaken for an installed font, so an equal
                // DefaultPath proves that the setting was followed.
                temp = Path.Combine(Path.GetTempPath(), "kravel-font-" + Guid.NewGuid().ToString("N") + ".ttf");
                File.Copy(system, temp);
                library = new FontLibrary(log, settingPath: temp);
                Assert.Equal(FontSource.Setting, library.DefaultSource);
                Assert.Equal(temp, library.DefaultPath);
                font = library.Default;
                break;
            case FontSource.System:
                Skip.If(!FontLibrary.SystemFonts().Any(), "no system TrueType font installed (fonts-dejavu-core)");
                // Rasterised on a worker, as the start does while the window opens; uploaded here.
                var prepared = Task.Run(() => FontLibrary.Prepare(log, "/nonexistent/font.ttf", "/nonexistent")).GetAwaiter().GetResult();
                library = new FontLibrary(log, prepared);
                Assert.Equal(FontSource.System, library.DefaultSource);
                font = library.Default;
                break;
            default:
                // This font belongs to raylib, so library stays null and the finally has nothing
                // to dispose.
                font = RL.GetFontDefault();
                break;
        }
        try
        {
            Assert.True(FontLibrary.HasGermanLetters(font));
            // Each letter is paired with the plain one it would resemble if its dots were lost or
            // ß were replaced.
            foreach (var (letter, plain) in new[] { ("ä", "a"), ("ö", "o"), ("ü", "u"), ("ß", "B"), ("Ä", "A") })
            {
                var drawn = Render(font, letter);
                // At least 11 solid pixels are needed, so a blank glyph fails.
                Assert.True(Ink(drawn) > 10, $"'{letter}' draws nothing");
                Assert.True(Difference(drawn, Render(font, plain)) > 5, $"'{letter}' looks like '{plain}'");
                // A font without the letter would draw a question mark, which the ink count alone
                // would let through.
                Assert.True(Difference(drawn, Render(font, "?")) > 5, $"'{letter}' is drawn as the fallback glyph");
            }
        }
        finally
        {
            library?.Dispose();
            if (temp is not null) File.Delete(temp);
        }
    }

    [SkippableFact]
    public void A_setting_naming_a_missing_file_warns_once_and_names_the_font_used_instead()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // With neither the setting nor the assets folder present, only a system font or the
        // built-in one remains.
        using var library = new FontLibrary(log, settingPath: "/nonexistent/Kravel-Font.ttf", assetsRoot: "/nonexistent");
        // Exactly one warning is allowed; entries of other levels do not count.
        var warning = Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("KRAVEL_FONT names /nonexistent/Kravel-Font.ttf, which does not exist", warning.Text);
        // DefaultPath is null when the built-in font was chosen, and the warning then has to say
        // so in words.
        Assert.Contains(library.DefaultPath ?? "built-in pixel font", warning.Text);
    }

    [SkippableFact]
    public void A_setting_naming_a_file_that_is_no_font_warns_and_the_next_font_is_used()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        Skip.If(!FontLibrary.SystemFonts().Any(), "no system TrueType font installed (fonts-dejavu-core)");
        string temp = Path.Combine(Path.GetTempPath(), "kravel-notafont-" + Guid.NewGuid().ToString("N") + ".ttf");
        // A fixed pattern that wraps at 256 (0, 37, 74 and so on; the eighth byte is 259 - 256 =
        // 3), so the file exists and has content but is no font.
        File.WriteAllBytes(temp, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
        try
        {
            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            using var library = new FontLibrary(log, settingPath: temp, assetsRoot: "/nonexistent");
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains($"{temp} cannot be used", StringComparison.Ordinal));
            Assert.Equal(FontSource.System, library.DefaultSource);
            Assert.True(FontLibrary.HasGermanLetters(library.Default));
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>
    /// Returns one alpha value per pixel of a 96 by 96 picture of the text.
    /// </summary>
    private static byte[] Render(Raylib_cs.Font font, string text)
    {
        var rt = RL.LoadRenderTexture(96, 96);
        RL.BeginTextureMode(rt);
        // A fully transparent ground means that alpha above zero comes from the glyph alone.
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        RL.DrawTextEx(font, text, new Vector2(8, 8), 64, RaylibTextMeasurer.Spacing(font, 64), Raylib_cs.Color.White);
        RL.EndTextureMode();
        var image = RL.LoadImageFromTexture(rt.Texture);
        var pixels = new byte[96 * 96];
        unsafe
        {
            var data = (byte*)image.Data;
            // Pixels are four bytes with alpha last, so pixel 10 is read from byte 43. Render
            // textures read back upside down, which does not matter as the pictures compared are
            // all flipped alike.
            for (int i = 0; i < pixels.Length; i++) pixels[i] = data[i * 4 + 3];
        }
        // Image and texture are native and must be released by hand; the returned array is a
        // managed copy.
        RL.UnloadImage(image);
        RL.UnloadRenderTexture(rt);
        return pixels;
    }

    /// <summary>
    /// Only pixels more than half opaque count, which leaves out faint smoothed edges.
    /// </summary>
    private static int Ink(byte[] alpha) => alpha.Count(a => a > 128);

    /// <summary>
    /// Counts pixels that are ink in just one picture: alpha 200 against 100 counts, 200 against
    /// 140 does not. Both arrays must have the same length.
    /// </summary>
    private static int Difference(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++) if ((a[i] > 128) != (b[i] > 128)) n++;
        return n;
    }
}
