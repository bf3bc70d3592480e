namespace Kravel.Engine.Rendering;

/// <summary>An off-screen target a camera draws into; its pixels can be read back.</summary>
public sealed class RenderTexture
{
    private int _width = 512;
    private int _height = 512;

    public int Width
    {
        get => _width;
        set => _width = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Render target width must be positive.");
    }

    public int Height
    {
        get => _height;
        set => _height = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Render target height must be positive.");
    }

    /// <summary>The GPU target, made by the desktop renderer on first use.</summary>
    public object? Native { get; set; }
}
