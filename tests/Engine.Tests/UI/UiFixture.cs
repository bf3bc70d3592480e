/*
 * Sets up a scene with a canvas on a headless host and gives the UI tests short ways to add
 * elements, find them on screen and step time. Tests add elements first, call Frame to lay them
 * out, and only then ask Screen for input positions.
 */
using System.Numerics;
using Kravel.Engine.UI;

namespace Kravel.Engine.Tests.UI;

/// <summary>A headless runtime with one overlay canvas at the reference resolution; helpers to add elements.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(new EngineRuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        Scene = Host.Runtime.Scenes.CreateScene("UI");
        CanvasObject = Scene.CreateObject("Canvas");
        CanvasObject.AddComponent<RectTransform>();
        Scaler = CanvasObject.AddComponent<CanvasScaler>();
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public Scene Scene { get; }
    public GameObject CanvasObject { get; }
    public CanvasScaler Scaler { get; }
    public Canvas Canvas { get; }

    public GameObject Element(string name, Vector2 anchoredPosition, Vector2 size, GameObject? parent = null, Vector2? anchor = null)
    {
        var go = Scene.CreateObject(name);
        go.Transform.SetParent((parent ?? CanvasObject).Transform, keepWorld: false);
        // The anchored offset goes in as the local position before the RectTransform is added,
        // which takes it over as its AnchoredPosition. Adding the component first would change
        // that order.
        go.Transform.LocalPosition = new Vector3(anchoredPosition, 0);
        var rt = go.AddComponent<RectTransform>();
        // Equal anchors pin the element to one point of its parent, so SizeDelta is its actual
        // size.
        if (anchor is { } a) { rt.AnchorMin = a; rt.AnchorMax = a; }
        rt.SizeDelta = size;
        return go;
    }

    public (Button Button, List<string> Clicks) Button(string name, Vector2 anchoredPosition, Vector2 size, GameObject? parent = null)
    {
        var go = Element(name, anchoredPosition, size, parent);
        go.AddComponent<Image>();
        // Added after the Image, which tests then reach as the button's TargetGraphic without
        // assigning it.
        var button = go.AddComponent<Button>();
        var clicks = new List<string>();
        button.Clicked += () => clicks.Add(name);
        return (button, clicks);
    }

    /// <summary>Screen point (pixels, origin top-left) of a canvas-local point of the canvas centre frame.</summary>
    public Vector2 Screen(GameObject element, Vector2 local = default)
    {
        var w = element.Transform.TransformPoint(new Vector3(local, 0));
        // World y grows upwards and input y downwards: in a 960-pixel window, world y 925 becomes
        // 35.
        return new Vector2(w.X, Runtime.Screen.Height - w.Y);
    }

    public void Frame() => Host.RunFrames(1);
}
