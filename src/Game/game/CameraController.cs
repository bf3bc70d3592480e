using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game;

/// <summary>
/// Sizes the orthographic view to the screen, fixes its height, and follows the owl horizontally
/// with a look-ahead so the player sees what comes; scrolls the background layers with it.
/// </summary>
public sealed class CameraController : Component
{
    public GameObject? followTarget;
    public List<BgLayerController> allBgLayer = new();
    /// <summary>Width-to-height ratio for which <see cref="DefaultSize"/> was chosen.</summary>
    public float DefaultRatio;
    /// <summary>Orthographic half-height at <see cref="DefaultRatio"/>.</summary>
    public float DefaultSize;
    /// <summary>Units per second at which the look-ahead swings between right and left.</summary>
    public float TransitionSpeed;
    /// <summary>Set and cleared by backward zones.</summary>
    public bool BackwardEnabled;

    public Camera? cam;
    public float StartXpos;
    public float TargetOffsetX;
    public float UseTargetOffsetX;
    public float LastFollowTargetX;
    public bool BackwardMode;
    public int MovingBackwardCount;

    // The owl's world is laid out for a view at least this tall (half-height).
    private const float MinOrthographicSize = 6.8f;
    private const float LowCameraY = -1.51f;

    protected override void OnCreate()
    {
        cam = GetComponent<Camera>();
        StartXpos = Transform.Position.X;
    }

    // The window the view was framed for; a desktop window can be resized or go full screen at any time.
    private int framedWidth, framedHeight;

    protected override void OnStart()
    {
        setupSize();
        setupPosY();
        setpAllBgLayers();
        (framedWidth, framedHeight) = (Screen.Width, Screen.Height);
        LastFollowTargetX = followTarget?.Transform.Position.X ?? Transform.Position.X;
        UseTargetOffsetX = TargetOffsetX;
    }

    protected override void OnLateUpdate()
    {
        if (Screen.Width != framedWidth || Screen.Height != framedHeight) reframe();
        if (followTarget is null) return;
        float dt = Time.DeltaTime;
        var owl = followTarget.Transform.Position;

        // While the clock stands still there is no speed to measure.
        float v = dt > 0 ? (owl.X - LastFollowTargetX) / dt : 0;
        int steps = (int)(dt * 100);
        if (v < -2 && BackwardEnabled)
        {
            MovingBackwardCount += steps;
            if (MovingBackwardCount >= 6)
            {
                MovingBackwardCount = 5;
                BackwardMode = true;
            }
        }
        if (v > 1)
        {
            MovingBackwardCount -= steps;
            if (MovingBackwardCount < 0)
            {
                MovingBackwardCount = 0;
                BackwardMode = false;
            }
        }

        if (BackwardMode)
        {
            if (UseTargetOffsetX > -TargetOffsetX) UseTargetOffsetX = MathF.Max(UseTargetOffsetX - dt * TransitionSpeed, -TargetOffsetX);
        }
        else if (UseTargetOffsetX < TargetOffsetX)
        {
            UseTargetOffsetX = MathF.Min(UseTargetOffsetX + dt * TransitionSpeed, TargetOffsetX);
        }

        // Below the level (a dead owl falling) the camera stays where it is.
        if (owl.Y > -7)
        {
            var p = Transform.Position;
            Transform.Position = Tools.SetX(p.X + (owl.X + UseTargetOffsetX - p.X) * 0.25f, p);
        }

        float travelled = Transform.Position.X - StartXpos;
        foreach (var layer in allBgLayer) layer?.updateBgPos(travelled);

        LastFollowTargetX = owl.X;
    }

    private void reframe()
    {
        (framedWidth, framedHeight) = (Screen.Width, Screen.Height);
        float oldOffset = TargetOffsetX;
        setupSize();
        setupPosY();
        // The look-ahead keeps its side and where it was on its swing, at the new distance.
        if (oldOffset > 0) UseTargetOffsetX *= TargetOffsetX / oldOffset;
        foreach (var layer in allBgLayer) layer?.setupPlaneAndMaterial();
    }

    public void setupSize()
    {
        float a = (float)Screen.Width / Screen.Height;
        float size = DefaultSize / (a / DefaultRatio);
        if (!(size >= MinOrthographicSize)) size = MinOrthographicSize;
        if (cam is not null) cam.OrthographicSize = size;
        // look-ahead from 1.6666 on a 4:3 screen up to 2.9 on 16:9 and taller (height to width)
        TargetOffsetX = interpolateBetweenTwoValues(1.3333f, 1.7777f, 1.6666f, 2.9f, 1 / a);
    }

    public void setupPosY()
    {
        float r = (float)Screen.Height / Screen.Width;
        float y = LowCameraY;
        if (r >= 1.7778f)
        {
            float t = Math.Clamp((r - 1.7778f) / 0.3875f, 0f, 1f);
            y = LowCameraY + (0 - LowCameraY) * t;
        }
        Transform.Position = Tools.SetY(y, Transform.Position);
    }

    public void setpAllBgLayers()
    {
        var layers = FindObjectsOfType<BgLayerController>();
        Log.Info(layers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var layer in layers) layer.setupPlaneAndMaterial();
    }

    public static float interpolateBetweenTwoValues(float InMin_, float InMax_, float OutMin_, float OutMax_, float Value_)
    {
        float value = Math.Clamp(Value_, InMin_, InMax_);
        float t = Math.Clamp((value - InMin_) / (InMax_ - InMin_), 0f, 1f);
        return OutMin_ + (OutMax_ - OutMin_) * t;
    }
}
