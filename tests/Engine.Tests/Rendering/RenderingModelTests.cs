/*
 * Checks the parts of rendering that need no graphics device: what the draw list holds and in
 * which order, how the camera and planes map coordinates, and the bytes of an encoded PNG. The
 * draw-list tests build sprites or particles in a headless scene, call Collect to gather from the
 * runtime, then Cull with a view rectangle, and read the surviving entries by index. The PNG test
 * takes the file apart again with its own chunk walk and CRC, so that it does not lean on the
 * encoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Kravel.Engine.Rendering;

namespace Kravel.Engine.Tests.Rendering;

public class RenderingModelTests
{
    /// <summary>
    /// A texture with a size but no picture file behind it. At 200 pixels to the unit, 200 by 200
    /// makes one unit square.
    /// </summary>
    private static Sprite SpriteOf(int w, int h) => new("s", new Texture2D("t", w, h) { ArtWidth = w, ArtHeight = h });

    [Fact]
    public void Draw_order_is_sorting_order_then_depth_then_hierarchy()
    {
        var host = new HeadlessHost();
        var scene = host.Runtime.Scenes.CreateScene("S");
        SpriteRenderer Add(string name, int order, float z)
        {
            var go = scene.CreateObject(name);
            go.Transform.LocalPosition = new Vector3(0, 0, z);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = SpriteOf(10, 10);
            sr.SortingOrder = order;
            return sr;
        }
        // Added first but drawn last, since the sorting order outranks the rest. Among those with
        // order 0 the larger z comes first, and equal z falls back to the order of creation.
        Add("front", 5, 0);
        Add("far", 0, 10);
        Add("near", 0, 0);
        Add("near-later", 0, 0);
        // Two ways of not being drawn: the renderer is disabled here, and the next one is enabled
        // but has an alpha of 0.
        Add("hidden", 0, 0).Enabled = false;
        var invisible = Add("faded", 0, 0);
        invisible.Color = invisible.Color.WithAlpha(0);
        var list = new WorldDrawList();
        list.Collect(host.Runtime);
        list.Cull(new Vector2(-100), new Vector2(100));
        Assert.Equal(new[] { "far", "near", "near-later", "front" }, Names(list));
    }

    /// <summary>
    /// Reads the entries that survived the last Cull, in drawing order.
    /// </summary>
    private static IEnumerable<string> Names(WorldDrawList list) => Enumerable.Range(0, list.Count).Select(i => list[i].GameObject.Name);

    [Fact]
    public void Only_what_lies_in_the_view_or_its_margin_is_drawn_and_the_list_follows_every_change()
    {
        var host = new HeadlessHost();
        var runtime = host.Runtime;
        var scene = runtime.Scenes.CreateScene("S");
        // With a parent, x is in the parent's space, since the position is set after the
        // parenting.
        SpriteRenderer Add(string name, float x, int order = 0, Transform? parent = null)
        {
            var go = scene.CreateObject(name);
            if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
            go.Transform.LocalPosition = new Vector3(x, 0, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = SpriteOf(200, 200); // one unit square
            sr.SortingOrder = order;
            return sr;
        }
        var list = new WorldDrawList();
        // One list is kept across the calls, so each call tests how it takes in the changes made
        // since the call before.
        string[] Drawn()
        {
            list.Collect(runtime);
            list.Cull(new Vector2(-5, -5), new Vector2(5, 5));
            return Names(list).ToArray();
        }

        var inside = Add("inside", 0);
        var edge = Add("edge", 6.2f);       // 5.7 to 6.7: within the one-unit margin
        var far = Add("far", 20);
        var rig = scene.CreateObject("rig");
        rig.Transform.LocalPosition = new Vector3(30, 0, 0);
        // Its local x is 0, so it stands at 30 with the rig, out of view until the rig is moved.
        Add("child", 0, parent: rig.Transform);
        Assert.Equal(new[] { "inside", "edge" }, Drawn());

        far.Transform.LocalPosition = new Vector3(2, 0, 0);           // moved into view
        rig.Transform.LocalPosition = new Vector3(-2, 0, 0);          // a parent carries its child in
        edge.Size = new Vector2(0.2f, 0.2f);                          // shrunk where it stands: 6.1 to 6.3, out
        Assert.Equal(new[] { "inside", "far", "child" }, Drawn());

        inside.Transform.LocalRotation = 45;                          // turned: still in
        far.SortingOrder = -1;                                        // re-ordered without a rebuild
        Add("late", 1, order: 2);                                     // added after the list was built
        inside.GameObject.SetActive(false);
        Assert.Equal(new[] { "far", "child", "late" }, Drawn());

        runtime.Destroy(far.GameObject);
        inside.GameObject.SetActive(true);
        // The destroyed object and the reactivated one are both settled by a frame before the list
        // is read again.
        host.RunFrames(1);
        Assert.Equal(new[] { "inside", "child", "late" }, Drawn());
        // Candidates are counted before culling: inside, edge, child and late. Edge still counts
        // although it is out of view.
        Assert.Equal(4, list.Candidates); // the destroyed one is gone from the list too
    }

    [Fact]
    public void Particles_are_culled_where_they_are_not_where_their_emitter_is()
    {
        var host = new HeadlessHost();
        var go = host.Runtime.Scenes.CreateScene("S").CreateObject("Sparks");
        var ps = go.AddComponent<Kravel.Engine.Particles.ParticleSystem>();
        ps.EmissionRate = 50;
        ps.StartLifetime = new(10f);
        ps.StartSpeed = new(0f);
        // Makes about 10 particles at the emitter, which stay there because their speed is 0. The
        // list still holds one entry, as it counts systems and not particles.
        host.RunSeconds(0.2f);
        var list = new WorldDrawList();
        list.Collect(host.Runtime);
        list.Cull(new Vector2(-5), new Vector2(5));
        Assert.Equal(1, list.Count);

        go.Transform.LocalPosition = new Vector3(50, 0, 0); // the emitter leaves; its world-space particles stay
        // No frame runs after the move, so no particle has been born at the new place.
        list.Collect(host.Runtime);
        list.Cull(new Vector2(-5), new Vector2(5));
        Assert.Equal(1, list.Count);
        // A view around the emitter itself finds nothing, as the particles are still near 0.
        list.Cull(new Vector2(45, -5), new Vector2(55, 5));
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Camera_maps_world_to_screen_and_back()
    {
        var host = new HeadlessHost(new EngineRuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var go = host.Runtime.Scenes.CreateScene("S").CreateObject("Cam");
        go.Transform.Position = new Vector3(10, -1.51f, -10);
        var cam = go.AddComponent<Camera>();
        // Half the height of the view in world units: 6.8 above the camera is the top edge of the
        // screen.
        cam.OrthographicSize = 6.8f;
        // The point the camera looks at falls on the middle of the screen, 1080 / 2 by 1920 / 2.
        Assert.Equal(new Vector2(540, 960), cam.WorldToScreenPoint(new Vector3(10, -1.51f, 0)));
        var top = cam.WorldToScreenPoint(new Vector3(10, -1.51f + 6.8f, 0));
        // Screen y grows downwards, so the top edge is 0 and not 1920.
        Assert.Equal(0, top.Y, 2);
        var back = cam.ScreenToWorldPoint(new Vector2(100, 300));
        Assert.Equal(new Vector2(100, 300), cam.WorldToScreenPoint(back));
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.OrthographicSize = 0);
    }

    [Fact]
    public void Plane_uv_range_follows_tiling_and_offset()
    {
        var host = new HeadlessHost();
        var plane = host.Runtime.Scenes.CreateScene("S").CreateObject("Layer").AddComponent<PlaneRenderer>();
        // The UV range starts at the offset and is as long as the tiling: 0.1 + 0.5625 = 0.6625
        // along x, and 0 to 1 along y.
        plane.SharedMaterial = new Material { MainTexture = new Texture2D("bg", 2048, 2048), MainTextureScale = new Vector2(0.5625f, 1), MainTextureOffset = new Vector2(0.1f, 0) };
        var (min, max) = plane.UvRange;
        Assert.Equal(new Vector2(0.1f, 0), min);
        Assert.Equal(new Vector2(0.6625f, 1), max);
        plane.Color = new Color(1, 1, 1, 0.5f); // fades drive the material's colour
        Assert.Equal(0.5f, plane.SharedMaterial.Color.A);
    }

    [Fact]
    public void Png_encoder_writes_a_valid_file_with_the_pixels()
    {
        var image = new PixelImage(3, 2);
        image.SetPixel(0, 0, new Color(1, 0, 0));
        // Half alpha in the last pixel shows that colour is stored as it is and not multiplied by
        // alpha, and how 0.5 is rounded.
        image.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        byte[] png = image.EncodeToPng();
        // The fixed eight-byte signature that opens a PNG file.
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);

        // Walk the chunks, check every CRC, inflate the image data.
        int pos = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, so the next one
        // begins 12 + len bytes further on.
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            types.Add(type);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The CRC covers the type and the data but not the length, hence the start at pos + 4
            // and len + 4 bytes.
            Assert.Equal(Crc(png.AsSpan(pos + 4, len + 4)), crc);
            if (type == "IHDR") Assert.Equal((3, 2), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 8)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 12))));
            // Image data is gathered before it is inflated, because the zlib stream is read as one
            // run of bytes.
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        // Each of the 2 rows is one filter byte followed by 3 pixels of 4 bytes, 26 bytes in all.
        Assert.Equal(2 * (1 + 3 * 4), rows.Length);
        // Filter 0 means that the row's bytes are stored plainly, so red can be read directly
        // after it.
        Assert.Equal(new byte[] { 0, 255, 0, 0, 255 }, rows[..5]);
        // Alpha 0.5 · 255 is 127.5, which is stored as 128.
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, rows[^4..]);
    }

    // Bit by bit, independent of the encoder's table.
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        // CRC-32 starts from all ones and is inverted at the end; leaving out either step gives
        // another value than the one stored in the file.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // Works from the low bit up, with the polynomial in its reflected form to match.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
