namespace Kravel.App;

public static class AssetsLocator
{
    public const string EnvironmentVariable = "KRAVEL_ASSETS";

    /// <summary>The assets folder: KRAVEL_ASSETS, else the first "assets" folder beside or above the program or the working folder; null if none.</summary>
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Directory.Exists(env) ? Path.GetFullPath(env) : null;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
