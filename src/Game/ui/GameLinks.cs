using System.Text.Json;
using Kravel.Backend.Client;
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// The web pages the game opens, from assets/links.json. The privacy pages live on the game's
/// own backend, so "{backend}" in an address stands for the backend's base address. A page
/// that is missing or not an absolute http(s) address is refused when it is opened.
/// </summary>
public sealed class GameLinks
{
    public const string FileName = "links.json";
    private const string BackendPlaceholder = "{backend}";

    private static readonly Dictionary<string, GameLinks> cache = new(StringComparer.Ordinal);
    private static Uri? backendBaseUrl;
    private static AnalyticsService? analytics;

    public string storePage = "";
    public string privacyPolicy = "";
    public string pellmarshWeb = "";
    public string pellmarshInstagram = "";
    public string pellmarshFacebook = "";
    public string pellmarshTwitter = "";
    public string pellmarshYoutube = "";
    public string tessamundWeb = "";
    public string tessamundFacebook = "";
    public string tessamundInstagram = "";
    public Dictionary<string, string> banners = new(StringComparer.Ordinal);

    /// <summary>The backend the app talks to (for "{backend}") and the analytics service (for its data-privacy page).</summary>
    public static void Attach(Uri? backendBaseUrl_, AnalyticsService? analytics_)
    {
        backendBaseUrl = backendBaseUrl_;
        analytics = analytics_;
    }

    internal static void Detach()
    {
        backendBaseUrl = null;
        analytics = null;
        cache.Clear();
    }

    /// <summary>The links of the assets folder the runtime's scenes come from.</summary>
    public static GameLinks For(EngineRuntime runtime_)
    {
        string? root = runtime_.Scenes.Provider is JsonSceneProvider files ? files.AssetsRoot : null;
        if (root is null)
        {
            try { root = JsonSceneProvider.FindAssetsRoot(); }
            catch (DirectoryNotFoundException) { return new GameLinks(); }
        }
        string path = Path.Combine(root, FileName);
        if (cache.TryGetValue(path, out var known)) return known;
        var links = Load(path, runtime_.Log);
        cache[path] = links;
        return links;
    }

    internal static GameLinks Load(string path_, Log log_)
    {
        var links = new GameLinks();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path_), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == nameof(banners) && p.Value.ValueKind == JsonValueKind.Object)
                {
                    foreach (var b in p.Value.EnumerateObject())
                        if (b.Value.ValueKind == JsonValueKind.String) links.banners[b.Name] = b.Value.GetString()!;
                    continue;
                }
                var field = typeof(GameLinks).GetField(p.Name);
                if (field?.FieldType == typeof(string) && p.Value.ValueKind == JsonValueKind.String) field.SetValue(links, p.Value.GetString());
                else log_.Warning("GameLinks - Load() " + path_ + ": unknown or non-text entry '" + p.Name + "'");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log_.Warning("GameLinks - Load() " + path_ + ": " + e.Message + "; no page can be opened");
        }
        return links;
    }

    /// <summary>An address with "{backend}" put in; empty when it needs a backend and the game has none.</summary>
    public static string Resolve(string url_)
    {
        if (!url_.Contains(BackendPlaceholder, StringComparison.Ordinal)) return url_;
        if (backendBaseUrl is null) return "";
        return url_.Replace(BackendPlaceholder, backendBaseUrl.AbsoluteUri.TrimEnd('/'), StringComparison.Ordinal);
    }

    public string Banner(Globals.BannerTypes BannerType_) =>
        banners.TryGetValue(BannerType_.ToString(), out var url) ? url : "";

    /// <summary>Opens a page of this file; anything but an absolute http(s) address is refused (and logged) by the host.</summary>
    public static void Open(EngineRuntime runtime_, string url_)
    {
        string resolved = Resolve(url_);
        if (resolved.Length == 0)
        {
            runtime_.Log.Warning("GameLinks - Open() no address for '" + url_ + "'");
            return;
        }
        runtime_.Application.OpenUrl(resolved);
    }

    /// <summary>Asks the analytics service for its data-privacy page; the answer comes on the main thread.</summary>
    public static void RequestDataPrivacyUrl(Action<string> onResult_, Action<string> onFailure_, Action<Action> post_)
    {
        if (analytics is null)
        {
            post_(() => onFailure_("analytics are off"));
            return;
        }
        analytics.GetPrivacyUrl(onResult_, e => onFailure_(e.Report));
    }
}
