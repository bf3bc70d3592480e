using System.Numerics;
using Kravel.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Texts that stand still on screen, kept as one picture each. An outlined text is drawn as
/// eight outline copies, a shadow and the letters, every glyph its own quad; on a software GL
/// that is many small triangles and overdraw every frame. A text whose look and place did not
/// change since the last frame is composed once into a picture of its own and drawn as one quad
/// until it changes again; one that changes every frame (a fade, a count running up) is drawn
/// directly, as before. Pictures of texts not drawn for a while, or gone, are released.
/// </summary>
internal sealed class TextPictures : IDisposable
{
    /// <summary>Everything that decides how a text looks where it stands; a picture is good while this stays the same.</summary>
    public readonly record struct Look(string Value, uint FontTexture, float Size, float Spacing, Core.Color Color,
        bool Shadow, Core.Color ShadowColor, Vector2 ShadowOffset, bool Outline, float OutlineWidth, Core.Color OutlineColor, int Lines);

    public sealed class Entry
    {
        public Look Look;
        public long LastSeen = -1;
        public bool Settled;
        public bool Ready;
        public RenderTexture2D Target;
        public int X, Y, Width, Height;
    }

    // Not drawn for this many frames: its picture is given back.
    private const int IdleFrames = 120;

    // Straight (not premultiplied) colour back out of a picture composed premultiplied, so that it
    // blends with the usual alpha blending in the same draw call as everything else.
    private const string UnpremultiplyShader =
        "#version 330\n" +
        "in vec2 fragTexCoord;\n" +
        "uniform sampler2D texture0;\n" +
        "out vec4 finalColor;\n" +
        "void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = c.a > 0.0 ? vec4(c.rgb / c.a, c.a) : vec4(0.0); }\n";

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, Entry> _entries = new();
    private readonly List<(WeakReference<Text> Text, Entry Entry)> _all = new();
    private RenderTexture2D _scratch;
    private Shader? _unpremultiply;
    private long _swept;

    public int Pictures { get; private set; }

    /// <summary>The entry of a text, its look compared with the last frame's: <see cref="Entry.Settled"/> when unchanged.</summary>
    public Entry For(Text text, in Look look, long frame)
    {
        if (!_entries.TryGetValue(text, out var e))
        {
            e = new Entry();
            _entries.Add(text, e);
            _all.Add((new WeakReference<Text>(text), e));
        }
        e.Settled = e.LastSeen == frame - 1 && e.Look == look;
        if (e.Look != look)
        {
            e.Look = look;
            e.Ready = false;
        }
        e.LastSeen = frame;
        return e;
    }

    /// <summary>
    /// Starts composing the picture of the window rectangle (x, y, width, height): what is drawn
    /// until <see cref="EndCompose"/>, shifted by (-x, -y), goes into it.
    /// </summary>
    public void BeginCompose(Entry e, int x, int y, int width, int height)
    {
        if (e.Target.Id != 0 && (e.Target.Texture.Width != width || e.Target.Texture.Height != height)) Release(e);
        if (e.Target.Id == 0)
        {
            e.Target = RL.LoadRenderTexture(width, height);
            Pictures++;
        }
        if (_scratch.Id == 0 || _scratch.Texture.Width < width || _scratch.Texture.Height < height)
        {
            int w = Math.Max(width, _scratch.Texture.Width), h = Math.Max(height, _scratch.Texture.Height);
            if (_scratch.Id != 0) RL.UnloadRenderTexture(_scratch);
            _scratch = RL.LoadRenderTexture(w, h);
        }
        (e.X, e.Y, e.Width, e.Height) = (x, y, width, height);
        // Layers over a transparent picture: colour by the usual blending, coverage added up as
        // over the window, which leaves the colour premultiplied by the coverage.
        RL.BeginTextureMode(_scratch);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndCompose(Entry e)
    {
        RL.EndBlendMode();
        RL.EndTextureMode();
        _unpremultiply ??= RL.LoadShaderFromMemory(null, UnpremultiplyShader);
        RL.BeginTextureMode(e.Target);
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(_unpremultiply.Value);
        // Pictures drawn into come back bottom row first: the top of what was drawn is at v = 1.
        RL.DrawTexturePro(_scratch.Texture, new Rectangle(0, _scratch.Texture.Height - e.Height, e.Width, -e.Height), new Rectangle(0, 0, e.Width, e.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
        e.Ready = true;
    }

    /// <summary>Gives back the pictures of texts gone or not drawn lately; once a second is enough.</summary>
    public void Sweep(long frame)
    {
        if (frame - _swept < 60) return;
        _swept = frame;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (weak, e) = _all[i];
            bool gone = !weak.TryGetTarget(out _);
            if (gone || frame - e.LastSeen > IdleFrames) Release(e);
            if (gone) _all.RemoveAt(i);
        }
    }

    private void Release(Entry e)
    {
        if (e.Target.Id != 0)
        {
            RL.UnloadRenderTexture(e.Target);
            Pictures--;
        }
        e.Target = default;
        e.Ready = false;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public void Dispose()
    {
        foreach (var (_, e) in _all) Release(e);
        _all.Clear();
        if (_scratch.Id != 0) RL.UnloadRenderTexture(_scratch);
        _scratch = default;
        if (_unpremultiply is { } s) RL.UnloadShader(s);
        _unpremultiply = null;
    }
}
