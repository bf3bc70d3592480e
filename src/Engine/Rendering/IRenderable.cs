namespace Kravel.Engine.Rendering;

/// <summary>Something drawn through the camera: sprites, textured planes, particle effects, water surfaces.</summary>
public interface IRenderable
{
    /// <summary>Lower orders are drawn first; equal orders go by depth (larger z farther), then hierarchy.</summary>
    int SortingOrder { get; }
    bool IsVisible { get; }
    GameObject GameObject { get; }
}
