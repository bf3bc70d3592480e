/*
 * Renders a loaded level scene off screen with Skia and saves it as a PNG. Write reads the sprites
 * and water from the flight's runtime, so the flight must be loaded first; the expert's path and
 * the deaths come in as plain data. It fixes the drawn area, builds one function from world to
 * pixel coordinates and hands that to each drawing step, back to front: sky, sprites, water, path,
 * deaths, title. Parsed pictures are kept between calls, so one instance can draw several levels
 * until Dispose releases them.
 */
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Rendering;
using SkiaSharp;
using Svg.Skia;

namespace Kravel.LevelChecker;

/// <summary>
/// A picture of a whole level, drawn small from its real sprites: the line an expert flies through
/// it, and a cross wherever a less practised pilot died, labelled with what killed them.
/// </summary>
public sealed class LevelMap : IDisposable
{
    /// <summary>
    /// With the height from TopY to BottomY this makes each map 14 × 14 = 196 pixels high; only the
    /// width depends on the level.
    /// </summary>
    private const float PixelsPerUnit = 14f;
    private const float TopY = 7f, BottomY = -7f;
    private const float MarginUnits = 3f;

    private readonly string _assetsRoot;
    /// <summary>
    /// Keyed by sprite path. A null entry records that no picture could be had, so the file is not
    /// looked for again.
    /// </summary>
    private readonly Dictionary<string, SKPicture?> _pictures = new();
    private readonly SKTypeface _typeface;

    public LevelMap(string assetsRoot)
    {
        _assetsRoot = assetsRoot;
        const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        _typeface = (File.Exists(dejaVu) ? SKTypeface.FromFile(dejaVu) : null) ?? SKTypeface.Default;
    }

