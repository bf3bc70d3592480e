using Kravel.Engine.Rendering;

namespace Kravel.Engine.Assets;

/// <summary>
/// Assets without a window: sprites and textures carry the art's size (read from the file's
/// header) but no pixels, clips come from the runtime's audio device, fonts are only named.
/// Missing or unreadable files fail the same way they would on the desktop.
/// </summary>
public sealed class HeadlessAssetResolver : IAssetResolver
{
    private readonly string _assetsRoot;
    private readonly Func<IAudioDevice> _audio;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public HeadlessAssetResolver(string assetsRoot, Func<IAudioDevice> audio)
    {
        _assetsRoot = assetsRoot;
        _audio = audio;
    }

    public bool CanLoad(Type assetType) =>
        assetType == typeof(Sprite) || assetType == typeof(Texture2D) || assetType == typeof(AudioClip) || assetType == typeof(Font);

    public object Load(Type assetType, string path)
    {
        string full = AssetPaths.Resolve(_assetsRoot, path);
        if (!File.Exists(full)) throw new FileNotFoundException($"asset file not found ({full})", full);
        if (assetType == typeof(AudioClip)) return _audio().LoadClip(full);
        if (assetType == typeof(Font)) return new Font(path);
        var texture = Texture(path, full);
        if (assetType == typeof(Texture2D)) return texture;
        if (assetType == typeof(Sprite)) return new Sprite(path, texture);
        throw new InvalidOperationException($"no loader for assets of type {assetType.Name}");
    }

    private Texture2D Texture(string path, string full)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var (w, h) = ArtSize.Read(full);
        t = new Texture2D(path, w, h) { ArtWidth = w, ArtHeight = h };
        _textures[path] = t;
        return t;
    }
}
