namespace Kravel.Backend;

/// <summary>The per-user data folder of each desktop platform, the place the server keeps its file by default.</summary>
public static class DataFolders
{
    public static string UserDataFolder()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // XDG says a relative value is to be ignored.
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }

    public static string DefaultBackendFolder() => Path.Combine(UserDataFolder(), "Kravel");
}
