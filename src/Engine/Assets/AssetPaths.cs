namespace Kravel.Engine.Assets;

public static class AssetPaths
{
    /// <summary>The full path of a path from a scene file, which must stay inside the assets folder.</summary>
    public static string Resolve(string assetsRoot, string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath))
            throw new InvalidOperationException($"asset path '{relativePath}' must be relative to the assets folder");
        string root = Path.GetFullPath(assetsRoot);
        string full = Path.GetFullPath(Path.Combine(root, relativePath));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidOperationException($"asset path '{relativePath}' leaves the assets folder");
        return full;
    }
}
