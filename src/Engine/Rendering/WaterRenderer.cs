using System.Numerics;

namespace Kravel.Engine.Rendering;

/// <summary>
/// Draws the water body on its object: the body in a gradient that darkens with depth, a
/// light band along the moving surface, and droplets thrown up by each recent splash.
/// </summary>
public sealed class WaterRenderer : Component, IShapeRenderable
{
    private const int DropletsPerSplash = 7;

    public int SortingOrder { get; set; } = 20;
    /// <summary>Thickness of the light band along the surface, in world units.</summary>
    public float SurfaceBandHeight { get; set; } = 0.1f;
    /// <summary>How much darker the bottom is than the top (0 none, 1 black).</summary>
    public float DepthShade { get; set; } = 0.45f;

    public bool IsVisible => IsActiveAndEnabled && GetComponent<WaterBody2D>() is { IsActiveAndEnabled: true };

    /// <summary>The body from its bottom to its surface, and the height splashes throw droplets to.</summary>
    public bool TryGetWorldBounds(out Vector2 min, out Vector2 max)
    {
        if (GetComponent<WaterBody2D>() is not { } water)
        {
            min = max = default;
            return false;
        }
        min = new Vector2(water.Left, water.Bottom);
        max = new Vector2(water.Right, water.SurfaceY + 4f);
        return true;
    }

    public void BuildShape(ShapeMesh shape)
    {
        if (GetComponent<WaterBody2D>() is not { } water) return;
        var top = water.WaterColor;
        var deep = new Color(top.R * (1 - DepthShade), top.G * (1 - DepthShade), top.B * (1 - DepthShade), top.A);
        var band = water.SurfaceColor;
        float bottom = water.Bottom;
        var points = water.SurfacePoints;
        if (points.Count < 2)
        {
            float y = water.SurfaceY;
            shape.AddQuad(new(water.Left, bottom), deep, new(water.Right, bottom), deep, new(water.Right, y), top, new(water.Left, y), top);
        }
        else
        {
            for (int i = 0; i + 1 < points.Count; i++)
            {
                var a = points[i];
                var b = points[i + 1];
                shape.AddQuad(new(a.X, bottom), deep, new(b.X, bottom), deep, b, top, a, top);
                var under = new Vector2(0, SurfaceBandHeight);
                shape.AddQuad(a - under, top with { A = 0 }, b - under, top with { A = 0 }, b, band, a, band);
            }
        }

        double now = Time.TimeSeconds;
        var splashes = water.RecentSplashes;
        for (int s = 0; s < splashes.Count; s++)
        {
            var splash = splashes[s];
            float age = (float)(now - splash.TimeSeconds);
            if (age < 0 || age >= 1) continue;
            float rise = MathF.Min(splash.Speed, 8f) * 0.45f;
            for (int k = 0; k < DropletsPerSplash; k++)
            {
                float side = (k - (DropletsPerSplash - 1) * 0.5f) / DropletsPerSplash;
                var velocity = new Vector2(side * (1.5f + splash.Width), rise * (1f - MathF.Abs(side)));
                var p = splash.Position + velocity * age + new Vector2(0, -4.9f * age * age);
                if (p.Y < splash.Position.Y - 0.05f) continue;
                float r = 0.06f * (1 - age * 0.5f);
                var c = band with { A = band.A * (1 - age) };
                shape.AddQuad(p + new Vector2(0, r), c, p + new Vector2(r, 0), c, p - new Vector2(0, r), c, p - new Vector2(r, 0), c);
            }
        }
    }
}
