using System.Numerics;

namespace Kravel.Engine.Rendering;

/// <summary>Collects coloured triangles (world units) for the renderer; reused between frames.</summary>
public sealed class ShapeMesh
{
    public readonly record struct Vertex(Vector2 Position, Color Color);

    private readonly List<Vertex> _vertices = new();

    public IReadOnlyList<Vertex> Vertices => _vertices;

    public void Clear() => _vertices.Clear();

    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => AddTriangle(a, color, b, color, c, color);

    public void AddTriangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        _vertices.Add(new Vertex(a, ca));
        _vertices.Add(new Vertex(b, cb));
        _vertices.Add(new Vertex(c, cc));
    }

    /// <summary>A quad from four corners in order around it, with a colour per corner.</summary>
    public void AddQuad(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc, Vector2 d, Color cd)
    {
        AddTriangle(a, ca, b, cb, c, cc);
        AddTriangle(a, ca, c, cc, d, cd);
    }
}
