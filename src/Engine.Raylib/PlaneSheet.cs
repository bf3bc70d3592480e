using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib;

/// <summary>
/// The pictures of background planes drawn together, stacked on one texture of their common
/// width, so that the planes take one draw call per blending mode instead of one per picture;
/// on a software GL every draw call costs the main thread as much as a screen's worth of quads.
/// Planes repeat sideways, which the shared width keeps; each band has its edge rows repeated
/// around it, so filtering never reaches into the band beside it.
/// </summary>
internal sealed class PlaneSheet : IDisposable
{
    private const int Gap = 2;
    private const int MaxHeight = 8192;

    private readonly List<(Rendering.Texture2D Picture, uint Id, int Width, int Height)> _stacked = new();
    private readonly List<int> _tops = new();
    private readonly List<(Rendering.Texture2D Picture, uint Id, int Width, int Height)> _wanted = new();
    private uint _framebuffer;
    private Raylib_cs.Texture2D _texture;
    private long _builtAt = -1_000_000;

    public uint TextureId => _texture.Id;
    public int Builds { get; private set; }

    public void Begin() => _wanted.Clear();

    /// <summary>Adds a picture to what the next <see cref="Prepare"/> stacks; its index on the sheet.</summary>
    public int Want(Rendering.Texture2D picture, Raylib_cs.Texture2D native)
    {
        for (int i = 0; i < _wanted.Count; i++)
            if (ReferenceEquals(_wanted[i].Picture, picture)) return i;
        _wanted.Add((picture, native.Id, native.Width, native.Height));
        return _wanted.Count - 1;
    }

    /// <summary>
    /// Makes the sheet hold the wanted pictures, stacking them again when they changed (only when
    /// <paramref name="mayBuild"/>: not while drawing into another target); false when they cannot
    /// share one (different widths, too tall, only one) or changed again too soon.
    /// </summary>
    public bool Prepare(long frame, bool mayBuild)
    {
        if (_wanted.Count < 2) return false;
        int width = _wanted[0].Width, height = 0;
        foreach (var w in _wanted)
        {
            if (w.Width != width) return false;
            height += w.Height + 2 * Gap;
        }
        if (height > MaxHeight) return false;
        if (Same()) return true;
        if (!mayBuild) return false;
        // Pictures that change every few frames are drawn as they are rather than stacked again each time.
        if (frame - _builtAt < 30) return false;
        Build(width, height);
        _builtAt = frame;
        return true;
    }

    /// <summary>Where texture row <paramref name="v"/> (0 top, 1 bottom) of picture <paramref name="index"/> is on the sheet.</summary>
    public float V(int index, float v)
    {
        // Drawn into, the sheet keeps its rows bottom first: drawing row y is at v = 1 - y / height.
        float y = _tops[index] + v * _stacked[index].Height;
        return 1 - y / _texture.Height;
    }

    private bool Same()
    {
        if (_texture.Id == 0 || _stacked.Count != _wanted.Count) return false;
        for (int i = 0; i < _wanted.Count; i++)
            if (_stacked[i] != _wanted[i]) return false;
        return true;
    }

    private void Build(int width, int height)
    {
        Release();
        unsafe { _texture.Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        (_texture.Width, _texture.Height, _texture.Mipmaps, _texture.Format) = (width, height, 1, PixelFormat.UncompressedR8G8B8A8);
        _framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_framebuffer, _texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        _stacked.Clear();
        _tops.Clear();
        RL.BeginTextureMode(new RenderTexture2D { Id = _framebuffer, Texture = _texture });
        Rlgl.DisableColorBlend();
        int top = 0;
        foreach (var w in _wanted)
        {
            var source = new Raylib_cs.Texture2D { Id = w.Id, Width = w.Width, Height = w.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Texel for texel: sampled at their centres, and the edge rows stretched without blending in the far edge.
            RL.SetTextureFilter(source, TextureFilter.Point);
            int band = top + Gap;
            RL.DrawTexturePro(source, new Rectangle(0, 0, w.Width, 1), new Rectangle(0, top, w.Width, Gap), Vector2.Zero, 0, Raylib_cs.Color.White);
            RL.DrawTexturePro(source, new Rectangle(0, 0, w.Width, w.Height), new Rectangle(0, band, w.Width, w.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            RL.DrawTexturePro(source, new Rectangle(0, w.Height - 1, w.Width, 1), new Rectangle(0, band + w.Height, w.Width, Gap), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            RL.SetTextureFilter(source, TextureFilter.Bilinear);
            _stacked.Add(w);
            _tops.Add(band);
            top += w.Height + 2 * Gap;
        }
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
        RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(_texture, TextureWrap.Repeat);
        Builds++;
    }

    private void Release()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_texture.Id != 0) Rlgl.UnloadTexture(_texture.Id);
        _framebuffer = 0;
        _texture = default;
        _stacked.Clear();
        _tops.Clear();
    }

    public void Dispose() => Release();
}
