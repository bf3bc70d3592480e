/*
 * Fills a given scene with the whole start view in one pass: Build makes the camera, scrolling
 * planes, owl and medal, then BuildCanvas adds the logo, text panel and button. Nothing is kept
 * here between calls; later movement comes from the attached components, such as
 * StartScreenBackdrop and StartScreenFlap, and from the button's click handler. Pictures pass
 * through Load, which turns a missing or unreadable file into null, so the caller leaves the item
 * out, draws a substitute or passes the null on.
 */
using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Particles;
using Kravel.Engine.Rendering;
using Kravel.Engine.Tweens;
using Kravel.Engine.UI;

namespace Kravel.App;

/// <summary>
/// The screen shown while the game's own "Game" scene does not exist yet: the sky and town
/// layers scrolling, the owl flapping, a medal with its shine and sparkles, and German text
/// with an outline. Built from the engine's components only; every picture is optional.
/// </summary>
public static class StartScreen
{
    public const string SceneName = "KravelStartScreen";
    public const string Greeting = "Grüße für Jörg: ä ö ü ß";
    public const string Notice = "Das Spiel startet bald.";

    private static readonly Color Outline = new(0.169f, 0.106f, 0.2f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);

    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 6.8f;
        camera.BackgroundColor = new Color(0.36f, 0.62f, 0.93f);

        var backdrop = cameraObject.AddComponent<StartScreenBackdrop>();
        // Counts up only for pictures that load: normally sky -100, hills -99 and town -98, all
        // below the orders 8 to 11 of the medal and owl. The array must stay listed from far to
        // near, since StartScreenBackdrop also takes a plane's depth from its place in the list.
        int order = -100;
        foreach (var (file, factor) in new[] { ("sprites/background/bg_sky.svg", 60f), ("sprites/background/bg_hills_far.svg", 30f), ("sprites/background/bg_town_near.svg", 12f) })
        {
            if (Load<Texture2D>(runtime, file) is not { } texture) continue;
            var plane = scene.CreateObject(Path.GetFileNameWithoutExtension(file));
            var renderer = plane.AddComponent<PlaneRenderer>();
            // Each plane needs a material of its own, because the backdrop writes a different
            // texture scale and offset into it for each layer.
            renderer.SharedMaterial = new Material { MainTexture = texture };
            renderer.SortingOrder = order++;
            backdrop.Layers.Add(renderer);
            backdrop.ScrollFactors.Add(factor);
        }

        var owl = scene.CreateObject("Owl");
        owl.Transform.LocalPosition = new Vector3(-1.2f, -0.6f, 0);
        var owlRenderer = owl.AddComponent<SpriteRenderer>();
        owlRenderer.Size = new Vector2(2.6f, 2.6f);
        owlRenderer.SortingOrder = 10;
        var flap = owl.AddComponent<StartScreenFlap>();
        // A frame that fails to load is skipped and the rest close up, so the flap meets no gap;
        // with none at all the sprite set below is null.
        for (int i = 0; i < 6; i++)
            if (Load<Sprite>(runtime, $"sprites/owl/owl_flap_{i}.svg") is { } frame) flap.Frames.Add(frame);
        owlRenderer.Sprite = flap.Frames.FirstOrDefault();

        var medal = scene.CreateObject("Medal");
        medal.Transform.LocalPosition = new Vector3(2.1f, 0.9f, 0);
        if (Load<Sprite>(runtime, "sprites/level/medal_shine_1.svg") is { } shineSprite)
        {
            var shine = scene.CreateObject("MedalShine");
            shine.Transform.SetParent(medal.Transform, keepWorld: false);
            var sr = shine.AddComponent<SpriteRenderer>();
            sr.Sprite = shineSprite;
            sr.Size = new Vector2(2.2f, 2.2f);
            sr.Color = new Color(1, 1, 1, 0.8f);
            sr.SortingOrder = 8;
            shine.AddComponent<StartScreenSpin>();
        }
        var medalRenderer = medal.AddComponent<SpriteRenderer>();
        medalRenderer.Sprite = Load<Sprite>(runtime, "sprites/level/medal.svg");
        medalRenderer.Size = new Vector2(1.2f, 1.34f);
        medalRenderer.SortingOrder = 9;
        var sparkles = medal.AddComponent<ParticleSystem>();
        sparkles.Sprite = Load<Sprite>(runtime, "sprites/level/medal_sparkle.svg");
        sparkles.EmissionRate = 6;
        sparkles.StartLifetime = new FloatRange(0.6f, 1.2f);
        sparkles.StartSpeed = new FloatRange(0.3f, 0.9f);
        sparkles.StartSize = new FloatRange(0.25f, 0.45f);
        sparkles.Radius = 0.7f;
        sparkles.SizeOverLifetimeEnd = 0.2f;
        sparkles.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        sparkles.SortingOrder = 11;
        // Eight sparkles at time zero fill the medal at once; the steady 6 per second, living
        // about 0.9 s, keep only five or so alive.
        sparkles.Bursts.Add(new ParticleBurst { TimeSeconds = 0, Count = 8 });

