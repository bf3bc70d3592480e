using System.Numerics;

namespace Kravel.Engine.UI;

/// <summary>Scales a canvas so that layouts made for the reference resolution fit the window.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.Expand;
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit for a window of this size.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        float wr = screenWidth / reference.X, hr = screenHeight / reference.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wr, hr),
            ScreenMatchMode.Shrink => MathF.Max(wr, hr),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(wr), MathF.Log2(hr), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}
