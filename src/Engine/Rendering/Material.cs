using System.Numerics;

namespace Kravel.Engine.Rendering;

/// <summary>
/// How a plane is painted: its main texture, repeated (wrap mode repeat) with a tiling and an
/// offset in texture units, so a parallax layer scrolls by moving the offset alone.
/// </summary>
public sealed class Material
{
    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }
    public Color Color { get; set; } = Color.White;
}
