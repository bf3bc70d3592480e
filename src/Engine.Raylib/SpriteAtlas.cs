using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Rasterised sprites packed side by side into a few large textures, so that sprites drawn
/// one after another share a texture and rlgl sends them in one draw call (on a software GL
/// every draw call costs the main thread more than its quads do). Shelf packing into pages
/// filled as sprites are first loaded; each picture gets a border of copies of its own edge
/// pixels, so bilinear filtering at its rim samples what clamping would have, never a neighbour.
/// Big pictures (backgrounds) keep a texture of their own. Main thread only.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Larger pictures are not packed: they would fill pages for little gain.</summary>
    public const int MaxPictureSize = 512;
    private const int Border = 2;

    private readonly List<Raylib_cs.Texture2D> _pages = new();
    private int _shelfX, _shelfY, _shelfHeight;

    public int Pages => _pages.Count;

    public static bool Fits(RasterImage raster) => raster.Width <= MaxPictureSize && raster.Height <= MaxPictureSize;

    /// <summary>Packs the picture; returns the page and the picture's texture coordinates on it (v down).</summary>
    public (Raylib_cs.Texture2D Page, Vector2 UvMin, Vector2 UvMax) Add(RasterImage raster)
    {
        if (!Fits(raster)) throw new ArgumentException($"a {raster.Width}x{raster.Height} picture is too big for the atlas", nameof(raster));
        int w = raster.Width + 2 * Border, h = raster.Height + 2 * Border;
        if (_pages.Count == 0) NewPage();
        if (_shelfX + w > PageSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > PageSize) NewPage();
        var page = _pages[^1];
        int x = _shelfX, y = _shelfY;
        Upload(page, x, y, Bordered(raster), w, h);
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        var min = new Vector2((x + Border) / (float)PageSize, (y + Border) / (float)PageSize);
        var max = min + new Vector2(raster.Width / (float)PageSize, raster.Height / (float)PageSize);
        return (page, min, max);
    }

    private unsafe void NewPage()
    {
        // Storage only, no pixels sent: filling and uploading a blank page cost the first screen
        // 30 ms on a software GL. What lies between the pictures is never sampled (their borders
        // keep the filter inside), so it may stay undefined.
        var format = PixelFormat.UncompressedR8G8B8A8;
        uint id = Rlgl.LoadTexture(null, PageSize, PageSize, format, 1);
        var page = new Raylib_cs.Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = format };
        RL.SetTextureFilter(page, TextureFilter.Bilinear);
        RL.SetTextureWrap(page, TextureWrap.Clamp);
        _pages.Add(page);
        (_shelfX, _shelfY, _shelfHeight) = (0, 0, 0);
    }

    /// <summary>The picture with its edge rows and columns repeated <see cref="Border"/> times around it.</summary>
    private static byte[] Bordered(RasterImage raster)
    {
        int w = raster.Width, h = raster.Height, bw = w + 2 * Border, bh = h + 2 * Border;
        var src = raster.Rgba;
        var dst = new byte[bw * bh * 4];
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - Border, 0, h - 1);
            var row = src.AsSpan(sy * w * 4, w * 4);
            var to = dst.AsSpan(y * bw * 4, bw * 4);
            row.CopyTo(to[(Border * 4)..]);
            for (int b = 0; b < Border; b++)
            {
                row[..4].CopyTo(to[(b * 4)..]);
                row[^4..].CopyTo(to[((Border + w + b) * 4)..]);
            }
        }
        return dst;
    }

    private static unsafe void Upload(Raylib_cs.Texture2D page, int x, int y, byte[] rgba, int w, int h)
    {
        fixed (byte* p = rgba)
            RL.UpdateTextureRec(page, new Rectangle(x, y, w, h), p);
    }

    /// <summary>Unloads every page; what was packed must not be drawn afterwards.</summary>
    public void Dispose()
    {
        foreach (var page in _pages) RL.UnloadTexture(page);
        _pages.Clear();
    }
}
