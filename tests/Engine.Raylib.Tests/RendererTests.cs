/*
 * Draws small scenes through RaylibRenderer and checks the pixels that come back, for sprites,
 * atlas tiles, planes, texts and canvases. World builds a runtime with a renderer and a camera
 * aimed at a 40x40 render target. A test adds objects to the active scene, runs a frame, then
 * reads the target with ReadPixels or loads a screenshot of the window, which has to be requested
 * before the frame it shows. A change to the scene shows only after another RunFrame. The tests
 * share one window and are skipped when it is not open.
 */
using System.Numerics;
using Kravel.Engine.Rendering;
using Kravel.Engine.UI;

namespace Kravel.Engine.Raylib.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another and gives them the same fixture, so no
/// two of these tests use the raylib window at once.
/// </summary>
[Collection(WindowCollection.Name)]
public class RendererTests
{
    private readonly WindowFixture _window;

    /// <summary>
    /// xUnit makes a new instance of the class for each test; the window outlives them because it
    /// belongs to the collection.
    /// </summary>
    public RendererTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Point filtering keeps the border between two columns sharp, so a sample inside a column
    /// reads that colour and no mixture. Two colours give an 8x4 texture whose left half is the
    /// first colour and right half the second. Uploading needs the window to be open.
    /// </summary>
    private static Rendering.Texture2D SolidTexture(string name, params Color[] columns)
    {
        var raster = Columns(columns);
        var gpu = DesktopAssetResolver.Upload(raster);
        Raylib_cs.Raylib.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Point);
        return new Rendering.Texture2D(name, raster.Width, raster.Height, gpu) { ArtWidth = raster.Width, ArtHeight = raster.Height };
    }

    /// <summary>A picture of 4x4-pixel columns of the given colours.</summary>
    private static RasterImage Columns(params Color[] columns)
    {
        int w = columns.Length * 4, h = 4;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var c = columns[x / 4];
            // Four bytes a pixel, row after row: in a picture 8 wide, pixel (5, 2) belongs to
            // column 5 / 4 = 1 and starts at byte (2 * 8 + 5) * 4 = 84.
            int i = (y * w + x) * 4;
            // The cast cuts off the fraction, so 0.5 becomes 127. Alpha is 255 whatever the
            // colour's own alpha is; a test that wants transparency clears bytes afterwards or
            // tints the material.
            rgba[i] = (byte)(c.R * 255); rgba[i + 1] = (byte)(c.G * 255); rgba[i + 2] = (byte)(c.B * 255); rgba[i + 3] = 255;
        }
        return new RasterImage(w, h, w, h, rgba);
    }

    /// <summary>
    /// The camera sees two units across 40 pixels, so one unit is 20 pixels and the world origin
    /// lies at the centre, (20, 20). The tests work out their sample points from this. The caller
    /// disposes the renderer before the fonts, because the renderer was built on them.
    /// </summary>
    private static (EngineRuntime Runtime, RaylibRenderer Renderer, FontLibrary Fonts, Camera Camera, RenderTexture Target) World()
    {
        var log = new Log();
        var runtime = new EngineRuntime(new EngineRuntimeOptions { Log = log, ScreenWidth = 320, ScreenHeight = 240 });
        var fonts = new FontLibrary(log);
        var renderer = new RaylibRenderer(fonts, log);
        runtime.Renderer = renderer;
        var scene = runtime.Scenes.CreateScene("Test");
        var cam = scene.CreateObject("Camera");
        // Objects are left at z = 0 by the tests, so the camera stands back from them to have them
        // in front of it.
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 1;
        // Black differs from the colours the tests draw, so a spot that nothing covered can be
        // told apart.
        camera.BackgroundColor = Color.Black;
        var target = new RenderTexture { Width = 40, Height = 40 };
        camera.TargetTexture = target;
        return (runtime, renderer, fonts, camera, target);
    }

    [SkippableFact]
    public void Sprites_draw_by_sorting_order_into_a_render_target_that_reads_back()
    {
        // Comes before World and the uploads, which need the graphics context that the window
        // brings. Without a window the test ends here as skipped, not as failed.
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, _, target) = World();
        using (fonts) using (renderer)
        {
            var scene = runtime.Scenes.ActiveScene!;
            var red = new Sprite("red", SolidTexture("red", new Color(1, 0, 0)));
            var blue = new Sprite("blue", SolidTexture("blue", new Color(0, 0, 1)));
            // The front sprite is created first but has the higher SortingOrder, so drawing in
            // order of creation would put red on top and fail. Its one unit covers pixels 10 to 30
            // each way, which leaves (3, 3) to the red one.
            var front = scene.CreateObject("Front").AddComponent<SpriteRenderer>();
            front.Sprite = blue;
            front.Size = new Vector2(1, 1);
            front.SortingOrder = 2;
            var back = scene.CreateObject("Back").AddComponent<SpriteRenderer>();
            back.Sprite = red;
            back.Size = new Vector2(2, 2);
            back.SortingOrder = 1;

            runtime.RunFrame(1 / 60f);
            var image = renderer.ReadPixels(target);
            Assert.Equal((40, 40), (image.Width, image.Height));
            AssertNear(new Color(0, 0, 1), image.GetPixel(20, 20)); // the small blue one is on top
            AssertNear(new Color(1, 0, 0), image.GetPixel(3, 3));    // the red one fills the rest

            // With alpha 0 the blue sprite keeps its place in the order but adds nothing, so the
            // centre must turn red.
            front.Color = front.Color with { A = 0 };
            runtime.RunFrame(1 / 60f);
            AssertNear(new Color(1, 0, 0), renderer.ReadPixels(target).GetPixel(20, 20));
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Atlas_sprites_draw_only_their_own_region_and_tile_as_wrapping_would(bool flipX)
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, _, target) = World();
        using (fonts) using (renderer) using (var atlas = new SpriteAtlas())
        {
            // Add returns the page and the corners of the picture's region on it. Texture wrapping
            // repeats a whole page, neighbours included, so tiling has to stay within UvMin and
            // UvMax.
            Rendering.Texture2D Packed(string name, RasterImage raster)
            {
                var (page, min, max) = atlas.Add(raster);
                return new Rendering.Texture2D(name, raster.Width, raster.Height, page) { ArtWidth = raster.Width, ArtHeight = raster.Height, UvMin = min, UvMax = max };
            }
            Packed("red", Columns(new Color(1, 0, 0), new Color(1, 0, 0)));   // a neighbour on the page that must not bleed in
            var gb = Packed("gb", Columns(new Color(0, 1, 0), new Color(0, 0, 1)));
            Packed("red2", Columns(new Color(1, 0, 0)));
            var sprite = runtime.Scenes.ActiveScene!.CreateObject("Tiles").AddComponent<SpriteRenderer>();
            sprite.Sprite = new Sprite("gb", gb, pixelsPerUnit: 8); // one unit wide, half a unit high
            sprite.DrawMode = SpriteDrawMode.Tiled;
            sprite.Size = new Vector2(2, 2);                          // the whole view: two tiles across, four down
            sprite.FlipX = flipX;

            runtime.RunFrame(1 / 60f);
            var image = renderer.ReadPixels(target);
            var green = new Color(0, 1, 0);
            var blue = new Color(0, 0, 1);
            var expected = flipX ? new[] { blue, green, blue, green } : new[] { green, blue, green, blue };
            // A tile is 20 pixels wide and each of its two colours 10, so x = 5, 15, 25 and 35
            // fall in the middle of a colour. The three heights lie in the top, a middle and the
            // bottom tile row.
            for (int k = 0; k < 4; k++)
            foreach (int y in new[] { 1, 20, 38 })
                AssertNear(expected[k], image.GetPixel(5 + 10 * k, y));
            // The corners are drawn from the very edge of the region, where a sample reaching too
            // far would pick up red.
            foreach (var (x, y) in new[] { (0, 0), (39, 0), (0, 39), (39, 39) })
                Assert.True(image.GetPixel(x, y).R < 0.1f, $"the neighbour's red shows at ({x}, {y})");
        }
    }

    [SkippableFact]
    public void Planes_skip_their_empty_rows_and_an_opaque_one_covers_without_blending_what_follows_still_blends()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, _, target) = World();
        using (fonts) using (renderer)
        {
            var scene = runtime.Scenes.ActiveScene!;
            // Adds a plane that fills the view and returns its material, so the caller can still
            // tint it. The raster measured is the one uploaded; content bounds that did not fit
            // the picture would make the renderer skip rows that show something.
            Material Layer(string name, int order, RasterImage raster)
            {
                var go = scene.CreateObject(name);
                go.Transform.LocalScale = new Vector3(2, 2, 1);
                var plane = go.AddComponent<PlaneRenderer>();
                plane.SortingOrder = order;
                var gpu = DesktopAssetResolver.Upload(raster);
                var c = PictureContent.Measure(raster);
                var texture = new Rendering.Texture2D(name, raster.Width, raster.Height, gpu)
                    { ContentMin = c.Min, ContentMax = c.Max, IsOpaque = c.Opaque, OpaqueTop = c.OpaqueTop, OpaqueBottom = c.OpaqueBottom };
                return plane.SharedMaterial = new Material { MainTexture = texture };
            }
            Layer("sky", 0, Columns(new Color(1, 0, 0)));                 // opaque red
            var lawn = Columns(new Color(0, 1, 0), new Color(0, 1, 0));   // green, its top half cleared below
            // Rows are stored from the top, so the first half of the bytes is the upper two of the
            // four rows: 64 of 8 * 4 * 4 = 128. Alpha is cleared with them, which makes the rows
            // empty. This has to happen before Layer measures and uploads the picture.
            for (int i = 0; i < lawn.Rgba.Length / 2; i++) lawn.Rgba[i] = 0;
            Layer("lawn", 1, lawn);
            // The haze picture itself is opaque, and only its tint of alpha 0.5 makes it
            // see-through. If the picture's IsOpaque alone decided, the haze would hide the layers
            // under it and both checks below would read pure blue.
            Layer("haze", 2, Columns(new Color(0, 0, 1))).Color = new Color(1, 1, 1, 0.5f);

            runtime.RunFrame(1 / 60f);
            var image = renderer.ReadPixels(target);
            AssertNear(new Color(0.5f, 0, 0.5f), image.GetPixel(20, 5));   // red sky under the half-blue haze
            AssertNear(new Color(0, 0.5f, 0.5f), image.GetPixel(20, 35));  // green lawn under the haze
        }
    }

    /// <summary>A plane of an opaque one-colour picture, or of a picture whose rows have the given alphas.</summary>
    private static PlaneRenderer Plane(Scene scene, string name, int order, Color color, params byte[] rowAlphas) => Plane(scene, name, order, 4, color, rowAlphas);

    /// <summary>
    /// Each alpha stands for one row, from the top, and their number sets the picture's height.
    /// Width matters to the sheet test, which needs pictures that differ in it.
    /// </summary>
    private static PlaneRenderer Plane(Scene scene, string name, int order, int w, Color color, params byte[] rowAlphas)
    {
        // No alphas at all means four opaque rows.
        if (rowAlphas.Length == 0) rowAlphas = new byte[] { 255, 255, 255, 255 };
        int h = rowAlphas.Length;
        var rgba = new byte[w * h * 4];
        // i / w is the row of pixel i: at a width of 4, pixels 8 to 11 take rowAlphas[2].
        for (int i = 0; i < w * h; i++)
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = ((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), rowAlphas[i / w]);
        var raster = new RasterImage(w, h, w, h, rgba);
        var gpu = DesktopAssetResolver.Upload(raster);
        Raylib_cs.Raylib.SetTextureFilter(gpu, Raylib_cs.TextureFilter.Point);
        var c = PictureContent.Measure(raster);
        var go = scene.CreateObject(name);
        // Two units each way fill the 40x40 view exactly; a test that draws to the window sets a
        // larger scale.
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        var plane = go.AddComponent<PlaneRenderer>();
        plane.SortingOrder = order;
        plane.SharedMaterial = new Material
        {
            MainTexture = new Rendering.Texture2D(name, w, h, gpu) { ContentMin = c.Min, ContentMax = c.Max, IsOpaque = c.Opaque, OpaqueTop = c.OpaqueTop, OpaqueBottom = c.OpaqueBottom },
        };
        return plane;
    }

    [SkippableFact]
    public void A_nearer_planes_opaque_rows_hide_the_farther_planes_there_and_the_picture_stays_the_same()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, camera, target) = World();
        using (fonts) using (renderer)
        {
            var scene = runtime.Scenes.ActiveScene!;
            var sky = Plane(scene, "sky", 0, new Color(1, 0, 0));
            // Eight rows: two empty, two half see-through, four opaque (a lawn).
            var lawn = Plane(scene, "lawn", 1, new Color(0, 1, 0), 0, 0, 128, 128, 255, 255, 255, 255);

            // The planes are added from far to near, and the order of adding gives the index used
            // below: sky 0, lawn 1. The same view size as the render target is used, so the pieces
            // come out in its pixel rows.
            var cover = new PlaneCover();
            var view = ScreenView.Camera(camera, target.Width, target.Height);
            Assert.True(cover.Add(sky, 1, view));
            Assert.True(cover.Add(lawn, 2, view));
            var pieces = new List<PlaneCover.Piece>();
            IEnumerable<(int, int, bool)> Rows(int index)
            {
                // The list is filled anew by each call, so ToList has to copy the pieces out
                // before the next call changes them.
                cover.Pieces(index, pieces);
                return pieces.Select(p => ((int)MathF.Round(p.From), (int)MathF.Round(p.To), p.Opaque)).ToList();
            }
            // The lawn's opaque rows 20-40 count a texel (5 window rows) in from their edges.
            Assert.Equal(new[] { (0, 25, true), (35, 40, true) }, Rows(0));
            // Eight rows over 40 pixels make 5 pixels a row. The lawn's content begins at row 2
            // and is widened by one row, so drawing starts at pixel 5. Its opaque band, rows 4 to
            // 7, is kept from row 5 up to the start of row 7, which is pixels 25 to 35; the rest
            // is drawn blended.
            Assert.Equal(new[] { (5, 25, false), (25, 35, true), (35, 40, false) }, Rows(1));
            // The opaque pieces 0-25 and 35-40 of the sky and 25-35 of the lawn meet without a
            // gap, so they cover the 40 rows.
            Assert.True(cover.CoversView(target.Height));

            runtime.RunFrame(1 / 60f);
            var image = renderer.ReadPixels(target);
            // The columns are both edges and the middle. Row 15 lies in the half see-through part,
            // pixels 10 to 20, where half the red shows through. The rows from 21 on lie on both
            // sides of the seams at 25 and 35, where a wrong split would let the sky or the
            // background through.
            foreach (int x in new[] { 0, 20, 39 })
            {
                AssertNear(new Color(1, 0, 0), image.GetPixel(x, 2));
                AssertNear(new Color(0.5f, 0.5f, 0), image.GetPixel(x, 15));
                foreach (int y in new[] { 21, 25, 30, 34, 36, 39 }) AssertNear(new Color(0, 1, 0), image.GetPixel(x, y));
            }

            // Half the view left bare: it is cleared, not left as the last frame had it.
            sky.Transform.LocalPosition = new Vector3(1, 0, 0);
            // One unit is 20 pixels, so both planes now cover only x = 20 to 40 and the left half
            // shows the background. Blue is drawn by neither plane, so finding it there proves the
            // clear.
            lawn.Transform.LocalPosition = new Vector3(1, 0, 0);
            camera.BackgroundColor = new Color(0, 0, 1);
            runtime.RunFrame(1 / 60f);
            image = renderer.ReadPixels(target);
            AssertNear(new Color(0, 0, 1), image.GetPixel(5, 2));
            AssertNear(new Color(0, 0, 1), image.GetPixel(5, 30));
            AssertNear(new Color(1, 0, 0), image.GetPixel(30, 2));
            AssertNear(new Color(0, 1, 0), image.GetPixel(30, 30));
        }
    }

    [SkippableTheory]
    [InlineData(4, 1, false)]   // pictures of one width share a sheet: one draw call per blending mode
    [InlineData(8, 0, false)]   // of different widths they cannot (they repeat sideways), and are drawn as they are
    [InlineData(4, 1, true)]    // tinted planes: the sheet holds them in their colours (drawn without a second tint)
    [InlineData(8, 0, true)]
    public unsafe void Planes_drawn_to_the_window_look_the_same_whether_their_pictures_share_a_sheet_or_not(int lawnWidth, int sheets, bool tinted)
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, camera, _) = World();
        // A fresh name for each run keeps the picture of an earlier run from being read by
        // mistake.
        string dir = Path.Combine(Path.GetTempPath(), "kravel-sheet-" + Guid.NewGuid().ToString("N"));
        using (fonts) using (renderer)
        {
            camera.TargetTexture = null;                 // the window: 320x240, 120 pixels a unit
            var scene = runtime.Scenes.ActiveScene!;
            var sky = Plane(scene, "sky", 0, 4, new Color(1, 0, 0));
            var lawn = Plane(scene, "lawn", 1, lawnWidth, new Color(0, 1, 0), 0, 0, 128, 128, 255, 255, 255, 255);
            // Four units are 480 pixels, more than the window's 320, and two units are its full
            // height of 240. Each of the lawn's eight rows is then 30 pixels high: empty to 60,
            // half see-through to 120, opaque below.
            foreach (var p in new[] { sky, lawn }) p.Transform.LocalScale = new Vector3(4, 2, 1);
            float skyRed = 1, lawnGreen = 1;
            // The tints are chosen so that applying them twice is noticed: the sky would come out
            // at 0.25 instead of 0.5 and the lawn at 0.36 instead of 0.6, both beyond AssertNear's
            // tolerance.
            if (tinted)
            {
                (sky.SharedMaterial.Color, lawn.SharedMaterial.Color) = (new Color(0.5f, 1, 1), new Color(1, 0.6f, 1));
                (skyRed, lawnGreen) = (0.5f, 0.6f);
            }

            string shot = Path.Combine(dir, "planes.png");
            // Asked for before the frame, because the file is loaded right after RunFrame.
            renderer.RequestScreenshot(shot);
            runtime.RunFrame(1 / 60f);
            Assert.Equal(sheets, renderer.PlaneSheetBuilds);
            var image = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                Color At(int x, int y)
                {
                    // The image holds bytes from 0 to 255, while AssertNear compares colours from
                    // 0 to 1.
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    return new Color(c.R / 255f, c.G / 255f, c.B / 255f);
                }
                foreach (int x in new[] { 10, 160, 310 })
                {
                    AssertNear(new Color(skyRed, 0, 0), At(x, 30));
                    // Half of each tinted colour: with tints this is 0.25 red and 0.3 green.
                    AssertNear(new Color(0.5f * skyRed, 0.5f * lawnGreen, 0), At(x, 90));
                    AssertNear(new Color(0, lawnGreen, 0), At(x, 180));
                    AssertNear(new Color(0, lawnGreen, 0), At(x, 238));
                }
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
            runtime.RunFrame(1 / 60f);
            Assert.Equal(sheets, renderer.PlaneSheetBuilds); // kept while the pictures stay the same
        }
        Directory.Delete(dir, recursive: true);
    }

    [SkippableFact]
    public void Plane_texture_offset_scrolls_with_repeat()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, _, target) = World();
        using (fonts) using (renderer)
        {
            var plane = runtime.Scenes.ActiveScene!.CreateObject("Plane");
            plane.Transform.LocalScale = new Vector3(2, 2, 1);
            var pr = plane.AddComponent<PlaneRenderer>();
            pr.SharedMaterial = new Material { MainTexture = SolidTexture("gb", new Color(0, 1, 0), new Color(0, 0, 1)) };

            runtime.RunFrame(1 / 60f);
            var before = renderer.ReadPixels(target);
            AssertNear(new Color(0, 1, 0), before.GetPixel(8, 20));
            AssertNear(new Color(0, 0, 1), before.GetPixel(32, 20));

            // Half a texture to the side: the halves swap, and the repeat fills the far side.
            pr.SharedMaterial.MainTextureOffset = new Vector2(0.5f, 0);
            // At pixel 8 the texture coordinate goes from about 0.2 to 0.7, which is blue. At
            // pixel 32 it goes from about 0.8 to 1.3, and the repeat brings that back to 0.3,
            // which is green. Clamping would leave blue there.
            runtime.RunFrame(1 / 60f);
            var after = renderer.ReadPixels(target);
            AssertNear(new Color(0, 0, 1), after.GetPixel(8, 20));
            AssertNear(new Color(0, 1, 0), after.GetPixel(32, 20));
        }
    }

    [SkippableFact]
    public void Screenshot_and_render_target_dump_write_png_files()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, _, target) = World();
        string dir = Path.Combine(Path.GetTempPath(), "kravel-capture-" + Guid.NewGuid().ToString("N"));
        // Captures given by a bare file name land in this folder, so the test writes only to its
        // own temporary place.
        runtime.Application = new ApplicationServices(runtime.Log, dir, launcher: _ => true);
        using (fonts) using (renderer)
        {
            var canvas = runtime.Scenes.ActiveScene!.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var label = runtime.Scenes.ActiveScene!.CreateObject("Label");
            label.Transform.SetParent(canvas.Transform, keepWorld: false);
            label.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 60);
            var text = label.AddComponent<Text>();
            text.Value = "Grüße";
            text.Outline = true;

            ScreenCapture.CaptureScreenshot(runtime, "KravelScreenshot.png");
            runtime.RunFrame(1 / 60f);
            ScreenCapture.CaptureScreenshot(runtime, "KravelScreenshot.png"); // a second press replaces the file
            runtime.RunFrame(1 / 60f);
            string shot = Path.Combine(dir, "KravelScreenshot.png");
            Assert.True(File.Exists(shot));
            // The first four bytes of the PNG signature: a file with the right name but another
            // format fails here.
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, File.ReadAllBytes(shot)[..4]);

            // Unlike the screenshot, the dump needs no further frame: the target already holds its
            // picture, and the file is read as soon as the call returns.
            string dumped = ScreenCapture.DumpRenderTexture(runtime, target, "TestStickerPack.png");
            Assert.Equal(Path.Combine(dir, "TestStickerPack.png"), dumped);
            Assert.True(new FileInfo(dumped).Length > 50);
        }
        Directory.Delete(dir, recursive: true);
    }

    [SkippableFact]
    public unsafe void A_text_standing_still_is_drawn_from_one_picture_that_looks_as_the_text_drawn_directly()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, _, _) = World();
        string dir = Path.Combine(Path.GetTempPath(), "kravel-text-" + Guid.NewGuid().ToString("N"));
        using (fonts) using (renderer)
        {
            var scene = runtime.Scenes.ActiveScene!;
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var back = scene.CreateObject("Back");
            back.Transform.SetParent(canvas.Transform, keepWorld: false);
            back.AddComponent<RectTransform>().SizeDelta = new Vector2(320, 240);
            back.AddComponent<UI.Image>().Color = new Color(0.2f, 0.5f, 0.9f);
            var label = scene.CreateObject("Label");
            label.Transform.SetParent(canvas.Transform, keepWorld: false);
            label.Transform.LocalPosition = new Vector3(3.3f, -7.6f, 0); // between pixels: the picture keeps the fraction
            label.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 120);
            var text = label.AddComponent<Text>();
            (text.Value, text.FontSize, text.Color) = ("Grüße, Eule!", 40, new Color(1, 0.85f, 0.2f));
            (text.Outline, text.Shadow) = (true, true);

            var direct = Path.Combine(dir, "direct.png");
            var kept = Path.Combine(dir, "kept.png");
            // The order of frames matters. The first shot must be of the first frame, as a text
            // unchanged in the next frame gets its picture; the second is requested only after
            // that frame, so it shows the third, drawn from the picture.
            renderer.RequestScreenshot(direct);
            runtime.RunFrame(1 / 60f);                      // first sight: drawn directly
            Assert.Equal(0, renderer.TextPictureCount);
            runtime.RunFrame(1 / 60f);                      // unchanged since: composed and drawn from its picture
            renderer.RequestScreenshot(kept);
            runtime.RunFrame(1 / 60f);
            Assert.Equal(1, renderer.TextPictureCount);

            var a = Raylib_cs.Raylib.LoadImage(direct);
            var b = Raylib_cs.Raylib.LoadImage(kept);
            try
            {
                Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
                int lettered = 0, worst = 0;
                for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var p = Raylib_cs.Raylib.GetImageColor(a, x, y);
                    var q = Raylib_cs.Raylib.GetImageColor(b, x, y);
                    // Keeps the largest difference found in a single colour channel of a single
                    // pixel, so one bad spot is enough to fail; an average would hide it.
                    worst = Math.Max(worst, Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))));
                    // The background's red is 0.2 * 255 = 51 and the letters' is 255, so a value
                    // over 150 marks a letter. Without this count two shots with no text would
                    // pass as equal.
                    if (p.R > 150) lettered++;
                }
                Assert.True(lettered > 200, $"only {lettered} pixels of letters");
                Assert.True(worst <= 3, $"the picture differs from the text drawn directly by up to {worst}/255");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(a);
                Raylib_cs.Raylib.UnloadImage(b);
            }

            // Changing every frame (a count running up): drawn directly, its old picture not used.
            for (int i = 0; i < 3; i++)
            {
                text.Value = $"{i} Punkte";
                runtime.RunFrame(1 / 60f);
            }
            // Gone: its picture is given back.
            runtime.Destroy(label);
            // 200 frames of 1/60 second are a little over three seconds. The picture need not go
            // at once, but it has to be gone by then.
            for (int i = 0; i < 200; i++) runtime.RunFrame(1 / 60f);
            Assert.Equal(0, renderer.TextPictureCount);
        }
        Directory.Delete(dir, recursive: true);
    }

    [SkippableFact]
    public void World_space_canvas_draws_through_the_camera()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, _, target) = World();
        using (fonts) using (renderer)
        {
            var scene = runtime.Scenes.ActiveScene!;
            var canvasObject = scene.CreateObject("SignCanvas");
            canvasObject.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            // 100 canvas units at a scale of 0.01 make one world unit, 20 pixels. Centred at x =
            // 0.5, the plate covers pixels 20 to 40 across and 10 to 30 down.
            canvasObject.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
            canvasObject.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
            canvasObject.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
            var plate = scene.CreateObject("Plate");
            plate.Transform.SetParent(canvasObject.Transform, keepWorld: false);
            plate.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
            plate.AddComponent<UI.Image>().Color = new Color(1, 1, 0);

            runtime.RunFrame(1 / 60f);
            var image = renderer.ReadPixels(target);
            // A one-unit square centred half a unit right of the camera: the right half of the view.
            AssertNear(new Color(1, 1, 0), image.GetPixel(30, 20));
            AssertNear(new Color(0, 0, 0), image.GetPixel(8, 20));
        }
    }

    [SkippableFact]
    public void Drawn_texts_are_not_kept_alive_by_the_renderer_once_their_scene_is_gone()
    {
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        var (runtime, renderer, fonts, _, _) = World();
        using (fonts) using (renderer)
        {
            var gone = DrawLabelInSceneThenUnloadIt(runtime);
            runtime.RunFrame(1 / 60f);
            // The first collection may leave objects waiting for their finalizers. Once those have
            // run, the second frees what they still held, so a reference alive after it has a real
            // holder.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(gone.Text.IsAlive, "the destroyed text is still reachable");
            Assert.False(gone.Scene.IsAlive, "the unloaded scene is still reachable");
        }
    }

    // In its own method, so no local of the test keeps the objects alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference Text, WeakReference Scene) DrawLabelInSceneThenUnloadIt(EngineRuntime runtime)
    {
        var scene = runtime.Scenes.CreateScene("Menu");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = scene.CreateObject("Label");
        label.Transform.SetParent(canvas.Transform, keepWorld: false);
        label.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 60);
        var text = label.AddComponent<Text>();
        text.Value = "Weiter";
        // Two frames with the same text: the first draws it directly, the second can make its kept
        // picture, so references from both ways of drawing are put to the test.
        runtime.RunFrame(1 / 60f);
        runtime.RunFrame(1 / 60f);
        runtime.Scenes.UnloadSceneAsync(scene);
        // The unload takes effect in this frame. The check after it makes sure the text was really
        // destroyed, so a later failure points to a leftover reference.
        runtime.RunFrame(1 / 60f);
        Assert.True(text.IsDestroyed);
        // Weak references let the caller ask whether the objects live without keeping them alive;
        // the strong ones end with this method.
        return (new WeakReference(text), new WeakReference(scene));
    }

    /// <summary>
    /// Allows less than 0.1 a channel, about 25 of 255, which takes in rounding to bytes, such as
    /// 0.5 stored as 127. Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.1f && MathF.Abs(expected.G - actual.G) < 0.1f && MathF.Abs(expected.B - actual.B) < 0.1f,
            $"expected {expected}, got {actual}");
    }
}
