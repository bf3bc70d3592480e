using System.Numerics;

namespace Kravel.Engine.Rendering;

/// <summary>Something drawn through the camera: sprites, textured planes, particle effects, water surfaces.</summary>
public interface IRenderable
{
    /// <summary>Lower orders are drawn first; equal orders go by depth (larger z farther), then hierarchy.</summary>
    int SortingOrder { get; }
    bool IsVisible { get; }
    GameObject GameObject { get; }

    /// <summary>
    /// The rectangle the drawing covers in its object's own space (before position, rotation and
    /// scale), so what lies outside the view can be skipped. False when it is not known: such a
    /// renderable is drawn whenever it is visible, wherever it is.
    /// </summary>
    bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        return false;
    }

    /// <summary>
    /// For drawings that know where they are in the world rather than in their object's space
    /// (particles left behind as their emitter moves): the world rectangle they cover now, asked
    /// every frame. Used when <see cref="TryGetLocalBounds"/> is false.
    /// </summary>
    bool TryGetWorldBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        return false;
    }
}
