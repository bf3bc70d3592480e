namespace Kravel.Engine.Raylib;

/// <summary>Straight-alpha RGBA pixels of a rasterised picture, plus the art size it came from.</summary>
public sealed record RasterImage(int Width, int Height, int ArtWidth, int ArtHeight, byte[] Rgba);
