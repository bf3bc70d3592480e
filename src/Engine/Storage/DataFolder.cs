/*
 * Works out one directory path in falling priority: the caller's path, the environment variable,
 * then a per-user platform folder joined with the app name. It creates nothing on disk.
 */
namespace Kravel.Engine.Storage;

/// <summary>Where the game keeps its files: a setting if given, else the platform's user data folder.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "KRAVEL_DATA_DIR";

    public static string Resolve(string? overridePath = null, string appName = "Kravel")
    {
        // A blank value counts as not given. An explicit path is used without appName added.
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.Combine(PlatformBase(), appName);
    }

    private static string PlatformBase()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored in favour of ~/.local/share.
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }
}
