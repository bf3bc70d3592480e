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

    /// <summary>Every enabled camera of a runtime, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras(EngineRuntime runtime) => CameraList.For(runtime).Cameras;

    protected internal override void OnEnable() => CameraList.For(Runtime).Cameras.Add(this);
    protected internal override void OnDisable() => CameraList.For(Runtime).Cameras.Remove(this);

    /// <summary>Kept as a frame system only so each runtime has its own list; it does no work per frame.</summary>
    private sealed class CameraList : IFrameSystem
    {
        public readonly List<Camera> Cameras = new();

        public static CameraList For(EngineRuntime runtime)
        {
            var existing = runtime.GetSystem<CameraList>();
            if (existing is not null) return existing;
            var created = new CameraList();
            runtime.AddSystem(FrameStage.AfterLateUpdate, created);
            return created;
        }

        public void Run(EngineRuntime runtime) { }
    }

    /// <summary>The camera tagged "MainCamera", else the first active camera that draws to the window.</summary>
    public static Camera? FindMain(EngineRuntime runtime)
    {
        Camera? first = null;
        var cameras = CameraList.For(runtime).Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture is not null || !cam.IsActiveAndEnabled) continue;
            if (cam.GameObject.CompareTag(MainCameraTag)) return cam;
            first ??= cam;
        }
        return first;
    }
}
