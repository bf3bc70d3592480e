using System.Numerics;

namespace Kravel.Engine.Rendering;

/// <summary>
/// Orthographic view: <see cref="OrthographicSize"/> world units from the centre to the top
/// edge. Screen points are pixels with the origin top-left (as input reports them).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;

    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Camera on '{GameObject.Name}': orthographic size must be positive.");
            _orthographicSize = value;
        }
    }

    public Color BackgroundColor { get; set; } = new(0.45f, 0.7f, 0.95f);

    /// <summary>Draw into this off-screen target instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Cameras with lower depth draw first.</summary>
    public int Depth { get; set; }

    public (int Width, int Height) PixelSize => TargetTexture is { } rt ? (rt.Width, rt.Height) : (Screen.Width, Screen.Height);

    public float Aspect { get { var (w, h) = PixelSize; return (float)w / h; } }

    public float PixelsPerUnit => PixelSize.Height / (2f * _orthographicSize);

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = PixelSize;
        var c = Transform.Position;
        float k = PixelsPerUnit;
        return new Vector2((world.X - c.X) * k + w * 0.5f, h * 0.5f - (world.Y - c.Y) * k);
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var (w, h) = PixelSize;
        var c = Transform.Position;
        float k = PixelsPerUnit;
        return new Vector3((screen.X - w * 0.5f) / k + c.X, (h * 0.5f - screen.Y) / k + c.Y, 0);
    }

    /// <summary>The camera tagged "MainCamera", else the first active camera that draws to the window.</summary>
    public static Camera? FindMain(EngineRuntime runtime)
    {
        var tagged = runtime.FindWithTag(MainCameraTag)?.GetComponent<Camera>();
        if (tagged is { IsActiveAndEnabled: true, TargetTexture: null }) return tagged;
        foreach (var cam in runtime.FindObjectsOfType<Camera>())
            if (cam.TargetTexture is null) return cam;
        return null;
    }
}
