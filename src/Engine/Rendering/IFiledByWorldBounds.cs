namespace Kravel.Engine.Rendering;

/// <summary>
/// A renderable with world bounds (<see cref="IRenderable.TryGetWorldBounds"/>) that tells its
/// transform's watcher when they reach outside the span of x the draw list filed it under, so
/// it is kept in the draw list's columns like a sprite instead of being asked every frame.
/// </summary>
internal interface IFiledByWorldBounds
{
    /// <summary>Filed under world x from <paramref name="fromX"/> (inclusive) to <paramref name="toX"/> (exclusive) until the bounds leave it.</summary>
    void FiledUnder(float fromX, float toX);
}
