namespace Kravel.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the whole window; its units come from the scaler.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in the world like a sprite and drawn through the camera (labels on level objects).</summary>
    WorldSpace,
}
