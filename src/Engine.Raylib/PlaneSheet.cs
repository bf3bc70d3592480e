using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Kravel.Engine.Raylib;

/// <summary>
/// The pictures of background planes drawn together, stacked on one texture of their common
/// width, so that the planes take one draw call per blending mode instead of one per picture;
/// on a software GL every draw call costs the main thread as much as a screen's worth of quads.
/// Planes repeat sideways, which the shared width keeps; each band has its edge rows repeated
/// around it, so filtering never reaches into the band beside it. Each band is stacked in its
/// plane's colour, so the sheet is drawn with <see cref="Shader"/>, which only samples: a software
/// GL shades a texel it passes on untouched for about a third less than one it multiplies.
/// </summary>
internal sealed class PlaneSheet : IDisposable
{
    private const int Gap = 2;
    private const int MaxHeight = 8192;

    private const string SampleOnlyShader =
        "#version 330\n" +
        "in vec2 fragTexCoord;\n" +
        "uniform sampler2D texture0;\n" +
        "out vec4 finalColor;\n" +
        "void main() { finalColor = texture(texture0, fragTexCoord); }\n";

    private readonly List<(Rendering.Texture2D Picture, uint Id, int Width, int Height, Color Tint)> _stacked = new();
    private readonly List<int> _tops = new();
    private readonly List<(Rendering.Texture2D Picture, uint Id, int Width, int Height, Color Tint)> _wanted = new();
    private Shader? _shader;
    private uint _framebuffer;
    private Raylib_cs.Texture2D _texture;
    private long _builtAt = -1_000_000;

    public uint TextureId => _texture.Id;
    public int Builds { get; private set; }

    /// <summary>What the sheet is drawn with: its texels as they are, the planes' colours being in them already.</summary>
    public Shader Shader => _shader ??= RL.LoadShaderFromMemory(null, SampleOnlyShader);

    public void Begin() => _wanted.Clear();

    /// <summary>Adds a picture in a plane's colour to what the next <see cref="Prepare"/> stacks; its index on the sheet.</summary>
    public int Want(Rendering.Texture2D picture, Raylib_cs.Texture2D native, Color tint)
    {
        for (int i = 0; i < _wanted.Count; i++)
            if (ReferenceEquals(_wanted[i].Picture, picture) && SameTint(_wanted[i].Tint, tint)) return i;
        _wanted.Add((picture, native.Id, native.Width, native.Height, tint));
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
        // Pictures or colours that change every few frames (a fading tint) are drawn as they are rather than stacked again each time.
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
        {
            var (a, b) = (_stacked[i], _wanted[i]);
            if (!ReferenceEquals(a.Picture, b.Picture) || a.Id != b.Id || a.Width != b.Width || a.Height != b.Height || !SameTint(a.Tint, b.Tint)) return false;
        }
        return true;
    }

    private static bool SameTint(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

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
            // Unblended, so the band holds texel times colour, alpha included, as the planes would draw it.
            RL.DrawTexturePro(source, new Rectangle(0, 0, w.Width, 1), new Rectangle(0, top, w.Width, Gap), Vector2.Zero, 0, w.Tint);
            RL.DrawTexturePro(source, new Rectangle(0, 0, w.Width, w.Height), new Rectangle(0, band, w.Width, w.Height), Vector2.Zero, 0, w.Tint);
            RL.DrawTexturePro(source, new Rectangle(0, w.Height - 1, w.Width, 1), new Rectangle(0, band + w.Height, w.Width, Gap), Vector2.Zero, 0, w.Tint);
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

    public void Dispose()
    {
        Release();
        if (_shader is { } shader) RL.UnloadShader(shader);
        _shader = null;
    }
}