        BuildCanvas(scene, runtime);
    }

    private static void BuildCanvas(Scene scene, EngineRuntime runtime)
    {
        var canvasObject = scene.CreateObject("StartScreenCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();

        if (Load<Sprite>(runtime, "sprites/ui/logo_kravel.svg") is { } logo)
        {
            var image = Element(canvasObject, "Logo", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(900, 450)).AddComponent<Image>();
            image.Sprite = logo;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
        else
        {
            var title = Label(canvasObject, "Title", "Kravel", 200, new Vector2(0.5f, 1f), new Vector2(0, -300), Gold);
            // Label's own rule would make this outline 200 / 12, about 16.7, so it is set thinner
            // here.
            title.OutlineWidth = 10;
        }

        var panel = Element(canvasObject, "Panel", new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(960, 420));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = Load<Sprite>(runtime, "sprites/ui/panel.svg");
        panelImage.Color = panelImage.Sprite is null ? new Color(1, 1, 1, 0.85f) : Color.White;
        panelImage.RaycastTarget = false;
        // Offsets count from the panel's centre, and its height of 420 reaches from -210 to 210:
        // the notice covers 55 to 145, the greeting -35 to 55 and the button -185 to -35. The rows
        // touch without overlapping, so moving or enlarging one means shifting its neighbours.
        var notice = Label(panel, "Notice", Notice, 64, new Vector2(0.5f, 0.5f), new Vector2(0, 100), Color.White);
        notice.RectTransform.SizeDelta = new Vector2(900, 90);
        var greeting = Label(panel, "Greeting", Greeting, 64, new Vector2(0.5f, 0.5f), new Vector2(0, 10), Gold);
        greeting.RectTransform.SizeDelta = new Vector2(900, 90);

        var buttonObject = Element(panel, "PlayButton", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(520, 150));
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.Sprite = Load<Sprite>(runtime, "sprites/ui/button_large_green.svg");
        if (buttonImage.Sprite is null) buttonImage.Color = new Color(0.2f, 0.7f, 0.3f);
        var button = buttonObject.AddComponent<Button>();
        var buttonLabel = Label(buttonObject, "Label", "Los geht’s!", 72, new Vector2(0.5f, 0.5f), Vector2.Zero, Color.White);
        buttonLabel.RectTransform.SizeDelta = new Vector2(500, 130);
        // A click only changes the label and plays a bounce: the scale drops to 0.85 first, so
        // that the tween has a way to go back to 1, and OutBack overshoots a little before it
        // settles.
        button.Clicked += () =>
        {
            buttonLabel.Value = "Bis gleich!";
            buttonObject.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
            buttonObject.Transform.ScaleTo(1f, 0.375f).SetEase(Ease.OutBack);
        };
    }

    /// <summary>
    /// Both anchors get the same point, so size is the full size and not an addition to the
    /// parent's. The parent must already belong to a scene, as the child is created there.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        var go = parent.Scene!.CreateObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        go.Transform.LocalPosition = new Vector3(anchoredPosition, 0);
        return go;
    }

    private static Text Label(GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 position, Color color)
    {
        // Height and effects follow the font size: 64 gives a box 89.6 high, an outline of about
        // 5.3 and a shadow about 4.6 to the right and down. The width is fixed at 1000, so callers
        // inside the narrower panel set SizeDelta again afterwards.
        var go = Element(parent, name, anchor, position, new Vector2(1000, size * 1.4f));
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Outline = true;
        text.OutlineColor = Outline;
        text.OutlineWidth = size / 12f;
        text.Shadow = true;
        text.ShadowOffset = new Vector2(size / 14f, -size / 14f);
        return text;
    }

    /// <summary>
    /// Gives null when the runtime has no assets, the type cannot be loaded or loading fails with
    /// one of the three listed exceptions; any other exception goes on to Build's caller.
    /// </summary>
    private static T? Load<T>(EngineRuntime runtime, string path) where T : class
    {
        if (runtime.Assets is not { } assets || !assets.CanLoad(typeof(T))) return null;
        try { return (T)assets.Load(typeof(T), path); }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
