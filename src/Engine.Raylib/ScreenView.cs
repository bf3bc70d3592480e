using System.Numerics;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Maps world points to window pixels (origin top-left): through a camera (world units), or
/// for overlay canvases straight from UI coordinates (pixels, y up).
/// </summary>
internal readonly struct ScreenView
{
    private readonly Vector2 _center;
    private readonly float _k;
    private readonly float _width;
    private readonly float _height;
    private readonly bool _overlay;

    private ScreenView(Vector2 center, float k, float width, float height, bool overlay)
    {
        _center = center;
        _k = k;
        _width = width;
        _height = height;
        _overlay = overlay;
    }

    public bool IsOverlay => _overlay;
    public float Width => _width;
    public float Height => _height;

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit => _k;

    public static ScreenView Camera(Rendering.Camera camera, int width, int height)
    {
        var p = camera.Transform.Position;
        return new ScreenView(new Vector2(p.X, p.Y), height / (2f * camera.OrthographicSize), width, height, overlay: false);
    }

    public static ScreenView Overlay(int width, int height) => new(Vector2.Zero, 1f, width, height, overlay: true);

    /// <summary>The world rectangle the view shows (camera views only).</summary>
    public Vector2 WorldMin => _center - new Vector2(_width, _height) * (0.5f / _k);
    public Vector2 WorldMax => _center + new Vector2(_width, _height) * (0.5f / _k);

    public Vector2 ToScreen(Vector2 world) => _overlay
        ? new Vector2(world.X, _height - world.Y)
        : new Vector2((world.X - _center.X) * _k + _width * 0.5f, _height * 0.5f - (world.Y - _center.Y) * _k);
}
