using System.Text.Json;

namespace Kravel.Engine.Scenes;

/// <summary>
/// Scenes from assets/scenes/&lt;name&gt;.json and prefabs from any .json under assets/. Parsed
/// files are cached, so reloading a scene (a retry) does not touch the disk again.
/// </summary>
public sealed class JsonSceneProvider : ISceneProvider
{
    private readonly Dictionary<string, JsonDocument> _documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private HeadlessAssetResolver? _headless;

    public JsonSceneProvider(string assetsRoot, ComponentRegistry registry, EngineRuntime runtime)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot);
        Registry = registry;
        Runtime = runtime;
    }

    // Reads scene and prefab files only: builds nothing, so it needs no registry and no runtime.
    private JsonSceneProvider(string assetsRoot)
    {
        AssetsRoot = Path.GetFullPath(assetsRoot);
        Registry = null!;
        Runtime = null!;
    }

    public string AssetsRoot { get; }
    public ComponentRegistry Registry { get; }
    public EngineRuntime Runtime { get; }

    /// <summary>Finds the assets folder: a setting, else the first "assets" folder beside or above the program.</summary>
    public static string FindAssetsRoot(string? configured = null)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        var env = Environment.GetEnvironmentVariable("KRAVEL_ASSETS");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("No assets folder with scenes/ found beside or above the program; set KRAVEL_ASSETS.");
    }

    public static string ScenePath(string sceneName) => $"scenes/{sceneName}.json";

    public bool HasScene(string name) => SafeFullPath(ScenePath(name)) is { } p && File.Exists(p);

    public void Build(string name, Scene scene)
    {
        string relative = ScenePath(name);
        var doc = Document(relative);
        using var prefetch = Runtime.Assets?.Prefetch(AssetPathsBelow(doc.RootElement));
        new SceneFileBuilder(this, scene).BuildScene(relative, doc.RootElement);
    }

    /// <summary>
    /// The asset paths these scenes and their prefabs name, read from their files alone, so what
    /// their loads will ask for is known before a window or a runtime exists. A scene that cannot
    /// be read names nothing (its load reports why).
    /// </summary>
    public static IReadOnlyCollection<string> AssetPathsOf(string assetsRoot, IEnumerable<string> sceneNames)
    {
        var files = new JsonSceneProvider(assetsRoot);
        var all = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var name in sceneNames)
            {
                try { all.UnionWith(files.AssetPathsBelow(files.Document(ScenePath(name)).RootElement)); }
                catch (SceneLoadException) { }
            }
        }
        finally
        {
            foreach (var doc in files._documents.Values) doc.Dispose();
        }
        return all;
    }

    /// <summary>
    /// The asset paths a scene file names, with those of the prefabs it names (and theirs): the
    /// pictures its objects will load. Prefab files that cannot be read are left for the build to report.
    /// </summary>
    private HashSet<string> AssetPathsBelow(JsonElement root)
    {
        var assets = new HashSet<string>(StringComparer.Ordinal);
        var prefabs = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<JsonElement>();
        pending.Push(root);
        while (pending.TryPop(out var el))
        {
            switch (el.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in el.EnumerateObject()) pending.Push(p.Value);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in el.EnumerateArray()) pending.Push(item);
                    break;
                case JsonValueKind.String:
                    string s = el.GetString()!;
                    if (s.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                    {
                        if (!prefabs.Add(s) || SafeFullPath(s) is not { } full || !File.Exists(full)) break;
                        try { pending.Push(Document(s).RootElement); }
                        catch (SceneLoadException) { }
                    }
                    else if (s.Contains('/') && Path.HasExtension(s)) assets.Add(s);
                    break;
            }
        }
        return assets;
    }

    /// <summary>The template object of a prefab file (shared, never active).</summary>
    public GameObject LoadPrefab(string relativePath)
    {
        if (_templates.TryGetValue(relativePath, out var cached)) return cached;
        var doc = Document(relativePath);
        var template = new SceneFileBuilder(this, null).BuildTemplate(relativePath, doc.RootElement);
        _templates[relativePath] = template;
        return template;
    }

    internal JsonDocument Document(string relativePath)
    {
        if (_documents.TryGetValue(relativePath, out var doc)) return doc;
        string full = SafeFullPath(relativePath) ?? throw new SceneLoadException(relativePath, null, null, "path leaves the assets folder");
        if (!File.Exists(full)) throw new SceneLoadException(relativePath, null, null, $"file not found ({full})");
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new SceneLoadException(relativePath, null, null, $"not valid JSON: {ex.Message}", ex);
        }
        _documents[relativePath] = doc;
        return doc;
    }

    /// <summary>Resolves a path from a scene file below the assets folder; null when it would leave it.</summary>
    public string? SafeFullPath(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath)) return null;
        string full = Path.GetFullPath(Path.Combine(AssetsRoot, relativePath));
        string root = AssetsRoot.EndsWith(Path.DirectorySeparatorChar) ? AssetsRoot : AssetsRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    internal object LoadAsset(Type type, string relativePath)
    {
        if (Runtime.Assets is { } resolver && resolver.CanLoad(type)) return resolver.Load(type, relativePath);
        string full = SafeFullPath(relativePath) ?? throw new InvalidOperationException("path leaves the assets folder");
        if (type == typeof(AudioClip))
        {
            if (!File.Exists(full)) throw new FileNotFoundException($"audio file not found ({full})");
            return Runtime.Audio.LoadClip(full);
        }
        // Without a host resolver (headless runs) pictures and fonts still load, by size only.
        _headless ??= new HeadlessAssetResolver(AssetsRoot, () => Runtime.Audio);
        if (_headless.CanLoad(type)) return _headless.Load(type, relativePath);
        throw new InvalidOperationException($"no loader for assets of type {type.Name}");
    }
}
