/*
 * Checks how the camera frames, follows and looks ahead of the owl, and how background layers move
 * with it. Build creates a small scene in code with an owl, optional layers and a camera, and runs
 * one frame so that the components have set themselves up. The tests then move the owl by hand,
 * frame by frame at 60 frames a second, and compare the camera's position, offsets and texture
 * scrolling with worked numbers.
 */
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game.Tests;

public class CameraTests : IDisposable
{
    private HeadlessHost host = new();
    private CameraController camera = null!;
    private Camera cam = null!;
    private GameObject owl = null!;

    public void Dispose() { }

    /// <summary>
    /// Replaces the host and all the fields, so a test may call it twice and the second scene owes
    /// nothing to the first. The camera starts 2.9 ahead of the owl, its full look-ahead at 9:16,
    /// so no catching up disturbs the first frames there.
    /// </summary>
    private void Build(int width, int height, float owlX = 0, params float[] scrollFactors)
    {
        host = new HeadlessHost(new EngineRuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        var scene = host.Runtime.Scenes.CreateScene("Game");
        owl = scene.CreateObject("Owl");
        owl.Transform.Position = new Vector3(owlX, -3, 0);
        var layers = new List<BgLayerController>();
        foreach (var factor in scrollFactors)
        {
            var plane = scene.CreateObject("Layer " + factor);
            plane.Transform.LocalScale = new Vector3(24, 18, 1);
            plane.Add(new PlaneRenderer { SharedMaterial = new Material { MainTexture = new Texture2D("bg.svg", 2048, 2048) } });
            layers.Add(plane.Add(new BgLayerController { ScrollFactor = factor }));
        }
        var go = scene.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        go.Transform.Position = new Vector3(owlX + 2.9f, 0, -10);
        cam = go.Add(new Camera());
        camera = go.Add(new CameraController { followTarget = owl, allBgLayer = layers, DefaultRatio = 0.5625f, DefaultSize = 6.8f, TransitionSpeed = 6 });
        host.RunFrames(1);
    }

    /// <summary>
    /// Screens narrower than 9:16 see more height, so the width stays the same: 1080 by 2340 gives
    /// 6.8 · 0.5625 / 0.4615 = 8.2875. Wider ones keep 6.8 but shorten the look-ahead: 1200 by 1920
    /// has a ratio of 1.6 and gets about 2.407, between 1.6666 at 4:3 and 2.9 at 9:16.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 2.9f, -1.51f, 6.8f)]
    [InlineData(1080, 2340, 2.9f, 0f, 8.2875f)]
    [InlineData(1536, 2048, 1.6666f, -1.51f, 6.8f)]
    [InlineData(540, 960, 2.9f, -1.51f, 6.8f)]
    [InlineData(1200, 1920, 2.4067f, -1.51f, 6.8f)]
    [InlineData(1080, 2160, 2.9f, -0.6441f, 7.65f)]
    public void Look_ahead_height_and_view_size_follow_the_screen(int w, int h, float lookAhead, float y, float halfHeight)
    {
        Build(w, h);
        Assert.Equal(lookAhead, camera.TargetOffsetX, 3);
        Assert.Equal(y, camera.Transform.Position.Y, 3);
        Assert.Equal(halfHeight, cam.OrthographicSize, 2);
    }

    [Fact]
    public void The_camera_follows_the_owl_with_the_look_ahead_but_not_below_the_level()
    {
        Build(1080, 1920);
        for (int i = 0; i < 120; i++)
        {
            owl.Transform.Position += new Vector3(3f / 60f, 0, 0);
            host.RunFrames(1);
        }
        // a quarter of the distance per frame trails a moving target by 3/60 · 3 units
        Assert.Equal(owl.Transform.Position.X + 2.9f - 0.15f, camera.Transform.Position.X, 2);
        Assert.Equal(-1.51f, camera.Transform.Position.Y, 3);

        // The owl jumps 5 to the right and also far down. The exact comparison shows that the
        // camera does not move sideways at all while the owl is that low.
        owl.Transform.Position = new Vector3(owl.Transform.Position.X + 5, -7.5f, 0);
        float x = camera.Transform.Position.X;
        host.RunFrames(30);
        Assert.Equal(x, camera.Transform.Position.X);
    }

    [Fact]
    public void Flying_left_turns_the_look_ahead_only_inside_a_backward_zone()
    {
        Build(1080, 1920, owlX: 50);
        void Fly(float speed, int frames)
        {
            for (int i = 0; i < frames; i++) { owl.Transform.Position += new Vector3(speed / 60f, 0, 0); host.RunFrames(1); }
        }

        // A whole second of flying left outside a zone changes nothing.
        Fly(-3, 60);
        Assert.False(camera.BackwardMode);
        Assert.Equal(2.9f, camera.UseTargetOffsetX);

        camera.BackwardEnabled = true;
        // Five frames to the left are not enough; the sixth turns the camera.
        Fly(-3, 5);
        Assert.False(camera.BackwardMode);
        Fly(-3, 1);
        Assert.True(camera.BackwardMode);
        // The offset swings at 6 units/s, or 0.1 a frame, so the 5.8 from 2.9 to −2.9 takes 58
        // frames and 60 are enough.
        Fly(-3, 60);
        Assert.Equal(-2.9f, camera.UseTargetOffsetX);
        Assert.Equal(5, camera.MovingBackwardCount);

        // leaving the zone does not turn it back by itself; flying right does
        camera.BackwardEnabled = false;
        Fly(-3, 30);
        Assert.True(camera.BackwardMode);
        // Turning back takes the same six frames as turning round did.
        Fly(3, 5);
        Assert.True(camera.BackwardMode);
        Fly(3, 1);
        Assert.False(camera.BackwardMode);
        Fly(3, 30);
        // 31 frames of swinging back at 6 units/s from −2.9
        Assert.Equal(0.2f, camera.UseTargetOffsetX, 3);
        // The remaining 2.7 takes 27 frames, after which the offset stays at exactly 2.9.
        Fly(3, 30);
        Assert.Equal(2.9f, camera.UseTargetOffsetX);
    }

    [Fact]
    public void Layers_stay_on_the_camera_and_scroll_their_texture_by_the_travel_over_their_factor()
    {
        // The owl starts at 0, and the two layers have scroll factors 10 and 40.
        Build(1080, 1920, 0, 10, 40);
        var layers = camera.allBgLayer;
        foreach (var layer in layers)
            Assert.Equal(new Vector2(24f / 18f, 1), layer.rendererComponent!.SharedMaterial.MainTextureScale);

        float start = camera.StartXpos;
        owl.Transform.Position = new Vector3(8, -3, 0);
        host.RunFrames(60);
        float travel = camera.Transform.Position.X - start;
        Assert.Equal(8f, travel, 2);
        // The offset is travel divided by the factor, so 10 gives a tenth and 40 gives 0.025: the
        // larger the factor, the slower the layer scrolls.
        Assert.Equal(travel * 0.1f, layers[0].rendererComponent!.SharedMaterial.MainTextureOffset.X, 4);
        Assert.Equal(travel * 0.025f, layers[1].rendererComponent!.SharedMaterial.MainTextureOffset.X, 4);
        foreach (var layer in layers) Assert.Equal(camera.Transform.Position.X, layer.Transform.Position.X);
        Assert.Contains(host.LogSink.Entries, e => e.Text == "2");
    }

    [Fact]
    public void A_resized_window_is_framed_as_one_that_started_at_that_size()
    {
        // The first build only supplies the reference values; the second starts at another shape
        // and is resized to match.
        Build(540, 960);
        var fresh = (camera.TargetOffsetX, camera.Transform.Position.Y, cam.OrthographicSize);
        Build(360, 800, 0, 10);
        host.Runtime.Screen.Resize(540, 960);
        host.RunFrames(2);
        Assert.Equal(fresh, (camera.TargetOffsetX, camera.Transform.Position.Y, cam.OrthographicSize));
        // The offset in use must already equal its target, with no swing left over from the old
        // shape.
        Assert.Equal(camera.TargetOffsetX, camera.UseTargetOffsetX);
    }

    /// <summary>
    /// Inputs below 1.3333 or above 1.7777 give the end values. Between them the result is linear:
    /// 1.5 lies 0.375 of the way, so 1.6666 + 0.375 · 1.2334 is about 2.129.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 1.6666f)]
    [InlineData(1.3333f, 1.6666f)]
    [InlineData(1.5f, 2.1292f)]
    [InlineData(1.55550f, 2.2833f)]
    [InlineData(2.5f, 2.9f)]
    public void Interpolation_clamps_to_its_input_range(float value, float expected) =>
        Assert.Equal(expected, CameraController.interpolateBetweenTwoValues(1.3333f, 1.7777f, 1.6666f, 2.9f, value), 3);
}
