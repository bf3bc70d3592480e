/*
 * Draw builds one frame: it gathers the UI items and the world list, sends each view through
 * DrawWorld, and ends with flush, capture and present. A ScreenView turns world or canvas
 * positions into pixels, and the drawing methods pass those to rlgl as vertices or to raylib's
 * text call. Blending, scissor and shader hold for a whole batch, so they are changed through
 * SetBlending, SetClip and UseShader, whose fields mirror the native state. The font library
 * belongs to the caller; the render targets, the dot texture, the text pictures, the plane sheet
 * and the vertex batch are released by Dispose.
 */
using System.Numerics;
using System.Text;
using Kravel.Engine.Particles;
using Kravel.Engine.Rendering;
using Kravel.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Kravel.Engine.Core.Color;
using Transform = Kravel.Engine.Core.Transform;
using RColor = Raylib_cs.Color;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Draws a frame: off-screen cameras into their targets, then the main camera's world
/// (sprites, planes, particles, shapes) in draw order, then world-space and overlay canvases
/// in hierarchy order, then takes any requested screenshot. Quads go through rlgl with four
/// free corners, so rotation, flips and negative scales all draw the same way.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IRenderCapture, IDisposable
{
    /// <summary>
    /// Primitive modes in rlgl's own numbering. Batch also compares them, since a change of
    /// primitive starts a new draw call.
    /// </summary>
    private const int RlQuads = 0x0007;
    private const int RlTriangles = 0x0004;

    private readonly FontLibrary _fonts;
    private readonly Log _log;
    private readonly WorldDrawList _world = new();
    private readonly List<UiDrawItem> _ui = new();
    private readonly ShapeMesh _shape = new();
    /// <summary>
    /// Native targets made on demand by TargetFor and owned here; one is replaced when its
    /// RenderTexture changes size.
    /// </summary>
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    private readonly List<(string Path, int Factor)> _screenshots = new();
    private readonly HashSet<uint> _repeating = new();
    // Keyed weakly: a layout lives exactly as long as its text, so a destroyed text (and the
    // scene it hangs in) is never kept alive by having been drawn.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, CachedLayout> _layouts = new();
    /// <summary>
    /// Zero-terminated UTF-8 of text pieces, keyed by string, start and length, so that drawing the
    /// same line again needs no new encoding.
    /// </summary>
    private readonly Dictionary<(string, int, int), byte[]> _utf8 = new();
    private readonly List<Camera> _cameras = new();
    private readonly PlaneCover _cover = new();
    private readonly TextPictures _textPictures = new();
    private readonly PlaneSheet _sheet = new();
    /// <summary>
    /// Sheet position of each slice in the run being drawn: entry k - start belongs to slice k of
    /// the cover. It is valid only when Stack has returned true.
    /// </summary>
    private readonly List<int> _sheetIndex = new();
    /// <summary>
    /// True while an off-screen camera is being drawn. Stack then forbids building the sheet, so a
    /// missing sheet means that the planes use their own textures.
    /// </summary>
    private bool _inTarget;
    private readonly List<PlaneCover.Piece> _pieces = new();
    /// <summary>
    /// Mirrors rlgl's blend switch, which raylib turns on at start-up; SetBlending relies on the
    /// two agreeing.
    /// </summary>
    private bool _blending = true;
    private Raylib_cs.Texture2D _dot;
    /// <summary>
    /// The scissor rectangle in force, in overlay units with y pointing up, or null for none.
    /// </summary>
    private UiRect? _clip;
    private ITextMeasurer? _measurer;

    /// <summary>
    /// Keeps the inputs a layout was made from beside its lines, so that Layout can tell by
    /// comparison whether the lines still hold.
    /// </summary>
    private sealed class CachedLayout
    {
        public string Value = "";
        public float FontSize;
        public float LineSpacing;
        public TextAnchor Alignment;
        public bool Wrap;
        public UiRect Rect;
        public Rendering.Font? Font;
        public readonly List<TextLayout.Line> Lines = new();
    }

    public RaylibRenderer(FontLibrary fonts, Log log)
    {
        _fonts = fonts;
        _log = log;
        // A white spot fading to transparent, used for particle systems without a sprite texture.
        // Being white, it takes on each particle's colour unchanged.
        var dot = RL.GenImageGradientRadial(64, 64, 0.35f, RColor.White, new RColor(255, 255, 255, 0));
        _dot = RL.LoadTextureFromImage(dot);
        RL.UnloadImage(dot);
        RL.SetTextureFilter(_dot, TextureFilter.Bilinear);
        // rlgl keeps the pointer it is given, so the batch lives in native memory, where the
        // garbage collector cannot move it. Dispose has to free it by hand.
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    // A frame flushes the batch a few times (blending changes, clipping). With one vertex buffer,
    // refilling it while the software GL still has the last flush queued makes the GL finish
    // drawing that first, mid-frame; each flush fills the next of several buffers instead.
    private const int BatchBuffers = 8;
    private const int BatchQuads = 2048;
    private RenderBatch* _batch;

    /// <summary>Shown where no camera draws.</summary>
    public EColor ClearColor { get; set; } = new(0.45f, 0.7f, 0.95f);
    /// <summary>
    /// Raised once per Draw, after presenting. It also serves as the clock by which text pictures
    /// and the plane sheet judge age.
    /// </summary>
    public long FramesDrawn { get; private set; }

    /// <summary>What the last frame cost on this thread, for the drawing benchmark.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>How often background planes' pictures were stacked on a sheet.</summary>
    internal int PlaneSheetBuilds => _sheet.Builds;

    /// <summary>Texts kept as pictures of their own at the moment.</summary>
    internal int TextPictureCount => _textPictures.Pictures;

    /// <summary>How often the world draw list was rebuilt from the scenes.</summary>
    public long DrawListRebuilds => _world.Rebuilds;

    private int _itemsDrawn;
    /// <summary>
    /// Culling runs inside DrawWorld, in the middle of the drawing time. Its ticks are summed here
    /// so that LastFrame can count them as collecting instead.
    /// </summary>
    private long _cullTicks;
    private int _drawCalls;
    /// <summary>
    /// Texture of the draw call being counted. uint.MaxValue stands for none, so that the next
    /// Batch counts a new call whatever its texture.
    /// </summary>
    private uint _batchTexture;
    private int _batchMode;

    public void Draw(EngineRuntime runtime)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _itemsDrawn = 0;
        _cullTicks = 0;
        _drawCalls = 0;
        _batchTexture = uint.MaxValue;
        var ui = runtime.GetSystem<UiSystem>();
        // Without a UI system or a measurer this stays null, and then neither world-space nor
        // overlay canvases are drawn, images included.
        _measurer = ui?.TextMeasurer;
        if (ui is not null)
        {
            // Layout comes before collection, so the items and their clips are taken from this
            // frame's rectangles.
            ui.Layout();
            ui.CollectDrawItems(_ui);
        }
        else _ui.Clear();
        _world.Collect(runtime);
        long collected = System.Diagnostics.Stopwatch.GetTimestamp();
        // Negative scales turn a quad's winding round, and with culling on those quads would
        // vanish.
        Rlgl.DisableBackfaceCulling();

        // Off-screen cameras first, so a capture reads this frame's picture.
        _cameras.Clear();
        _cameras.AddRange(Camera.AllCameras(runtime));
        foreach (var cam in _cameras)
        {
            // A disabled camera is passed over, so its target keeps the picture it was last given.
            if (cam.TargetTexture is not { } target || !cam.IsActiveAndEnabled) continue;
            var rt = TargetFor(target);
            RL.BeginTextureMode(rt);
            _inTarget = true;
            DrawWorld(ScreenView.Camera(cam, target.Width, target.Height), cam.BackgroundColor);
            _inTarget = false;
            RL.EndTextureMode();
        }

        int w = runtime.Screen.Width, h = runtime.Screen.Height;
        RL.BeginDrawing();
        var main = Camera.FindMain(runtime);
        if (main is not null) DrawWorld(ScreenView.Camera(main, w, h), main.BackgroundColor);
        else RL.ClearBackground(ToRaylib(ClearColor));
        if (_measurer is not null)
        {
            var overlay = ScreenView.Overlay(w, h);
            foreach (var item in _ui)
                if (item.Canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) DrawUiItem(item, overlay, _measurer, h, clip: true);
            // Ends any scissor left by the last item; otherwise it would also cut the next frame's
            // world and its clearing.
            SetClip(null, h);
        }

        // Sends what is still batched, so that the submit time covers it and a screenshot, which
        // reads the screen's pixels, does not miss the last quads. The capture itself has to come
        // before EndDrawing swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        long submitted = System.Diagnostics.Stopwatch.GetTimestamp();
        TakeScreenshots();
        RL.EndDrawing();
        FramesDrawn++;
        _textPictures.Sweep(FramesDrawn);
        // Moves culling from the second figure to the first. With 300 ticks of collecting and 1000
        // of drawing, 200 of them culling, the figures are 500 and 800. The third covers
        // screenshots, presenting and the sweep of text pictures.
        LastFrame = new RenderStats(_itemsDrawn, _drawCalls, collected - started + _cullTicks, submitted - collected - _cullTicks, System.Diagnostics.Stopwatch.GetTimestamp() - submitted);
    }

    // ---- world ----

    /// <summary>Everything a camera sees: the world's renderables, then world-space canvases (labels in the level) over them.</summary>
    private void DrawWorld(ScreenView view, EColor background)
    {
        long culling = System.Diagnostics.Stopwatch.GetTimestamp();
        // From here on the count and indices of _world speak of what this view can see, so every
        // view has to cull for itself before it draws.
        _world.Cull(view.WorldMin, view.WorldMax);
        _cullTicks += System.Diagnostics.Stopwatch.GetTimestamp() - culling;
        _itemsDrawn += _world.Count;
        _cover.Clear();
        // Planes enter the cover in draw order, which lets the loop below match slices to planes
        // with a single cursor. A plane without a native texture gets no slice and so is not
        // drawn.
        for (int i = 0; i < _world.Count; i++)
            if (_world[i] is PlaneRenderer p && p.SharedMaterial.MainTexture?.Native is Raylib_cs.Texture2D tex) _cover.Add(p, tex.Id, view);
        // Where opaque background rows fill the view, clearing it first is a full-screen fill for nothing.
        if (!_cover.CoversView(view.Height)) RL.ClearBackground(ToRaylib(background));
        // Index of the next unused slice. If planes A, B and C are listed and B has no slice, the
        // cover holds A and C: A moves the cursor to 1, B does not match C and leaves it, and C
        // moves it to 2.
        int slice = 0;
        for (int i = 0; i < _world.Count; i++)
        {
            var item = _world[i];
            if (item is PlaneRenderer)
            {
                // Planes next to each other in the draw order are drawn together.
                int first = slice;
                for (; i < _world.Count && _world[i] is PlaneRenderer plane; i++)
                    if (slice < _cover.Count && ReferenceEquals(_cover[slice].Plane, plane)) slice++;
                // The inner loop stopped on the first item that is not a plane; stepping back lets
                // the outer loop's increment land on that item instead of skipping it.
                i--;
                DrawPlanes(first, slice, view);
                continue;
            }
            // Opaque planes may have left blending off, and sprites, particles and shapes have
            // see-through edges or colours.
            SetBlending(true);
            switch (item)
            {
                case SpriteRenderer s: DrawSprite(s, view); break;
                case ParticleSystem ps: DrawParticles(ps, view); break;
                case IShapeRenderable shape: DrawShape(shape, view); break;
            }
        }
        // Repeated after the loop because a list that ends in planes can leave blending off, and
        // the canvases drawn next, overlay ones included, expect it on.
        SetBlending(true);
        if (_measurer is null) return;
        foreach (var item in _ui)
            if (item.Canvas.RenderMode == CanvasRenderMode.WorldSpace) DrawUiItem(item, view, _measurer, 0, clip: false);
    }

    private void DrawSprite(SpriteRenderer s, ScreenView view)
    {
        if (s.Sprite?.Texture.Native is not Raylib_cs.Texture2D tex) return;
        var size = s.DrawSize;
        var pivot = s.Sprite.Pivot;
        var texture = s.Sprite.Texture;
        // Places the rectangle so that the pivot falls on the transform's origin: a 2 by 4 sprite
        // with pivot (0.5, 0.5) runs from (-1, -2) to (1, 2).
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y;
        float u0 = texture.UvMin.X, u1 = texture.UvMax.X, v0 = texture.UvMin.Y, v1 = texture.UvMax.Y;
        if (s.DrawMode == SpriteDrawMode.Tiled)
        {
            var natural = s.Sprite.WorldSize;
            if (texture.IsRegion)
            {
                DrawTiles(s, tex.Id, x0, y0, size, natural, view);
                return;
            }
            // Coordinates above 1 make the texture repeat: a width of 6 over a natural width of 2
            // gives u1 = 3, three tiles. A natural size of zero leaves the picture stretched once
            // instead of dividing by zero.
            if (natural.X > 0) u1 = size.X / natural.X;
            if (natural.Y > 0) v1 = size.Y / natural.Y;
            Repeat(tex);
        }
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        if (s.DrawMode != SpriteDrawMode.Tiled)
        {
            // Only the part of the picture with something in it: transparent margins are fill for nothing.
            var (c0, c1) = (texture.ContentMin, texture.ContentMax);
            // A picture with no visible content has an empty box, and nothing is drawn for it.
            if (c1.X <= c0.X || c1.Y <= c0.Y) return;
            float du = u1 - u0, dv = v1 - v0;
            (u0, u1, v0, v1) = (u0 + c0.X * du, u0 + c1.X * du, v0 + c0.Y * dv, v0 + c1.Y * dv);
            // Trims the rectangle to the content box, mirrored when flipped. With x0 = 0, width 4
            // and content from 0.25 to 1, the quad spans 1 to 4, or 0 to 3 under FlipX. The y
            // edges are crossed because content is measured down from the top while local y points
            // up.
            float left = s.FlipX ? x1 - c1.X * size.X : x0 + c0.X * size.X, right = s.FlipX ? x1 - c0.X * size.X : x0 + c1.X * size.X;
            float bottom = s.FlipY ? y0 + c0.Y * size.Y : y1 - c1.Y * size.Y, top = s.FlipY ? y0 + c1.Y * size.Y : y1 - c0.Y * size.Y;
            (x0, x1, y0, y1) = (left, right, bottom, top);
        }
        // The swap comes after trimming: the edges are already mirrored, so the same part of the
        // picture is now read backwards.
        if (s.FlipX) (u0, u1) = (u1, u0);
        if (s.FlipY) (v0, v1) = (v1, v0);
        var t = s.Transform;
        Quad(tex.Id, t, x0, y0, x1, y1, u0, v0, u1, v1, s.Color, view);
    }

    /// <summary>
    /// A tiled sprite on an atlas page cannot wrap: one quad per tile instead, laid out as
    /// wrapping would (from the top-left, or from the flipped side), the last ones cut short.
    /// </summary>
    private void DrawTiles(SpriteRenderer s, uint textureId, float x0, float y0, Vector2 size, Vector2 natural, ScreenView view)
    {
        if (natural.X <= 0 || natural.Y <= 0) return;
        var texture = s.Sprite!.Texture;
        var (uvMin, uvSize) = (texture.UvMin, texture.UvMax - texture.UvMin);
        // Tiles across and down, fractions included: width 5 over a natural width of 2 gives nu =
        // 2.5, so i takes 0, 1 and 2, and the last tile ends at ib = 2.5.
        float nu = size.X / natural.X, nv = size.Y / natural.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        for (int i = 0; i < MathF.Ceiling(nu); i++)
        for (int j = 0; j < MathF.Ceiling(nv); j++)
        {
            // The tile's part of the picture, in tiles: i to ib across, j to jb down from the top.
            float ib = MathF.Min(i + 1, nu), jb = MathF.Min(j + 1, nv);
            // Under FlipX the tiles count from the right edge. In the 2.5 tile case, tile 2 covers
            // x0 to x0 + 1, so the cut tile sits on the left and the whole ones on the right.
            float left = s.FlipX ? x0 + (nu - ib) * natural.X : x0 + i * natural.X;
            float right = s.FlipX ? x0 + (nu - i) * natural.X : x0 + ib * natural.X;
            float top = s.FlipY ? y1 - (nv - jb) * natural.Y : y1 - j * natural.Y;
            float bottom = s.FlipY ? y1 - (nv - j) * natural.Y : y1 - jb * natural.Y;
            // A cut tile reads just its share of the region, half the width when ib - i is 0.5.
            // This keeps it from squeezing the picture and from reaching into neighbours on the
            // atlas page.
            float ua = uvMin.X, ub = uvMin.X + (ib - i) * uvSize.X, va = uvMin.Y, vb = uvMin.Y + (jb - j) * uvSize.Y;
            if (s.FlipX) (ua, ub) = (ub, ua);
            if (s.FlipY) (va, vb) = (vb, va);
            Quad(textureId, s.Transform, left, bottom, right, top, ua, va, ub, vb, s.Color, view);
        }
    }

    /// <summary>
    /// Slices <paramref name="from"/> to <paramref name="to"/> of the cover, planes that follow each
    /// other in the draw order. The opaque rows of the planes that hide what lies behind them
    /// overlap nothing else of these planes that is drawn before them, so they all go first,
    /// unblended, in one draw call; then the rest in order.
    /// </summary>
    private void DrawPlanes(int from, int to, ScreenView view)
    {
        for (int k = from; k < to; k++)
        {
            var m = _cover[k].Plane.SharedMaterial;
            if (m.MainTexture!.Native is Raylib_cs.Texture2D tex) Repeat(tex);
        }
        for (int start = from; start < to;)
        {
            // A rotated plane has no straight screen rows to split, so it is drawn whole and in
            // its turn. It also ends the run, so nothing is reordered across it.
            if (!_cover[start].AxisAligned)
            {
                var slice = _cover[start++];
                var m = slice.Plane.SharedMaterial;
                // An opaque picture needs no blending; on a software GL blending costs a read of every pixel behind.
                SetBlending(!(m.MainTexture!.IsOpaque && m.Color.A >= 1f));
                Quad(slice.TextureId, slice.Plane.Transform, -0.5f, slice.YBottom, 0.5f, slice.YTop, slice.U0, slice.VTop, slice.U1, slice.VBottom, m.Color, view);
                continue;
            }
            int end = start;
            while (end < to && _cover[end].AxisAligned) end++;
            // Planes on one sheet share a texture, so pieces of different planes can stay in one
            // draw call. The sheet's shader has to be active for the whole run, and is taken off
            // again before anything else is drawn.
            bool stacked = Stack(start, end);
            if (stacked) UseShader(_sheet.Shader);
            for (int pass = 0; pass < 2; pass++)
                for (int k = start; k < end; k++)
                {
                    var slice = _cover[k];
                    _cover.Pieces(k, _pieces);
                    foreach (var piece in _pieces)
                    {
                        // Pass 0 takes the opaque pieces of slices that occlude, and pass 1 takes
                        // the rest. An opaque piece of a slice that does not occlude therefore
                        // waits for pass 1, though it is still drawn unblended.
                        if ((piece.Opaque && slice.Occludes) != (pass == 0)) continue;
                        SetBlending(!piece.Opaque);
                        DrawPiece(slice, piece, stacked ? _sheetIndex[k - start] : -1, view);
                    }
                }
            if (stacked) UseShader(null);
            start = end;
        }
    }

    /// <summary>Puts the pictures of slices <paramref name="from"/> to <paramref name="to"/> on the plane sheet; false to draw them from their own textures.</summary>
    private bool Stack(int from, int to)
    {
        // A single slice has no neighbour to share a texture with. One atlas region or missing
        // native texture also sends the whole run back to separate textures; _sheetIndex may then
        // be half filled, but DrawPlanes does not read it.
        if (to - from < 2) return false;
        _sheet.Begin();
        _sheetIndex.Clear();
        for (int k = from; k < to; k++)
        {
            var picture = _cover[k].Plane.SharedMaterial.MainTexture!;
            if (picture.IsRegion || picture.Native is not Raylib_cs.Texture2D native) return false;
            _sheetIndex.Add(_sheet.Want(picture, native, ToRaylib(_cover[k].Plane.SharedMaterial.Color)));
        }
        return _sheet.Prepare(FramesDrawn, mayBuild: !_inTarget);
    }

    private void DrawPiece(in PlaneCover.Slice slice, PlaneCover.Piece piece, int onSheet, ScreenView view)
    {
        float span = slice.ScreenBottom - slice.ScreenTop;
        // Turns the piece's screen rows into fractions of the slice and applies them to local y
        // and to v. For a slice on rows 100 to 300, a piece on rows 150 to 200 gives 0.25 and 0.5;
        // with y running from 0.5 at the top to -0.5, it covers 0.25 down to 0.
        float ta = (piece.From - slice.ScreenTop) / span, tb = (piece.To - slice.ScreenTop) / span;
        float ya = slice.YTop + ta * (slice.YBottom - slice.YTop), yb = slice.YTop + tb * (slice.YBottom - slice.YTop);
        float va = slice.VTop + ta * (slice.VBottom - slice.VTop), vb = slice.VTop + tb * (slice.VBottom - slice.VTop);
        uint texture = slice.TextureId;
        var color = slice.Plane.SharedMaterial.Color;
        // On the sheet the plane's colour is in the texels already.
        if (onSheet >= 0) (texture, va, vb, color) = (_sheet.TextureId, _sheet.V(onSheet, va), _sheet.V(onSheet, vb), EColor.White);
        Quad(texture, slice.Plane.Transform, slice.XLeft, yb, slice.XRight, ya, slice.ULeft, va, slice.URight, vb, color, view);
    }

    /// <summary>Draws what follows with <paramref name="shader"/> (null: raylib's own).</summary>
    private void UseShader(Shader? shader)
    {
        // Like blending, a shader holds for a whole draw call; raylib sends what is batched first.
        if (shader is { } s) RL.BeginShaderMode(s);
        else RL.EndShaderMode();
        // That flush ended the running draw call, so the next Batch must count a new one even for
        // the same texture.
        _batchTexture = uint.MaxValue;
    }

    private void SetBlending(bool on)
    {
        // Returning early matters for speed: a needless switch would flush and split quads that
        // could share a draw call.
        if (on == _blending) return;
        // The mode holds for a whole draw call: what is batched so far goes out first.
        Rlgl.DrawRenderBatchActive();
        _batchTexture = uint.MaxValue;
        _blending = on;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    private void DrawParticles(ParticleSystem ps, ScreenView view)
    {
        // A sprite's texture if it has one, otherwise the soft dot made in the constructor.
        uint id = ps.Sprite?.Texture.Native is Raylib_cs.Texture2D tex ? tex.Id : _dot.Id;
        var (a, b) = ps.Sprite is { } sprite ? (sprite.Texture.UvMin, sprite.Texture.UvMax) : (Vector2.Zero, Vector2.One);
        var particles = ps.Particles;
        // The particles share one texture, so the whole system goes between a single Begin and
        // End.
        Batch(id, RlQuads);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float half = ps.CurrentSize(p) * 0.5f;
            // Particles that have shrunk to nothing are left out before any vertex is written.
            if (half <= 0) continue;
            var c = ToRaylib(ps.CurrentColor(p));
            var centre = ps.WorldPosition(p);
            float r = p.RotationDegrees * MathF.PI / 180f;
            // Half-edges of the turned square, the second being the first rotated by 90 degrees.
            // With half = 1 and a rotation of 90 degrees, ax is (0, 1) and ay is (-1, 0); the
            // corners are the sums and differences around the centre.
            var ax = new Vector2(MathF.Cos(r), MathF.Sin(r)) * half;
            var ay = new Vector2(-ax.Y, ax.X);
            // Asked before the first corner, so that a full buffer is flushed between quads and
            // not in the middle of one.
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(view.ToScreen(centre - ax + ay), a.X, a.Y, c);
            Vertex(view.ToScreen(centre - ax - ay), a.X, b.Y, c);
            Vertex(view.ToScreen(centre + ax - ay), b.X, b.Y, c);
            Vertex(view.ToScreen(centre + ax + ay), b.X, a.Y, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawShape(IShapeRenderable shape, ScreenView view)
    {
        // One mesh is reused for all shapes, so it has to be emptied before the shape adds its
        // triangles. The vertices are taken as world positions, with no transform applied here.
        _shape.Clear();
        shape.BuildShape(_shape);
        var v = _shape.Vertices;
        if (v.Count < 3) return;
        Batch(Rlgl.GetTextureIdDefault(), RlTriangles);
        // raylib's default texture is a white pixel, so the vertex colours come out as given.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlTriangles);
        // Takes vertices in threes and ignores an incomplete triangle: 7 vertices draw two
        // triangles and the seventh is dropped.
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (int k = 0; k < 3; k++)
            {
                var p = view.ToScreen(v[i + k].Position);
                var c = ToRaylib(v[i + k].Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- UI ----

    private void DrawUiItem(in UiDrawItem item, ScreenView view, ITextMeasurer measurer, int screenHeight, bool clip)
    {
        // World-space items come with clip false and leave the scissor alone; their own clip
        // rectangle is not applied.
        if (clip) SetClip(item.Clip, screenHeight);
        _itemsDrawn++;
        switch (item.Graphic)
        {
            case UI.Image image when item.CaretOf is null: DrawImage(image, view); break;
            // A text item with CaretOf set stands for the caret, not for the letters. This case
            // has to precede the plain text case, which would match it as well.
            case Text text when item.CaretOf is { } field: DrawCaret(text, field, view, measurer); break;
            case Text text: DrawText(text, view, measurer); break;
        }
    }

    private void DrawImage(UI.Image image, ScreenView view)
    {
        var color = image.DrawColor;
        if (color.A <= 0) return;
        var r = image.DrawRect;
        // Without a sprite texture the image becomes a plain rectangle: the default white pixel
        // tinted with the draw colour.
        uint id = image.Sprite?.Texture.Native is Raylib_cs.Texture2D tex ? tex.Id : Rlgl.GetTextureIdDefault();
        var (a, b) = image.Sprite is { } sprite ? (sprite.Texture.UvMin, sprite.Texture.UvMax) : (Vector2.Zero, Vector2.One);
        Quad(id, image.Transform, r.X, r.Y, r.XMax, r.YMax, a.X, a.Y, b.X, b.Y, color, view);
    }

    private void DrawText(Text text, ScreenView view, ITextMeasurer measurer)
    {
        var color = text.DrawColor;
        if (color.A <= 0 || text.Value.Length == 0) return;
        var layout = Layout(text, measurer);
        var font = _fonts.Resolve(text.Font);
        var t = text.Transform;
        var scale = t.LossyScale;
        // Screen pixels per unit of the text's own space: font size 20 at scale 0.5 and 3 pixels
        // per unit is drawn 30 pixels high. Abs keeps the size positive when the scale is
        // mirrored.
        float pixelScale = MathF.Abs(scale.Y) * view.PixelsPerUnit;
        float size = text.FontSize * pixelScale;
        if (size < 1) return;
        float spacing = RaylibTextMeasurer.Spacing(font, size);
        // The picture is laid down as an upright quad in window pixels, so only unrotated overlay
        // text qualifies. When it returns false, the layers are drawn directly for this frame.
        if (view.IsOverlay && t.Rotation == 0 && DrawTextPicture(text, layout, font, view, size, spacing, pixelScale, color)) return;
        DrawTextLayers(text, layout, font, view, size, spacing, pixelScale, color, Vector2.Zero);
    }

    /// <summary>Shadow, outline and letters of every line, shifted by -<paramref name="shift"/> window pixels.</summary>
    private void DrawTextLayers(Text text, CachedLayout layout, Raylib_cs.Font font, ScreenView view, float size, float spacing, float pixelScale, EColor color, Vector2 shift)
    {
        var t = text.Transform;
        // Rotation is counter-clockwise with y up, while raylib turns text clockwise on a screen
        // with y down, hence the sign.
        float rotation = -t.Rotation;
        float rad = t.Rotation * MathF.PI / 180f;
        // The text's own axes in screen pixels, with y down. At 90 degrees right is (0, -1), up
        // the screen, and down is (1, 0). The shadow and outline offsets thus turn with the text.
        var right = new Vector2(MathF.Cos(rad), -MathF.Sin(rad));
        var down = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Length == 0) continue;
            var at = LineAt(t, line, view) - shift;
            var bytes = Utf8(text.Value, line.Start, line.Length);
            if (text.Shadow)
            {
                var off = text.ShadowOffset * pixelScale;
                // ShadowOffset has y pointing up, so its y is taken against down: an offset of (2,
                // -2) at scale 1 lands 2 pixels right and 2 below.
                var shadowAt = at + right * off.X - down * off.Y;
                DrawLine(font, bytes, shadowAt, rotation, size, spacing, WithAlpha(text.ShadowColor, color.A));
            }
            if (text.Outline && text.OutlineWidth > 0)
            {
                float o = text.OutlineWidth * pixelScale;
                // Outline and shadow take on the text's alpha, so that they fade together with the
                // letters.
                var oc = WithAlpha(text.OutlineColor, color.A);
                // The outline is eight copies of the line, 45 degrees apart on a circle of radius
                // o. They go down before the letters, which then cover the middle.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawLine(font, bytes, at + (right * MathF.Cos(a) + down * MathF.Sin(a)) * o, rotation, size, spacing, oc);
                }
            }
            DrawLine(font, bytes, at, rotation, size, spacing, color);
        }
    }

    private static Vector2 LineAt(Transform t, TextLayout.Line line, ScreenView view)
    {
        var world = t.TransformPoint(new Vector3(line.Position.X, line.Position.Y, 0));
        return view.ToScreen(new Vector2(world.X, world.Y));
    }

    /// <summary>An unrotated overlay text that looks and stands as in the last frame: drawn from its picture, composed first if need be.</summary>
    private unsafe bool DrawTextPicture(Text text, CachedLayout layout, Raylib_cs.Font font, ScreenView view, float size, float spacing, float pixelScale, EColor color)
    {
        // The hash takes in each line's window position as well as its range, so a text that moves
        // or wraps differently counts as a new look and does not reuse an old picture.
        var lines = new HashCode();
        foreach (var line in layout.Lines)
        {
            lines.Add(line.Start);
            lines.Add(line.Length);
            lines.Add(LineAt(text.Transform, line, view));
        }
        var look = new TextPictures.Look(text.Value, font.Texture.Id, size, spacing, color, text.Shadow, text.ShadowColor, text.ShadowOffset,
            text.Outline && text.OutlineWidth > 0, text.OutlineWidth, text.OutlineColor, lines.ToHashCode());
        var entry = _textPictures.For(text, look, FramesDrawn);
        // Until the look has settled the caller draws the layers itself, which spares composing a
        // picture for text that changes from frame to frame.
        if (!entry.Settled) return false;
        if (!entry.Ready)
        {
            // Where the layers land: each line's box, widened by the glyphs' padding, the outline and the shadow.
            float reach = font.GlyphPadding * size / Math.Max(1, font.BaseSize) + 2
                + (look.Outline ? text.OutlineWidth * pixelScale : 0) + (text.Shadow ? text.ShadowOffset.Length() * pixelScale : 0);
            // The box starts inside out, so that the first line with letters sets every edge. If
            // there is none, it stays inside out and the size check below returns false.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var line in layout.Lines)
            {
                if (line.Length == 0) continue;
                var at = LineAt(text.Transform, line, view);
                Vector2 extent;
                fixed (byte* p = Utf8(text.Value, line.Start, line.Length)) extent = RL.MeasureTextEx(font, (sbyte*)p, size, spacing);
                (x0, y0) = (MathF.Min(x0, at.X - reach), MathF.Min(y0, at.Y - reach));
                (x1, y1) = (MathF.Max(x1, at.X + extent.X + reach), MathF.Max(y1, at.Y + extent.Y + reach));
            }
            if (x1 <= x0 || y1 <= y0) return false;
            // Rounds outward to whole pixels: edges at 10.3 and 20.1 give left 10 and width 11. A
            // whole-pixel origin also leaves the letters at the same fraction of a pixel as when
            // drawn straight to the window.
            int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
            int width = (int)MathF.Ceiling(x1) - left, height = (int)MathF.Ceiling(y1) - top;
            // A text too large for a picture of this size goes on being drawn as layers.
            if (width > 4096 || height > 4096) return false;
            // Quads already batched belong to the window, so they are sent before the target
            // changes. The scissor is lifted too, because it is set in window pixels and would cut
            // the picture in the wrong place.
            Rlgl.DrawRenderBatchActive();
            var clip = _clip;
            if (clip is not null) RL.EndScissorMode();
            _textPictures.BeginCompose(entry, left, top, width, height);
            DrawTextLayers(text, layout, font, view, size, spacing, pixelScale, color, new Vector2(left, top));
            _textPictures.EndCompose(entry);
            _batchTexture = uint.MaxValue;
            // Set directly and not through SetClip: _clip still holds this rectangle, so SetClip
            // would see no change and leave the scissor off.
            if (clip is { } c) RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(view.Height - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
        // One texel to a pixel, pictures drawn into stored bottom row first.
        var id = entry.Target.Texture.Id;
        // Colour and alpha went into the picture when it was composed, so the quad adds no tint.
        var white = new RColor(255, 255, 255, 255);
        Batch(id, RlQuads);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(new Vector2(entry.X, entry.Y), 0, 1, white);
        Vertex(new Vector2(entry.X, entry.Y + entry.Height), 0, 0, white);
        Vertex(new Vector2(entry.X + entry.Width, entry.Y + entry.Height), 1, 0, white);
        Vertex(new Vector2(entry.X + entry.Width, entry.Y), 1, 1, white);
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    private void DrawCaret(Text text, InputField field, ScreenView view, ITextMeasurer measurer)
    {
        if (!field.CaretVisible) return;
        var layout = Layout(text, measurer);
        // The stored caret may lie beyond the end of a text that has since become shorter.
        int caret = Math.Min(field.CaretPosition, text.Value.Length);
        float x, top;
        if (layout.Lines.Count == 0)
        {
            // An empty field: the caret stands where the alignment puts the first letter.
            var r = text.RectTransform.Rect;
            // The alignment value is read as a three by three grid, left to right and then top to
            // bottom: 5 gives column 2 and row 1, the right edge at middle height.
            int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
            x = col == 0 ? r.X : col == 1 ? r.Center.X : r.XMax;
            top = row == 0 ? r.YMax : row == 1 ? r.Center.Y + text.FontSize * 0.5f : r.Y + text.FontSize;
        }
        else
        {
            // The first line that holds the caret wins, ends included: with one line at 0 of
            // length 5 and the next starting at 5, caret 5 stands at the end of the first. A caret
            // that fits no line falls to the last one, where the clamp below keeps it in range.
            var line = layout.Lines[^1];
            foreach (var l in layout.Lines)
                if (caret >= l.Start && caret <= l.Start + l.Length) { line = l; break; }
            int upTo = Math.Clamp(caret - line.Start, 0, line.Length);
            // The caret stands after the measured width of the line's letters before it.
            x = line.Position.X + measurer.MeasureLine(text.Font, text.Value.AsSpan(line.Start, upTo), text.FontSize);
            top = line.Position.Y;
        }
        // Grows with the font but stays at least 3 units wide: size 100 gives 6, and size 20 gives
        // 3.
        float width = MathF.Max(3f, text.FontSize * 0.06f);
        Quad(Rlgl.GetTextureIdDefault(), text.Transform, x, top - text.FontSize, x + width, top, 0, 0, 1, 1, text.DrawColor, view);
    }

    private CachedLayout Layout(Text text, ITextMeasurer measurer)
    {
        var rect = text.RectTransform.Rect;
        if (!_layouts.TryGetValue(text, out var c))
        {
            // The null value differs from any real string, so the comparison below fails and a new
            // entry is laid out at once.
            c = new CachedLayout { Value = null! };
            _layouts.Add(text, c);
        }
        // The string is compared by reference, which is quick for long texts. An equal string in
        // another object merely costs one more layout. Any further property that affects the lines
        // must be added both here and to the assignments below.
        if (!ReferenceEquals(c.Value, text.Value) || c.FontSize != text.FontSize || c.LineSpacing != text.LineSpacing || c.Alignment != text.Alignment
            || c.Wrap != text.WrapText || c.Rect != rect || c.Font != text.Font)
        {
            c.Value = text.Value;
            c.FontSize = text.FontSize;
            c.LineSpacing = text.LineSpacing;
            c.Alignment = text.Alignment;
            c.Wrap = text.WrapText;
            c.Rect = rect;
            c.Font = text.Font;
            TextLayout.Lay(text, measurer, rect, c.Lines);
        }
        return c;
    }

    private byte[] Utf8(string value, int start, int length)
    {
        var key = (value, start, length);
        if (_utf8.TryGetValue(key, out var bytes)) return bytes;
        // The cache is emptied whole once it has grown past 4096 entries. Arrays already handed
        // out stay valid, because their users hold references of their own.
        if (_utf8.Count > 4096) _utf8.Clear();
        int n = Encoding.UTF8.GetByteCount(value.AsSpan(start, length));
        // The extra byte stays zero and ends the string for raylib's C functions: a lone é takes
        // two bytes, so the array has three.
        bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(value.AsSpan(start, length), bytes);
        _utf8[key] = bytes;
        return bytes;
    }

    private unsafe void DrawLine(Raylib_cs.Font font, byte[] utf8, Vector2 at, float rotation, float size, float spacing, EColor color)
    {
        // DrawTextPro selects the font's texture itself; this call just keeps the draw call count
        // in step.
        Batch(font.Texture.Id, RlQuads);
        fixed (byte* p = utf8)
            RL.DrawTextPro(font, (sbyte*)p, at, Vector2.Zero, rotation, size, spacing, ToRaylib(color));
    }

    private void SetClip(UiRect? clip, int screenHeight)
    {
        // Neighbouring items with the same clip keep the scissor as it is, which avoids the flush
        // that a change brings.
        if (clip == _clip) return;
        if (_clip is not null) RL.EndScissorMode();
        _clip = clip;
        // Scissor rows count down from the window's top, while the clip's y points up: in a window
        // 720 high, a clip with YMax 700 starts at row 20.
        if (clip is { } c)
            RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(screenHeight - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    // ---- quads ----

    /// <summary>A textured quad over the local rectangle (x0, y0)-(x1, y1) of a transform; texture v counts down from the top.</summary>
    private void Quad(uint textureId, Transform t, float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom, EColor color, ScreenView view)
    {
        var p = t.Position;
        var s = t.LossyScale;
        float r = t.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        // Scales, turns and moves a local point, then maps it to pixels. The point (1, 0) at scale
        // 2, turned by 90 degrees around a transform at (5, 5), becomes (5, 7). A negative scale
        // mirrors the point before it is turned.
        Vector2 W(float x, float y)
        {
            float sx = x * s.X, sy = y * s.Y;
            return view.ToScreen(new Vector2(p.X + sx * cos - sy * sin, p.Y + sx * sin + sy * cos));
        }
        var c = ToRaylib(color);
        Batch(textureId, RlQuads);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(RlQuads);
        Rlgl.CheckRenderBatchLimit(4);
        // The corners must follow the outline: top left, bottom left, bottom right, top right. Any
        // other order would fold the quad over itself. y1 is the upper edge, so it is paired with
        // vTop.
        Vertex(W(x0, y1), u0, vTop, c);
        Vertex(W(x0, y0), u0, vBottom, c);
        Vertex(W(x1, y0), u1, vBottom, c);
        Vertex(W(x1, y1), u1, vTop, c);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // rlgl starts a new draw call whenever the texture or the primitive changes; counted the same way.
    private void Batch(uint textureId, int mode)
    {
        // This method counts and sends nothing; rlgl decides by itself when to start a draw call.
        if (textureId == _batchTexture && mode == _batchMode) return;
        _batchTexture = textureId;
        _batchMode = mode;
        _drawCalls++;
    }

    private static void Vertex(Vector2 p, float u, float v, RColor c)
    {
        // rlgl stamps the current colour and texture coordinate on a vertex when its position
        // arrives, so the position has to come last.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void Repeat(Raylib_cs.Texture2D tex)
    {
        // Add returns true just the first time an id is seen, so the wrap mode is set once per
        // texture.
        if (_repeating.Add(tex.Id)) RL.SetTextureWrap(tex, TextureWrap.Repeat);
    }

    private static EColor WithAlpha(EColor c, float alpha) => c with { A = c.A * alpha };

    /// <summary>
    /// Rounds each channel to a byte and clamps it, so that colours outside 0 to 1 do not wrap
    /// around: 0.5 becomes 128, and 1.2 becomes 255 instead of overflowing.
    /// </summary>
    internal static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    // ---- capture ----

    private RenderTexture2D TargetFor(RenderTexture target)
    {
        // Reused while the size matches. On a change the old native target is unloaded, and Native
        // is set again so that it names the new one and not the freed one.
        if (_targets.TryGetValue(target, out var rt) && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height) return rt;
        if (_targets.Remove(target, out var old)) RL.UnloadRenderTexture(old);
        rt = RL.LoadRenderTexture(target.Width, target.Height);
        _targets[target] = rt;
        target.Native = rt;
        return rt;
    }

    public PixelImage ReadPixels(RenderTexture target)
    {
        // A target that no camera has drawn yet gives a new image of the same size instead of an
        // error.
        if (!_targets.TryGetValue(target, out var rt)) return new PixelImage(target.Width, target.Height);
        var image = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            // Render targets come back bottom row first.
            RL.ImageFlipVertical(ref image);
            return ToPixelImage(ref image, opaque: false);
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>
    /// Merely queued: the picture is taken at the end of the next Draw to finish, and factors below
    /// 1 count as 1.
    /// </summary>
    public void RequestScreenshot(string path, int sizeFactor = 1) => _screenshots.Add((path, Math.Max(1, sizeFactor)));

    private void TakeScreenshots()
    {
        if (_screenshots.Count == 0) return;
        // The screen is read once for all waiting requests, since reading pixels back from the GPU
        // is slow.
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var (path, factor) in _screenshots)
            {
                try
                {
                    // Each request works on a copy, because resizing and format conversion change
                    // the image in place and the next request needs it as captured.
                    var copy = RL.ImageCopy(image);
                    if (factor > 1) RL.ImageResize(ref copy, copy.Width * factor, copy.Height * factor);
                    var pixels = ToPixelImage(ref copy, opaque: true);
                    RL.UnloadImage(copy);
                    string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (dir is not null) Directory.CreateDirectory(dir);
                    File.WriteAllBytes(path, pixels.EncodeToPng());
                    _log.Info($"RaylibRenderer - screenshot written to {path}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A failed write is logged and the loop goes on, so one bad path stops neither
                    // the other screenshots nor the game.
                    _log.Warning($"RaylibRenderer - screenshot {path} could not be written: {ex.Message}");
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
            // Cleared even when an exception escapes, so that a failing request is not tried again
            // on every later frame.
            _screenshots.Clear();
        }
    }

    private static unsafe PixelImage ToPixelImage(ref Raylib_cs.Image image, bool opaque)
    {
        // The copy below takes four bytes per pixel in RGBA order, so other formats are converted
        // first. The image is passed by reference because the conversion replaces its data, and
        // the caller must unload the new data.
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var result = new PixelImage(image.Width, image.Height);
        new ReadOnlySpan<byte>(image.Data, result.Rgba.Length).CopyTo(result.Rgba);
        // Blending leaves arbitrary alpha in the window's pixels, which would show as holes in a
        // PNG. Every fourth byte from index 3 is therefore set to 255.
        if (opaque)
            for (int i = 3; i < result.Rgba.Length; i += 4) result.Rgba[i] = 255;
        return result;
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values) RL.UnloadRenderTexture(rt);
        _targets.Clear();
        RL.UnloadTexture(_dot);
        _textPictures.Dispose();
        _sheet.Dispose();
        if (_batch is not null)
        {
            // rlgl has to let go of the batch before its buffers are unloaded and its memory
            // freed; null returns it to its built-in batch. Setting _batch to null keeps a second
            // Dispose from freeing it twice.
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*_batch);
            System.Runtime.InteropServices.NativeMemory.Free(_batch);
            _batch = null;
        }
    }
}
