using System.Numerics;

namespace Kravel.Engine.Rendering;

/// <summary>
/// A flat quad, one world unit square at scale 1 (so its size is its local scale), painted
/// with a material. The background layers are these.
/// </summary>
public sealed class PlaneRenderer : Component, IColored, IRenderable
{
    private Material _sharedMaterial = new();

    /// <summary>Shared by every copy of the plane, as the layer controllers expect.</summary>
    public Material SharedMaterial
    {
        get => _sharedMaterial;
        set => _sharedMaterial = value ?? throw new ArgumentNullException(nameof(value), $"PlaneRenderer on '{GameObject.Name}': material must not be null.");
    }

    public int SortingOrder { get; set; }

    public Color Color
    {
        get => _sharedMaterial.Color;
        set => _sharedMaterial.Color = value;
    }

    public bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(-0.5f);
        max = new Vector2(0.5f);
        return true;
    }

    public bool IsVisible => IsActiveAndEnabled && _sharedMaterial.MainTexture is not null && _sharedMaterial.Color.A > 0;

    /// <summary>Texture coordinates of the quad's corners: u from offset to offset + tiling (v likewise).</summary>
    public (Vector2 Min, Vector2 Max) UvRange
    {
        get
        {
            var m = _sharedMaterial;
            return (m.MainTextureOffset, m.MainTextureOffset + m.MainTextureScale);
        }
    }
}
