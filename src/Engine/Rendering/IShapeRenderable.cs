namespace Kravel.Engine.Rendering;

/// <summary>A renderable made of coloured triangles in world units (a water surface, debug shapes).</summary>
public interface IShapeRenderable : IRenderable
{
    void BuildShape(ShapeMesh shape);
}
