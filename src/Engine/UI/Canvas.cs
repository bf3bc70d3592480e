using System.Numerics;

namespace Kravel.Engine.UI;

/// <summary>
/// The root of a UI tree. An overlay canvas covers the window: its object stands at the screen
/// centre with the scaler's factor as its scale, so the world positions of UI elements are
/// screen pixels (origin bottom-left, y up) and their local positions are canvas units.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    private (Vector3 Position, float Rotation, Vector3 Scale)? _poseBeforeOverlay;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            // Switched to world space after the overlay placed it (code that sets the mode after
            // AddComponent): give the object back the pose it had.
            if (value == CanvasRenderMode.WorldSpace && _poseBeforeOverlay is { } pose)
            {
                Transform.LocalPosition = pose.Position;
                Transform.LocalRotation = pose.Rotation;
                Transform.LocalScale = pose.Scale;
                _poseBeforeOverlay = null;
            }
        }
    }

    /// <summary>Canvases with a higher order are drawn over lower ones and get the pointer first.</summary>
    public int SortingOrder { get; set; }

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponent<RectTransform>() is null;

    public float ScaleFactor => RenderMode == CanvasRenderMode.ScreenSpaceOverlay && GetComponent<CanvasScaler>() is { } scaler
        ? scaler.ScaleFactorFor(Screen.Width, Screen.Height)
        : 1f;

    /// <summary>The overlay canvas's size in its own units.</summary>
    public Vector2 CanvasSize => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal void ApplyScreen()
    {
        if (RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !IsRootCanvas) return;
        _poseBeforeOverlay ??= (Transform.LocalPosition, Transform.LocalRotation, Transform.LocalScale);
        float s = ScaleFactor;
        var position = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        var scale = new Vector3(s, s, 1);
        if (Transform.LocalPosition != position) Transform.LocalPosition = position;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (Transform.LocalRotation != 0) Transform.LocalRotation = 0;
    }

    protected internal override void OnCreate()
    {
        _ = RectTransform;
        ApplyScreen();
    }

    protected internal override void OnEnable() => UiSystem.For(Runtime).Register(this);
    protected internal override void OnDisable() => UiSystem.For(Runtime).Unregister(this);
}
