using Kravel.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Loads the assets scene files name: SVG sprites through the sprite cache (rasterised at
/// the window's scale) and PNGs into GPU textures, clips through the audio device, fonts
/// through the font library. Each file is uploaded once and shared. SVGs asked for as sprites
/// are packed into the sprite atlas (unless big); asked for as textures (the planes' materials,
/// which repeat) they get a texture of their own. Main thread only.
/// </summary>
public sealed class DesktopAssetResolver : IAssetResolver, IDisposable
{
    private readonly string _assetsRoot;
    private SpriteCache _cache;
    private readonly FontLibrary _fonts;
    private readonly Func<IAudioDevice> _audio;
    private readonly Dictionary<string, Rendering.Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rendering.Texture2D> _packed = new(StringComparer.Ordinal);
    private SpriteAtlas _atlas = new();

    public DesktopAssetResolver(string assetsRoot, SpriteCache cache, FontLibrary fonts, Func<IAudioDevice> audio)
    {
        _assetsRoot = assetsRoot;
        _cache = cache;
        _fonts = fonts;
        _audio = audio;
    }

    public string AssetsRoot => _assetsRoot;
    public SpriteCache Cache => _cache;

    /// <summary>
    /// Rasterises every SVG texture loaded so far again at the new cache's scale and swaps the
    /// GPU pictures in place, so sprites, images and planes that hold them stay sharp after the
    /// window grew (full screen). Returns how many were redone.
    /// </summary>
    public int Rescale(SpriteCache cache)
    {
        _cache = cache;
        var svgs = new List<(Rendering.Texture2D Texture, string Full)>();
        foreach (var (path, texture) in _textures)
            if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) svgs.Add((texture, AssetPaths.Resolve(_assetsRoot, path)));
        var packed = _packed.Select(p => (Texture: p.Value, Full: AssetPaths.Resolve(_assetsRoot, p.Key))).ToList();
        cache.Prewarm(svgs.Concat(packed).Select(s => s.Full).ToList());
        // A new atlas at the new scale; the old pages go once every packed picture has moved.
        var oldAtlas = _atlas;
        _atlas = new SpriteAtlas();
        foreach (var (texture, full) in packed)
        {
            RasterImage raster;
            try { raster = cache.Get(full); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException) { continue; }
            Place(texture, raster);
            cache.Forget(full);
        }
        oldAtlas.Dispose();
        foreach (var (texture, full) in svgs)
        {
            RasterImage raster;
            try { raster = cache.Get(full); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or InvalidOperationException) { continue; }
            var gpu = Upload(raster);
            RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
            RL.SetTextureWrap(gpu, TextureWrap.Clamp);
            MeasureContent(texture, raster);
            if (texture.Native is Raylib_cs.Texture2D old) RL.UnloadTexture(old);
            texture.Native = gpu;
            (texture.Width, texture.Height) = (gpu.Width, gpu.Height);
            cache.Forget(full);
        }
        return svgs.Count + packed.Count;
    }

    /// <summary>The full paths of the SVG pictures loaded so far, in no particular order.</summary>
    public IReadOnlyList<string> SvgFilesLoaded() =>
        _textures.Keys.Concat(_packed.Keys)
            .Where(p => p.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            .Select(p => AssetPaths.Resolve(_assetsRoot, p))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Starts reading or rasterising the SVGs among the paths that are not loaded yet on workers.</summary>
    public IDisposable? Prefetch(IReadOnlyCollection<string> paths)
    {
        var files = SvgFilesOf(_assetsRoot, paths.Where(path => !_packed.ContainsKey(path) && !_textures.ContainsKey(path)));
        if (files.Count == 0) return null;
        _cache.Preload(files);
        return new PrefetchScope(_cache, files);
    }

    /// <summary>The SVG files that asset paths name; a path that leaves the assets folder or names no file is left for its load to report.</summary>
    internal static List<string> SvgFilesOf(string assetsRoot, IEnumerable<string> paths)
    {
        var files = new List<string>();
        foreach (var path in paths)
        {
            if (!path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) continue;
            string full;
            try { full = AssetPaths.Resolve(assetsRoot, path); }
            catch (InvalidOperationException) { continue; }
            if (File.Exists(full)) files.Add(full);
        }
        return files;
    }

    private sealed class PrefetchScope(SpriteCache cache, List<string> files) : IDisposable
    {
        public void Dispose() => cache.DropPreloaded(files);
    }

    public bool CanLoad(Type assetType) =>
        assetType == typeof(Sprite) || assetType == typeof(Rendering.Texture2D) || assetType == typeof(AudioClip) || assetType == typeof(Rendering.Font);

    public object Load(Type assetType, string path)
    {
        string full = AssetPaths.Resolve(_assetsRoot, path);
        if (!File.Exists(full)) throw new FileNotFoundException($"asset file not found ({full})", full);
        if (assetType == typeof(AudioClip)) return _audio().LoadClip(full);
        if (assetType == typeof(Rendering.Font)) return _fonts.Load(path, full);
        if (assetType == typeof(Rendering.Texture2D)) return Texture(path, full);
        if (assetType == typeof(Sprite))
        {
            if (!_sprites.TryGetValue(path, out var sprite)) _sprites[path] = sprite = new Sprite(path, SpriteTexture(path, full));
            return sprite;
        }
        throw new InvalidOperationException($"no loader for assets of type {assetType.Name}");
    }

    /// <summary>Every SVG below the assets' sprite folder, for rasterising in parallel before the first scene loads.</summary>
    public static IReadOnlyList<string> SvgSpritesBelow(string assetsRoot)
    {
        string dir = Path.Combine(assetsRoot, "sprites");
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.svg", SearchOption.AllDirectories) : Array.Empty<string>();
    }

    /// <summary>A sprite's picture: on the atlas when it is an SVG small enough, else a texture of its own.</summary>
    private Rendering.Texture2D SpriteTexture(string path, string full)
    {
        if (_packed.TryGetValue(path, out var packed)) return packed;
        if (!full.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return Texture(path, full);
        var raster = _cache.Get(full);
        if (!SpriteAtlas.Fits(raster)) return Texture(path, full);
        var texture = new Rendering.Texture2D(path, raster.Width, raster.Height) { ArtWidth = raster.ArtWidth, ArtHeight = raster.ArtHeight };
        Place(texture, raster);
        _cache.Forget(full);
        _packed[path] = texture;
        return texture;
    }

    private static void MeasureContent(Rendering.Texture2D texture, RasterImage raster) =>
        (texture.ContentMin, texture.ContentMax, texture.IsOpaque, texture.OpaqueTop, texture.OpaqueBottom) = raster.Content;

    private void Place(Rendering.Texture2D texture, RasterImage raster)
    {
        MeasureContent(texture, raster);
        var (page, min, max) = _atlas.Add(raster);
        texture.Native = page;
        (texture.Width, texture.Height) = (raster.Width, raster.Height);
        texture.UvMin = min;
        texture.UvMax = max;
    }

    private Rendering.Texture2D Texture(string path, string full)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Raylib_cs.Texture2D gpu;
        int artW, artH;
        RasterImage? raster = null;
        if (full.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            raster = _cache.Get(full);
            gpu = Upload(raster);
            (artW, artH) = (raster.ArtWidth, raster.ArtHeight);
            _cache.Forget(full);
        }
        else if (full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            gpu = RL.LoadTexture(full);
            if (!RL.IsTextureValid(gpu)) throw new InvalidDataException($"{full}: not a readable PNG");
            (artW, artH) = (gpu.Width, gpu.Height);
        }
        else throw new InvalidDataException($"{full}: sprites are SVG or PNG files");

        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        var texture = new Rendering.Texture2D(path, gpu.Width, gpu.Height, gpu) { ArtWidth = artW, ArtHeight = artH };
        if (raster is not null) MeasureContent(texture, raster);
        _textures[path] = texture;
        return texture;
    }

    internal static unsafe Raylib_cs.Texture2D Upload(RasterImage raster)
    {
        fixed (byte* p = raster.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = raster.Width,
                Height = raster.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return RL.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t.Native is Raylib_cs.Texture2D gpu) RL.UnloadTexture(gpu);
        _textures.Clear();
        _atlas.Dispose();
        _packed.Clear();
        _sprites.Clear();
    }
}
