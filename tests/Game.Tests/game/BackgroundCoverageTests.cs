/*
 * Measures the real game scene's background layers against the camera's view rectangle after the
 * window changes shape. Level 1 starts in a 540 by 960 window, which is then resized, and a second
 * of play lets the scene adapt before the edges are compared.
 */
using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game.Tests;

/// <summary>The game scene's background planes on the real scene file: no bare band at any window shape.</summary>
public class BackgroundCoverageTests : GameTest
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 800)]
    [InlineData(1080, 2340)]
    [InlineData(1280, 720)]
    [InlineData(1600, 900)]
    [InlineData(1200, 400)]
    public void The_game_scene_background_fills_the_view_also_after_a_resize(int w, int h)
    {
        var host = Host;
        var run = new GameRun(host);
        host.Runtime.Screen.Resize(540, 960);
        run.StartLevel(1);
        host.Runtime.Screen.Resize(w, h);
        host.RunSeconds(1);
        var view = host.Runtime.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        var c = view.Transform.Position;
        // OrthographicSize is half the view's height, so half the width is that times the aspect:
        // at 1280 by 720 it is 1.78 times the half height.
        float halfW = view.OrthographicSize * w / h;
        foreach (var layer in run.Game.GameObject.Scene!.Roots.Select(r => r.GetComponent<BgLayerController>()).OfType<BgLayerController>())
        {
            var p = layer.Transform.Position;
            var s = layer.Transform.LocalScale;
            Assert.True(p.X - s.X / 2 <= c.X - halfW && p.X + s.X / 2 >= c.X + halfW,
                $"{layer.GameObject.Name} spans x {p.X - s.X / 2:0.0}..{p.X + s.X / 2:0.0}, view {c.X - halfW:0.0}..{c.X + halfW:0.0}");
            // A layer must cover both sides and the bottom, but may end below the top; only the
            // sky is checked there.
            Assert.True(p.Y - s.Y / 2 <= c.Y - view.OrthographicSize, $"{layer.GameObject.Name} ends above the view's bottom");
        }
        var sky = host.Runtime.Find("BgSky")!.Transform;
        Assert.True(sky.Position.Y + sky.LocalScale.Y / 2 >= c.Y + view.OrthographicSize,
            $"sky ends at {sky.Position.Y + sky.LocalScale.Y / 2:0.0}, view top {c.Y + view.OrthographicSize:0.0}");
    }
}
