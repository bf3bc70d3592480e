/*
 * Checks the mesh WaterRenderer builds from a WaterBody2D. A calm surface gives a vertex count
 * that follows from the surface points; after a ball has splashed in, the same call must give
 * more, and a disabled water must hide the renderer.
 */
using System.Numerics;
using Kravel.Engine.Rendering;
using Kravel.Engine.Tests.Physics;

namespace Kravel.Engine.Tests.Rendering;

public class WaterRendererTests
{
    [Fact]
    public void Draws_the_moving_surface_and_droplets_of_a_splash()
    {
        var f = new PhysicsFixture();
        var go = f.Object("Water", new Vector2(0, -2));
        var water = (WaterBody2D)go.AddComponent(new WaterBody2D { Size = new Vector2(10, 4) });
        var renderer = go.AddComponent<WaterRenderer>();
        f.Steps(5);

        var mesh = new ShapeMesh();
        renderer.BuildShape(mesh);
        int calm = mesh.Vertices.Count;
        // Each gap between two neighbouring surface points takes 12 vertices, so n points give (n
        // - 1) · 12.
        Assert.Equal((water.SurfacePoints.Count - 1) * 12, calm);
        // The water reaches from -4 to 0; the slack at the top leaves room for the swell.
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Position.Y, -4.01f, 0.2f));
        Assert.Contains(mesh.Vertices, v => v.Color == water.SurfaceColor);

        var ball = f.Ball("Ball", new Vector2(0, 2), radius: 0.4f, mass: 1f);
        ball.Velocity = new Vector2(0, -6);
        Assert.True(f.Host.RunUntil(() => water.RecentSplashes.Count > 0, 2f));
        f.Steps(3);
        // BuildShape adds to the mesh, so without clearing the calm vertices would be counted
        // again.
        mesh.Clear();
        renderer.BuildShape(mesh);
        Assert.True(mesh.Vertices.Count > calm, "a splash throws droplets");
        Assert.True(renderer.IsVisible);
        water.Enabled = false;
        Assert.False(renderer.IsVisible);
    }
}
