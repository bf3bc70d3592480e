using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kravel.Engine.Particles;
using Kravel.Engine.Rendering;
using Kravel.Engine.UI;

namespace Kravel.Engine.Benchmarks;

/// <summary>
/// One headless frame of a busy screen: a canvas with a scrolling list of 100 rows (image,
/// two texts and a button each), 20 more buttons, the pointer held on the list, 3 particle
/// systems of about 300 particles and 200 sprites. What the UI and particle systems cost
/// per frame, and whether they allocate.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineRuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var scene = _host.Runtime.Scenes.CreateScene("Bench");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();

        GameObject Element(string name, GameObject parent, Vector2 size, Vector2 position)
        {
            var go = scene.CreateObject(name);
            go.Transform.SetParent(parent.Transform, keepWorld: false);
            go.Transform.LocalPosition = new Vector3(position, 0);
            go.AddComponent<RectTransform>().SizeDelta = size;
            return go;
        }

        var view = Element("List", canvas, new Vector2(900, 1200), Vector2.Zero);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollView>();
        var content = Element("Content", view, new Vector2(900, 0), Vector2.Zero);
        var crt = content.GetComponent<RectTransform>()!;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        content.AddComponent<VerticalLayoutGroup>().Spacing = 8;
        scroll.Content = crt;
        for (int i = 0; i < 100; i++)
        {
            var row = Element("Row" + i, content, new Vector2(900, 90), Vector2.Zero);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            Element("Name", row, new Vector2(500, 80), new Vector2(-150, 0)).AddComponent<Text>().Value = "Spieler " + i;
            Element("Score", row, new Vector2(200, 80), new Vector2(300, 0)).AddComponent<Text>().Value = (10000 - i * 37).ToString();
        }
        for (int i = 0; i < 20; i++)
        {
            var b = Element("Button" + i, canvas, new Vector2(120, 120), new Vector2(-450 + i * 45, -800));
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }
        for (int i = 0; i < 3; i++)
        {
            var ps = scene.CreateObject("Sparkles" + i).AddComponent<ParticleSystem>();
            ps.EmissionRate = 100;
            ps.StartLifetime = new FloatRange(1f, 1f);
            ps.Gravity = new Vector2(0, -3);
            ps.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        }
        var texture = new Texture2D("bench", 64, 64);
        for (int i = 0; i < 200; i++)
        {
            var sr = scene.CreateObject("Sprite" + i).AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite("bench", texture);
            sr.SortingOrder = i % 5;
        }
        _host.Input.PointerDown(new Vector2(270, 480));
        _host.RunFrames(120); // warm-up: starts, pools and lists settle, particles reach their steady count
        _host.Input.PointerMove(new Vector2(270, 470));
    }

    [Benchmark]
    public void Frame() => _host.Runtime.RunFrame(1f / 60f);

    private readonly WorldDrawList _drawList = new();
    private readonly List<UiDrawItem> _uiItems = new();

    /// <summary>What the renderer asks of the model each frame before it draws: layout, the draw lists.</summary>
    [Benchmark]
    public int CollectForDrawing()
    {
        var ui = UiSystem.For(_host.Runtime);
        ui.Layout();
        ui.CollectDrawItems(_uiItems);
        _drawList.Collect(_host.Runtime);
        return _uiItems.Count + _drawList.Count;
    }
}
