/*
 * Turns the argument list into an AppOptions record or one error message, without touching files,
 * the environment or the console. Parse walks the list once, replacing the immutable record for
 * each accepted option, and stops at the first error. Its local functions share the loop's index
 * and the text after an equals sign, so an option can take its value from either place. Rules that
 * involve two options are checked only after the loop.
 */
using System.Globalization;

namespace Kravel.App;

/// <summary>Parses the command line; anything unknown or out of range is an error with a message that says which.</summary>
public static class AppArguments
{
    /// <summary>
    /// The ranges and defaults here are plain text, so a change to AppOptions or to the limits in
    /// Parse has to be repeated by hand.
    /// </summary>
    public const string Usage = """
        Usage: Kravel [options]

          --width N           window width in pixels (default 540)
          --height N          window height in pixels (default 960)
          --fullscreen        start in full screen (F11 toggles it while playing)
          --data-dir DIR      keep the store, captures and the sprite cache in DIR
                              (default: the user's data folder, or KRAVEL_DATA_DIR)
          --level N           start level N (1-15) directly, for testing
          --mute              open no sound device
          --offline           no backend: the online leaderboard stays unavailable
          --backend-url URL   use the backend at URL (http or https) instead of the
                              built-in one (or set KRAVEL_BACKEND_URL)
          --frames N          quit after N frames, each one 1/60 s of game time
                              whatever the machine's speed (for scripted checks)
          --screenshot PATH   with --frames: save the last frame as a PNG at PATH
          --help              show this text

        Environment: KRAVEL_ASSETS (the assets folder), KRAVEL_FONT (a TTF for texts),
        KRAVEL_DATA_DIR, KRAVEL_BACKEND_URL, KRAVEL_NATIVE_LOG=1 (raylib's own log).

        One data folder, one running game: a second start on the same folder ends at once.

        Exit codes: 0 normal end (also Ctrl+C, SIGTERM or a closed terminal: the store is
        saved and the built-in backend stopped first; a second signal ends it at once),
        1 start-up failed (no display, no assets, the data folder in use by another copy),
        2 bad command line.
        """;

    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on failure.
    /// </summary>
    public readonly record struct Result(AppOptions? Options, string? Error);

    /// <summary>
    /// A repeated option overwrites the earlier one. --help does not end the parsing, so a bad
    /// argument after it is still an error.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only, so an address with its own "=" stays whole.
            // "--=5" has eq at 2 and is left unsplit, ending as an unknown argument.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Taking the next argument also advances i, so call this at most once per option. In
            // "--width --mute" the width gets null and --mute is still parsed; a value that itself
            // starts with "--" needs the "=" form.
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            bool IsFlag() => inline is null;

            switch (name)
            {
                // The guard covers both spellings. A flag given a value, such as --mute=1, matches
                // no case and falls to the default.
                case "--help" or "-h" when IsFlag(): o = o with { Help = true }; break;
                case "--fullscreen" when IsFlag(): o = o with { FullScreen = true }; break;
                case "--mute" when IsFlag(): o = o with { Mute = true }; break;
                case "--offline" when IsFlag(): o = o with { Offline = true }; break;
                case "--width":
                    if (!Int(name, Value(), 180, 16384, out int w, out var e1)) return new(null, e1);
                    o = o with { Width = w };
                    break;
                case "--height":
                    if (!Int(name, Value(), 320, 16384, out int h, out var e2)) return new(null, e2);
                    o = o with { Height = h };
                    break;
                case "--level":
                    if (!Int(name, Value(), AppOptions.MinLevel, AppOptions.MaxLevel, out int level, out var e3)) return new(null, e3);
                    o = o with { Level = level };
                    break;
                case "--frames":
                    if (!Int(name, Value(), 1, int.MaxValue, out int frames, out var e4)) return new(null, e4);
                    o = o with { Frames = frames };
                    break;
                case "--data-dir":
                {
                    string? v = Value();
                    // Catches "--data-dir=" too, where the value is empty and not null.
                    if (string.IsNullOrWhiteSpace(v)) return new(null, "--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return new(null, "--screenshot needs a file path");
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--backend-url":
                {
                    string? v = Value();
                    if (v is null) return new(null, "--backend-url needs an address");
                    // "localhost:5000" parses as an absolute URI with the scheme "localhost", so
                    // the scheme test is what refuses it.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
                        return new(null, $"--backend-url: '{v}' is not an http or https address");
                    o = o with { BackendUrl = uri.AbsoluteUri };
                    break;
                }
                default:
                    return new(null, arg.StartsWith('-') && !IsFlag() && IsKnownFlag(name)
                        ? $"{name} takes no value"
                        : $"unknown argument '{arg}'");
            }
        }
        // Checked after the loop so that the order of the options does not matter.
        if (o.ScreenshotPath is not null && o.Frames is null) return new(null, "--screenshot needs --frames N (the screenshot is the last frame)");
        if (o.Offline && o.BackendUrl is not null) return new(null, "--offline and --backend-url exclude each other");
        return new(o, null);
    }

    /// <summary>
    /// Keep in step with the flag cases in Parse; a flag missing here is reported as unknown when
    /// given a value.
    /// </summary>
    private static bool IsKnownFlag(string name) => name is "--help" or "--fullscreen" or "--mute" or "--offline";

    /// <summary>
    /// Both limits are inclusive. On failure value may hold the refused number, so callers must use
    /// it only after true.
    /// </summary>
    private static bool Int(string name, string? text, int min, int max, out int value, out string? error)
    {
        error = null;
        if (text is null) { value = 0; error = $"{name} needs a number"; return false; }
        // NumberStyles.None accepts digits only: "-5", "+5" and " 5" fail, as does a number too
        // big for an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = max == int.MaxValue ? $"{name}: '{text}' is not a whole number of at least {min}" : $"{name}: '{text}' is not a whole number from {min} to {max}";
            return false;
        }
        return true;
    }
}
