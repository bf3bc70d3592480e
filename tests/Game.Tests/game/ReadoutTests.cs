/*
 * Tests small helper components one at a time: the speed and frame rate labels, the debug object
 * cleaner and the capture tool. Each test builds a one-off scene through Start, runs an exact
 * number of frames or seconds, and reads the label, object or file that results. The constructor
 * gives the host its own scene provider and application services, with a temporary data folder
 * that the capture test reads from.
 */
using Kravel.Engine;
using Kravel.Engine.Rendering;
using Kravel.Engine.UI;

namespace Kravel.Game.Tests;

public sealed class ReadoutTests : GameTest
{
    private readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("kravel-readouts-");
    private readonly CodeSceneProvider scenes = new();
    private readonly ApplicationServices app;

    public ReadoutTests()
    {
        Host.Runtime.Scenes.Provider = scenes;
        // The launcher only returns true, so nothing is opened outside the test.
        app = new ApplicationServices(Host.Runtime.Log, dataDir.FullName, "1.0.0", launcher: _ => true);
        Host.Runtime.Application = app;
    }

    public override void Dispose()
    {
        base.Dispose();
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { dataDir.Delete(recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Registers the scene before starting it by name; the build action runs during the start, so
    /// variables it assigns are set when this returns.
    /// </summary>
    private void Start(Action<Scene> build)
    {
        scenes.Add("Fixture", build);
        Host.Start("Fixture");
    }

    /// <summary>
    /// 4.27 gives 42.7 and shows 42. Both 0.09 and −0.09 give less than 1 and must show a plain 0,
    /// without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, "-15")]
    [InlineData(0.09f, "0")]
    [InlineData(-0.09f, "0")]
    [InlineData(4.27f, "42")]
    public void The_speed_read_out_shows_ten_times_the_horizontal_speed_cut_toward_zero(float vx, string shown)
    {
        TachoController? tacho = null;
        Start(s =>
        {
            var owl = s.CreateObject("Owl");
            var body = owl.AddComponent<RigidBody>();
            // Without gravity the body keeps just the velocity the test gives it.
            body.GravityScale = 0;
            var label = s.CreateObject("Tacho");
            tacho = label.AddComponent<TachoController>();
            tacho.traceObject = body;
            tacho.text = label.AddComponent<Text>();
        });
        Host.RunFrames(1);
        tacho!.traceObject!.Velocity = new System.Numerics.Vector2(vx, 0);
        Host.RunFrames(1);
        Assert.Equal(shown, tacho.text!.Value);
    }

    [Fact]
    public void The_frame_rate_read_out_averages_120_frames_and_shows_60_fps()
    {
        FpsCounter? fps = null;
        Start(s =>
        {
            var go = s.CreateObject("Fps");
            go.AddComponent<Text>().Value = "";
            fps = go.AddComponent<FpsCounter>();
        });
        Assert.Equal(120, fps!.FramesTillUpdate);
        // The label is still empty after 120 frames and is filled on the next one. That frame
        // already counts towards the new round, so the counter stands at 1.
        Host.RunFrames(120);
        Assert.Equal("", fps.text!.Value);
        Host.RunFrames(1);
        Assert.Equal("60 fps", fps.text.Value);
        Assert.Equal(1, fps.Counter);
    }

    [Fact]
    public void The_frame_rate_read_out_without_a_label_switches_its_object_off()
    {
        GameObject? go = null;
        // The object has no Text component, so the counter has nowhere to write.
        Start(s => { go = s.CreateObject("Fps"); go.AddComponent<FpsCounter>(); });
        Host.RunFrames(2);
        Assert.False(go!.ActiveSelf);
    }

    /// <summary>
    /// The case of 0 shows that the cleaner copes with a scene that has nothing to remove.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_debug_cleaner_removes_every_object_tagged_Debug_and_nothing_else(int debugObjects)
    {
        var kept = new List<GameObject>();
        Start(s =>
        {
            for (int i = 0; i < debugObjects; i++) s.CreateObject("Helper " + i).Tag = "Debug";
            kept.Add(s.CreateObject("Owl"));
            kept.Last().Tag = "Player";
            kept.Add(s.CreateObject("Cleaner"));
            kept.Last().AddComponent<KillDebugObjectsController>();
        });
        Host.RunFrames(1);
        Assert.Empty(Host.Runtime.FindGameObjectsWithTag("Debug"));
        Assert.All(kept, go => Assert.False(go.IsDestroyed));
    }

    [Fact]
    public void The_capture_tool_writes_its_render_target_as_png_after_5_s_into_the_data_folder()
    {
        Start(s => s.CreateObject("Sticker").AddComponent<StickerMakerController>().renderTexture = new RenderTexture { Width = 64, Height = 32 });
        string file = Path.Combine(dataDir.FullName, "TestStickerPack.png");
        // 4.9 s and then 5.1 s lie on either side of the 5 s delay.
        Host.RunSeconds(4.9f);
        Assert.False(File.Exists(file));
        Host.RunSeconds(0.2f);

        var bytes = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // A PNG has an 8-byte signature, then the header chunk's length and type at 4 bytes each,
        // so the width is at byte 16 and the height at 20, both big-endian.
        Assert.Equal(64, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(32, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void The_S_key_asks_for_a_screenshot_of_the_window()
    {
        Start(s => s.CreateObject("Sticker").AddComponent<StickerMakerController>());
        Host.RunFrames(1);
        Host.Input.Press(Key.S);
        // The key press is noticed only when a frame runs.
        Host.RunFrames(1);
        // Headless nothing is drawn; the desktop renderer writes the file (see the window tests).
        Assert.Contains(LogSink.Lines, l => l.Contains("KravelScreenshot.png"));
    }
}
