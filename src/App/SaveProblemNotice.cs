using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.UI;

namespace Kravel.App;

/// <summary>
/// Tells the player once, over every screen, that the store cannot be written (a read-only
/// or full data folder): the game goes on, but what is won now is gone after quitting. The
/// notice stays a few seconds of real time, so it also fades while the game is paused.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string Message = "Speichern ist nicht möglich.\nDu kannst weiterspielen, aber dein Fortschritt geht beim Beenden verloren.";
    public const float ShowSeconds = 7f;
    private const float FadeSeconds = 0.6f;

    private float _shownSeconds;
    private Image? _panel;
    private Text? _text;

    /// <summary>
    /// Shows the notice at once when the data folder is known not to be writable, else the
    /// first time a save of <paramref name="store"/> fails; never twice.
    /// </summary>
    public static void Watch(EngineRuntime runtime, JsonFileStore store, string? folderNotWritable = null)
    {
        bool shown = false;
        void Show(string reason)
        {
            if (shown) return;
            shown = true;
            runtime.Log.Info($"SaveProblemNotice - the player is told that progress is not kept ({reason})");
            Build(runtime.Scenes.PersistentScene);
        }
        if (folderNotWritable is not null) Show(folderNotWritable);
        store.SavingStopped += Show;
    }

    private static void Build(Scene scene)
    {
        // Built inactive and switched on at the end, as a scene file is loaded: every rectangle
        // places itself once its anchors and sizes are set.
        var root = scene.CreateObject("SaveProblemNotice");
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortingOrder = 10_000;

        var panelObject = scene.CreateObject("Panel");
        panelObject.Transform.SetParent(root.Transform, keepWorld: false);
        var rt = panelObject.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(1000, 230);
        panelObject.Transform.LocalPosition = new Vector3(0, -300, 0);
        var panel = panelObject.AddComponent<Image>();
        panel.Color = new Color(0.169f, 0.106f, 0.2f, 0.88f);
        panel.RaycastTarget = false;

        var textObject = scene.CreateObject("Text");
        textObject.Transform.SetParent(panelObject.Transform, keepWorld: false);
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.SizeDelta = new Vector2(940, 200);
        var text = textObject.AddComponent<Text>();
        text.Value = Message;
        text.FontSize = 46;
        text.WrapText = true;
        text.Color = Color.White;

        var notice = root.AddComponent<SaveProblemNotice>();
        notice._panel = panel;
        notice._text = text;
        root.SetActive(true);
    }

    protected override void OnUpdate()
    {
        _shownSeconds += Time.UnscaledDeltaTime;
        float fade = Math.Clamp((ShowSeconds - _shownSeconds) / FadeSeconds, 0f, 1f);
        if (_panel is not null) _panel.Color = _panel.Color with { A = 0.88f * fade };
        if (_text is not null) _text.Color = _text.Color with { A = fade };
        if (_shownSeconds >= ShowSeconds) Destroy(GameObject);
    }
}
