using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib;

/// <summary>
/// The fonts texts are drawn with. The default font is searched for in order: a TTF named by
/// the setting (KRAVEL_FONT), a TTF in assets/fonts, the system's bold sans (fontconfig on
/// Linux, the usual folders on Windows and macOS), and finally raylib's built-in font, which
/// covers Latin-1 in a small pixel style. Every font is loaded with the Latin-1 letters and
/// the typographic marks German text uses. Needs an open window; <see cref="Prepare"/> does the
/// search and the rasterising without one, so it can run while the window opens.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string SettingVariable = "KRAVEL_FONT";
    /// <summary>Glyphs are rasterised at this height and scaled for drawing.</summary>
    public const int BaseSize = 96;

    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<string, Raylib_cs.Font> _loaded = new(StringComparer.Ordinal);
    private readonly Log _log;

    public FontLibrary(Log log, string? settingPath = null, string? assetsRoot = null)
        : this(log, Prepare(log, settingPath, assetsRoot))
    {
    }

    internal FontLibrary(Log log, PreparedFont prepared)
    {
        _log = log;
        (Default, DefaultSource, DefaultPath) = UploadDefault(prepared);
        string? setting = prepared.Setting;
        // A misspelt path would otherwise leave the player wondering why the setting does nothing.
        if (!string.IsNullOrWhiteSpace(setting) && !File.Exists(setting))
            _log.Warning($"FontLibrary - {SettingVariable} names {setting}, which does not exist; using the {DescribeDefault()} instead");
        _log.Info($"FontLibrary - default font: {DefaultSource} {DefaultPath ?? "(built in)"}");
    }

    public Raylib_cs.Font Default { get; }
    public FontSource DefaultSource { get; }
    public string? DefaultPath { get; }

    private string DescribeDefault() => DefaultSource switch
    {
        FontSource.BuiltIn => "built-in pixel font",
        FontSource.Assets => $"font of the assets folder {DefaultPath}",
        _ => $"system font {DefaultPath}",
    };

    public Raylib_cs.Font Resolve(Rendering.Font? font) =>
        font?.Native is Raylib_cs.Font f ? f : Default;

    /// <summary>Loads a TTF for a scene's text; throws with the reason when it cannot.</summary>
    public Rendering.Font Load(string assetPath, string fullPath)
    {
        if (!_loaded.TryGetValue(fullPath, out var f))
        {
            if (!File.Exists(fullPath)) throw new FileNotFoundException($"font file not found ({fullPath})", fullPath);
            f = LoadTtf(fullPath) ?? throw new InvalidDataException($"{fullPath}: not a usable TrueType font");
            _loaded[fullPath] = f;
        }
        return new Rendering.Font(assetPath, f);
    }

    /// <summary>The candidates in search order (files that exist), without loading them.</summary>
    public static IEnumerable<(FontSource Source, string Path)> Candidates(string? settingPath, string? assetsRoot)
    {
        if (!string.IsNullOrWhiteSpace(settingPath) && File.Exists(settingPath)) yield return (FontSource.Setting, settingPath);
        if (assetsRoot is not null && Directory.Exists(Path.Combine(assetsRoot, "fonts")))
        {
            foreach (var f in Directory.GetFiles(Path.Combine(assetsRoot, "fonts")).Where(IsTrueType).Order(StringComparer.Ordinal))
                yield return (FontSource.Assets, f);
        }
        foreach (var f in SystemFonts()) yield return (FontSource.System, f);
    }

    public static IEnumerable<string> SystemFonts()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            foreach (var pattern in new[] { "DejaVu Sans:style=Bold", "sans-serif:style=Bold" })
            {
                var match = FontConfigMatch(pattern);
                if (match is not null && IsTrueType(match) && File.Exists(match)) yield return match;
            }
            foreach (var f in new[]
                     {
                         "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
                         "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
                         "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
                         "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
                     })
                if (File.Exists(f)) yield return f;
        }
        else if (OperatingSystem.IsWindows())
        {
            string dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var name in new[] { "arialbd.ttf", "segoeuib.ttf", "verdanab.ttf", "arial.ttf" })
            {
                string f = Path.Combine(dir, name);
                if (File.Exists(f)) yield return f;
            }
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var f in new[]
                     {
                         "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
                         "/Library/Fonts/Arial Bold.ttf",
                         "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
                     })
                if (File.Exists(f)) yield return f;
        }
    }

    /// <summary>True when the font has real glyphs for ä ö ü ß (not the fallback).</summary>
    public static bool HasGermanLetters(Raylib_cs.Font font)
    {
        int fallback = RL.GetGlyphIndex(font, '?');
        foreach (char c in "äöüßÄÖÜ")
        {
            int index = RL.GetGlyphIndex(font, c);
            if (index == fallback && c != '?') return false;
        }
        return true;
    }

    /// <summary>The default font found and rasterised, not yet on the GPU; without a window, on any thread.</summary>
    internal sealed record PreparedFont(GlyphAtlas? Atlas, FontSource Source, string? Path, string? Setting);

    /// <summary>
    /// Finds the default font (a setting, else KRAVEL_FONT, then the search order above) and
    /// rasterises its glyphs, warning about each candidate that cannot be used. Needs no window.
    /// </summary>
    internal static PreparedFont Prepare(Log log, string? settingPath, string? assetsRoot)
    {
        string? setting = settingPath ?? Environment.GetEnvironmentVariable(SettingVariable);
        foreach (var (source, path) in Candidates(setting, assetsRoot))
        {
            var atlas = GlyphAtlas.Rasterise(path, BaseSize, Codepoints);
            if (atlas is { HasGermanLetters: true }) return new PreparedFont(atlas, source, path, setting);
            atlas?.Dispose();
            log.Warning($"FontLibrary - {path} cannot be used (no German letters or not a font); trying the next");
        }
        return new PreparedFont(null, FontSource.BuiltIn, null, setting);
    }

    private (Raylib_cs.Font, FontSource, string?) UploadDefault(PreparedFont prepared)
    {
        if (prepared.Atlas?.Upload() is { } font && prepared.Path is { } path)
        {
            _loaded[path] = font;
            return (font, prepared.Source, path);
        }
        if (prepared.Path is not null) _log.Warning($"FontLibrary - {prepared.Path} cannot be used (its glyphs could not be put on the GPU)");
        return (RL.GetFontDefault(), FontSource.BuiltIn, null);
    }

    private static Raylib_cs.Font? LoadTtf(string path)
    {
        using var atlas = GlyphAtlas.Rasterise(path, BaseSize, Codepoints);
        return atlas?.Upload();
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values) RL.UnloadFont(f);
        _loaded.Clear();
    }
}