    /// <summary>Draws the level as loaded in <paramref name="flight"/> and writes it as PNG to <paramref name="file"/>.</summary>
    public void Write(LevelFlight flight, IReadOnlyList<Vector2> expertPath, IReadOnlyList<SkillSurvey.Death> deaths, string file)
    {
        var runtime = flight.Host.Runtime;
        // Lower sorting orders come first and so end up underneath; within one order, a larger Z
        // is drawn earlier. The index keeps the runtime's order for full ties. The owl is left out
        // because its flight is shown as a line.
        var sprites = runtime.FindObjectsOfType<SpriteRenderer>()
            .Where(r => r.IsVisible && r.GameObject.Name != "Owl")
            .Select((r, i) => (Renderer: r, Index: i))
            .OrderBy(e => e.Renderer.SortingOrder).ThenByDescending(e => e.Renderer.Transform.Position.Z).ThenBy(e => e.Index)
            .Select(e => e.Renderer).ToList();

        float minX = LevelFlight.OwlStart.X - MarginUnits;
        // The map ends just past the portal, or without one past the rightmost sprite edge; 50
        // stands in when there are no sprites either, since Max fails on an empty sequence.
        float maxX = (flight.Portal?.Transform.Position.X ?? sprites.Select(s => s.Bounds.Max.X).DefaultIfEmpty(50f).Max()) + MarginUnits;
        int width = (int)MathF.Ceiling((maxX - minX) * PixelsPerUnit);
        int height = (int)MathF.Ceiling((TopY - BottomY) * PixelsPerUnit);
        // World y runs up and pixel y runs down, hence the subtraction from TopY. With minX at -3,
        // the owl's start (0, -3) lands on pixel (42, 140).
        SKPoint Px(Vector2 p) => new((p.X - minX) * PixelsPerUnit, (TopY - p.Y) * PixelsPerUnit);

        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
                            ?? throw new InvalidOperationException($"cannot make a {width}x{height} map");
        var canvas = surface.Canvas;
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                new[] { new SKColor(0x6f, 0xb8, 0xf0), new SKColor(0xd8, 0xee, 0xfb) }, SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, sky);
        }

        foreach (var r in sprites) DrawSprite(canvas, r, Px);
        foreach (var water in runtime.FindObjectsOfType<WaterBody2D>()) DrawWater(canvas, water, Px);
        DrawPath(canvas, expertPath, Px);
        DrawDeaths(canvas, deaths, Px);

        using var font = new SKFont(_typeface, 13f);
        using var label = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var outline = new SKPaint { Color = new SKColor(0x20, 0x20, 0x30), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        string title = $"Level {flight.LevelNr}";
        canvas.DrawText(title, 8, 18, SKTextAlign.Left, font, outline);
        canvas.DrawText(title, 8, 18, SKTextAlign.Left, font, label);

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // The full path is taken first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var output = File.Create(file);
        png.SaveTo(output);
    }

    // Water has no sprite: its renderer draws shapes. Over the rafts and barrels in it, as in the game.
    private static void DrawWater(SKCanvas canvas, WaterBody2D water, Func<Vector2, SKPoint> px)
    {
        var c = water.WaterColor;
        // Alpha is scaled by 200 rather than 255, so even opaque water lets the sprites already
        // drawn beneath it show through.
        using var paint = new SKPaint { Color = new SKColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 200)), IsAntialias = true };
        var topLeft = px(new Vector2(water.Left, water.SurfaceY));
        var bottomRight = px(new Vector2(water.Right, MathF.Max(water.Bottom, BottomY)));
        canvas.DrawRect(SKRect.Create(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y), paint);
    }

    private void DrawSprite(SKCanvas canvas, SpriteRenderer r, Func<Vector2, SKPoint> px)
    {
        var sprite = r.Sprite!;
        var picture = PictureOf(sprite.Path);
        if (picture is null) return;
        var scale = r.Transform.LossyScale;
        // Only the magnitude of the scale goes into the size; its sign is handled as mirroring
        // further down.
        var size = r.DrawSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * PixelsPerUnit;
        if (size.X < 0.5f || size.Y < 0.5f) return;
        var p = r.Transform.Position;
        var at = px(new Vector2(p.X, p.Y));

        // Canvas transforms act on the picture in reverse order of the calls: its corner moves to
        // the origin, it is stretched to size, shifted by its pivot, mirrored, turned and finally
        // placed. Reordering them would make it turn or mirror about the wrong point.
        canvas.Save();
        canvas.Translate(at.X, at.Y);
        // The sign changes because the y axis is turned over on the map.
        canvas.RotateDegrees(-r.Transform.Rotation);
        // A flip flag and a negative scale cancel each other out, so the sprite is mirrored only
        // when exactly one of them is set.
        canvas.Scale((r.FlipX ^ scale.X < 0) ? -1 : 1, (r.FlipY ^ scale.Y < 0) ? -1 : 1);
        // The pivot counts from the sprite's bottom left, the map's y from the top.
        canvas.Translate(-sprite.Pivot.X * size.X, -(1 - sprite.Pivot.Y) * size.Y);
        var bounds = picture.CullRect;
        canvas.Scale(size.X / bounds.Width, size.Y / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        var c = r.Color;
        using var paint = new SKPaint();
        // Modulate multiplies each channel by the tint: white leaves the picture as it is, and a
        // lower alpha fades it.
        paint.ColorFilter = SKColorFilter.CreateBlendMode(
            new SKColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)), SKBlendMode.Modulate);
        canvas.DrawPicture(picture, paint);
        canvas.Restore();
    }

    private SKPicture? PictureOf(string path)
    {
        if (_pictures.TryGetValue(path, out var cached)) return cached;
        SKPicture? picture = null;
        string file = AssetPaths.Resolve(_assetsRoot, path);
        if (file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) && File.Exists(file))
        {
            var svg = new SKSvg();
            picture = svg.Load(file);
        }
        return _pictures[path] = picture;
    }

    private static void DrawPath(SKCanvas canvas, IReadOnlyList<Vector2> path, Func<Vector2, SKPoint> px)
    {
        if (path.Count < 2) return;
        var builder = new SKPathBuilder();
        builder.MoveTo(px(path[0]));
        for (int i = 1; i < path.Count; i++) builder.LineTo(px(path[i]));
        using var line = builder.Detach();
        using var under = new SKPaint { Color = new SKColor(0x1a, 0x1a, 0x40, 0xc0), Style = SKPaintStyle.Stroke, StrokeWidth = 4, IsAntialias = true };
        using var over = new SKPaint { Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 2, IsAntialias = true };
        canvas.DrawPath(line, under);
        canvas.DrawPath(line, over);
    }

    private void DrawDeaths(SKCanvas canvas, IReadOnlyList<SkillSurvey.Death> deaths, Func<Vector2, SKPoint> px)
    {
        using var cross = new SKPaint { Color = new SKColor(0xe0, 0x20, 0x20), Style = SKPaintStyle.Stroke, StrokeWidth = 3, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var outline = new SKPaint { Color = new SKColor(0x80, 0x00, 0x00), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        using var font = new SKFont(_typeface, 11f);
        // One mark per cause and stretch of two units, sized by how many died there.
        foreach (var spot in deaths.GroupBy(d => (d.Cause, Bucket: MathF.Round(d.X / 2f))).OrderBy(g => g.Key.Bucket))
        {
            // The bucket rounds half of x, so deaths at 11.2 and 12.8 both fall in bucket 6 and
            // share a mark if the cause matches. The mark sits at their average, with its height
            // held between -6.5 and 6.5 so that owls that fell out of the view still show.
            var at = px(new Vector2(spot.Average(d => d.X), Math.Clamp(spot.Average(d => d.Y), BottomY + 0.5f, TopY - 0.5f)));
            float y = at.Y;
            // The arm grows from 5 pixels for one death to 12 for eight or more.
            float r = 4 + MathF.Min(8, spot.Count());
            canvas.DrawLine(at.X - r, y - r, at.X + r, y + r, cross);
            canvas.DrawLine(at.X - r, y + r, at.X + r, y - r, cross);
            string label = $"{spot.Count()}× {spot.Key.Cause}";
            canvas.DrawText(label, at.X + r + 3, y + 4, SKTextAlign.Left, font, outline);
            canvas.DrawText(label, at.X + r + 3, y + 4, SKTextAlign.Left, font, text);
        }
    }

    public void Dispose()
    {
        foreach (var p in _pictures.Values) p?.Dispose();
        _pictures.Clear();
    }
}
