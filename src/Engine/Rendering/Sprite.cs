using System.Numerics;

namespace Kravel.Engine.Rendering;

/// <summary>A texture as drawn in the world or on a UI image: its art size, pivot and density.</summary>
public sealed class Sprite : Asset
{
    /// <summary>The house density of world art: 200 viewBox pixels per world unit, as the art is drawn (assets/README.md).</summary>
    public const float DefaultPixelsPerUnit = 200f;

    public Sprite(string path, Texture2D texture, float pixelsPerUnit = DefaultPixelsPerUnit, Vector2? pivot = null) : base(path)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"Sprite '{path}': pixels per unit must be positive.");
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public Texture2D Texture { get; }
    public float PixelsPerUnit { get; }

    /// <summary>0..1 across the picture, (0, 0) bottom-left.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Size of the art in its own pixels (what UI images call their native size).</summary>
    public Vector2 PixelSize => new(Texture.ArtWidth > 0 ? Texture.ArtWidth : Texture.Width, Texture.ArtHeight > 0 ? Texture.ArtHeight : Texture.Height);

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => PixelSize / PixelsPerUnit;
}
