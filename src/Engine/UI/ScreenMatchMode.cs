namespace Kravel.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Blend of width and height matching by <see cref="CanvasScaler.MatchWidthOrHeight"/> (0 width, 1 height).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible: the smaller of the two ratios.</summary>
    Expand,
    /// <summary>The reference area fills the window: the larger of the two ratios.</summary>
    Shrink,
}
