namespace Kravel.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The picture stretched over <see cref="SpriteRenderer.Size"/>.</summary>
    Simple,
    /// <summary>The picture repeated across <see cref="SpriteRenderer.Size"/> at its own size (ground strips).</summary>
    Tiled,
}
