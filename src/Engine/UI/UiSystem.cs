/*
 * Drives one runtime's UI each frame: Run lays out the canvases, dispatches the pointer and then
 * passes keys to the focused field. Layout walks each root canvas's tree, and Collect walks the
 * same trees to list graphics back to front. Raycast searches that list from its end, so what is
 * hit agrees with what is drawn. A press is remembered in the pressed button and the drag
 * candidate until it is released or becomes a drag. Canvases take part only while registered.
 */
using System.Numerics;
using System.Reflection;
using System.Collections.Concurrent;

namespace Kravel.Engine.UI;

/// <summary>
/// The UI of one runtime: keeps every canvas laid out, sends the pointer and the keyboard to
/// the widgets (right after input is polled), and lists what the canvases draw, in hierarchy
/// order. Pointer positions arrive in screen pixels with the origin top-left; UI world
/// coordinates are screen pixels with the origin bottom-left.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    /// <summary>Screen pixels a press may travel before it becomes a drag of the list under it.</summary>
    public const float DragThresholdPixels = 10f;

    /// <summary>
    /// Caches the reflection lookup per component type; it is static because the answer depends on
    /// the type alone, so all runtimes can share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> PointerDownOverrides = new();

    private readonly EngineRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UiDrawItem> _hitList = new();
    private Button? _pressedButton;
    /// <summary>
    /// Set by a press over a list, while _dragging stays null until the pointer has travelled past
    /// the threshold. Release clears both.
    /// </summary>
    private ScrollView? _dragCandidate;
    private ScrollView? _dragging;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;

    private UiSystem(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Gives each runtime a single UI system, created on first use and run in the stage after
    /// input, so callers need no set-up order.
    /// </summary>
    public static UiSystem For(EngineRuntime runtime)
    {
        var existing = runtime.GetSystem<UiSystem>();
        if (existing is not null) return existing;
        var created = new UiSystem(runtime);
        runtime.AddSystem(FrameStage.AfterInput, created);
        return created;
    }

    /// <summary>Font metrics for preferred widths and line breaks; the desktop host puts its fonts here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    public InputField? FocusedField { get; private set; }

    /// <summary>True when the last press landed on a UI element that takes the pointer.</summary>
    public bool PointerOverUi { get; private set; }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Focus(InputField? field)
    {
        // Leaving early keeps a repeated press on the focused field from switching its flag off
        // and on. Otherwise the old field is cleared before the new one is set, so focus moved
        // through here rests on one field at most.
        if (FocusedField == field) return;
        if (FocusedField is { } old) old.IsFocused = false;
        FocusedField = field;
        if (field is not null) field.IsFocused = true;
    }

    public void Run(EngineRuntime runtime)
    {
        // Layout goes first so that hit tests use this frame's rectangles. Keys go last, so a
        // field focused by this frame's press already receives this frame's keys.
        Layout();
        DispatchPointer(runtime.Input);
        if (FocusedField is { } f)
        {
            if (!f.IsActiveAndEnabled || !f.Interactable) Focus(null);
            else f.HandleKeys(runtime.Input);
        }
    }

    /// <summary>Places every canvas and element; the renderer calls it again right before drawing.</summary>
    public void Layout()
    {
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsRootCanvas) continue;
            canvas.ApplyScreen();
            LayoutNode(canvas.GameObject);
        }
    }

    private void LayoutNode(GameObject go)
    {
        // An inactive object ends the walk here, so its whole subtree keeps its old placement.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        rt?.Place();
        // The group runs after its own rectangle is placed, because it reads that rectangle, and
        // before the walk enters the children it moves.
        if (go.GetComponent<VerticalLayoutGroup>() is { Enabled: true } group) group.Arrange();
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i].GameObject);
        // Clamping waits for the children because a layout group on the content may just have
        // changed its height, and the scroll range is computed from that height.
        if (go.GetComponent<ScrollView>() is { Enabled: true } sv) sv.Clamp();
        if (go.GetComponent<InputField>() is { Enabled: true } field) field.KeepCaretInView(TextMeasurer);
    }

    /// <summary>Root canvases from the lowest sorting order up; equal orders in the order they came.</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        // The result is a shared buffer that the next call refills, so callers must read it at
        // once and not keep it.
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled && _canvases[i].IsRootCanvas) _sorted.Add(_canvases[i]);
        // Insertion sort: stable, few canvases, no allocation.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            int j = i - 1;
            // The strict comparison keeps equal orders in registration order: A 0, B 5, C 0
            // becomes A, C, B.
            while (j >= 0 && _sorted[j].SortingOrder > item.SortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = item;
        }
        return _sorted;
    }

    /// <summary>Everything the canvases draw this frame, back to front.</summary>
    public void CollectDrawItems(List<UiDrawItem> items)
    {
        items.Clear();
        var canvases = SortedCanvases();
        for (int i = 0; i < canvases.Count; i++) Collect(canvases[i].GameObject, canvases[i], null, items);
    }

    private void Collect(GameObject go, Canvas canvas, UiRect? clip, List<UiDrawItem> items)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                // An object's own graphics are listed before its children's, so children draw on
                // top of their parent.
                items.Add(new UiDrawItem(g, canvas, clip));
                // The caret gets its own item straight after its text, with the same clip, so that
                // it draws over the text.
                if (FocusedField is { } f && f.TextComponent == g) items.Add(new UiDrawItem(g, canvas, clip, f));
            }
        }
        // The mask takes effect only after the object's own graphics were added, so it clips its
        // descendants but not itself. Nested masks intersect. A rotated mask clips to the upright
        // box around its corners.
        if (go.GetComponent<RectMask>() is { Enabled: true } && go.GetComponent<RectTransform>() is { } rt)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            rt.GetWorldCorners(corners);
            var own = UiRect.FromPoints(corners);
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, canvas, clip, items);
    }

    /// <summary>The topmost graphic that takes the pointer at a UI point (screen pixels, y up), if any.</summary>
    public Graphic? Raycast(Vector2 uiPoint)
    {
        // The list is rebuilt on each call, so a hit test sees changes made earlier in the same
        // frame.
        CollectDrawItems(_hitList);
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var item = _hitList[i];
            // Caret items repeat a graphic that is already listed, so they are skipped.
            if (item.CaretOf is not null || !TakesPointer(item.Graphic)) continue;
            if (item.Canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            if (item.Clip is { } clip && !clip.Contains(uiPoint)) continue;
            if (item.Graphic.RectTransform.ContainsWorldPoint(uiPoint)) return item.Graphic;
        }
        return null;
    }

    // Texts let the pointer through unless they are the face of a widget themselves (a text-only button).
    private static bool TakesPointer(Graphic g) =>
        g.RaycastTarget || (g is Text && (g.GetComponent<Button>() is not null || g.GetComponent<InputField>() is not null));

    /// <summary>
    /// On a screen 1080 pixels high, an input y of 100 becomes 980.
    /// </summary>
    public Vector2 ToUiPoint(Vector2 screenTopLeft) => new(screenTopLeft.X, _runtime.Screen.Height - screenTopLeft.Y);

    private void DispatchPointer(InputState input)
    {
        var point = ToUiPoint(input.PointerPosition);

        if (input.WheelDelta != 0)
        {
            var hit = Raycast(point);
            var sv = hit is null ? null : FindUp<ScrollView>(hit.GameObject);
            sv?.Wheel(input.WheelDelta);
        }

        // Press, drag and release are handled in this order, so a press and release that arrive in
        // one frame still make a full click.
        if (input.PointerPressed) PointerDown(point);

        // The release frame is included so that its last movement still scrolls, or still turns
        // the press into a drag before the click is judged.
        if (_dragCandidate is not null && (input.PointerHeld || input.PointerReleased))
        {
            // Distance counts from the press point, but scrolling uses the step since the last
            // frame. A press at y 100 moving to 106 and then 112 starts the drag at 112 and
            // scrolls by 6, so the content does not jump by the whole 12.
            if (_dragging is null && Vector2.Distance(point, _pressPoint) > DragThresholdPixels)
            {
                _dragging = _dragCandidate;
                // Once a drag begins, the button is dropped, so releasing over it does not click
                // it.
                _pressedButton?.CancelPress();
                _pressedButton = null;
            }
            if (_dragging is not null && point != _lastPoint)
            {
                // The pointer moves in screen pixels and the content in canvas units: 6 pixels at
                // scale 2 scroll 3 units. The lower bound prevents division by zero when the list
                // is scaled to nothing.
                float scale = MathF.Max(_dragging.Transform.LossyScale.Y, 0.0001f);
                _dragging.ScrollBy((point.Y - _lastPoint.Y) / scale);
            }
        }
        _lastPoint = point;

        if (input.PointerReleased)
        {
            if (_pressedButton is { } b)
            {
                // A click needs the button still active, the point inside its rectangle, and the
                // topmost graphic there to be the button's own or a descendant's. A panel that
                // opened over the button after the press therefore stops the click.
                bool inside = b.IsActiveAndEnabled && b.GetComponent<RectTransform>() is { } rt && rt.ContainsWorldPoint(point)
                              && Raycast(point) is { } top && IsSelfOrDescendant(top.GameObject, b.GameObject);
                // Cleared before the call, so no press is pending while PointerUp runs.
                _pressedButton = null;
                b.PointerUp(inside);
            }
            _dragCandidate = null;
            _dragging = null;
        }
    }

    private void PointerDown(Vector2 point)
    {
        _pressPoint = point;
        _lastPoint = point;
        var hit = Raycast(point);
        PointerOverUi = hit is not null;
        InputField? focusTarget = null;
        if (hit is not null)
        {
            _dragCandidate = FindUp<ScrollView>(hit.GameObject);
            // The graphic hit is often only a label or icon, so the walk climbs to the nearest
            // object that handles the press. It stops at a scroll view, so widgets around a list
            // do not react to presses inside it.
            for (var go = hit.GameObject; go is not null; go = go.Transform.Parent?.GameObject)
            {
                bool handled = false;
                if (go.GetComponent<Button>() is { Enabled: true } button)
                {
                    if (button.Interactable)
                    {
                        _pressedButton = button;
                        button.PointerDown();
                    }
                    // A button that is not interactable still uses up the press, so nothing behind
                    // it in the hierarchy reacts.
                    handled = true;
                }
                if (go.GetComponent<InputField>() is { Enabled: true } field)
                {
                    if (field.Interactable) focusTarget = field;
                    handled = true;
                }
                handled |= CallPointerDown(go);
                if (handled || go.GetComponent<ScrollView>() is not null) break;
            }
        }
        // Runs for every press, so pressing anywhere but on an interactable field passes null and
        // takes the focus away.
        Focus(focusTarget);
    }

    private bool CallPointerDown(GameObject go)
    {
        bool any = false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || !OverridesPointerDown(c.GetType())) continue;
            // Set before the call, so a handler that throws still counts as having taken the
            // press. The exception is logged and the remaining components are still called.
            any = true;
            try { c.OnPointerDown(); }
            catch (Exception ex) { _runtime.Log.Error($"{c.GetType().Name} - OnPointerDown() on '{go.Name}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
        return any;
    }

    private static bool OverridesPointerDown(Type type) => PointerDownOverrides.GetOrAdd(type, static t =>
    {
        var m = t.GetMethod(nameof(Component.OnPointerDown), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The lookup returns the most derived version, so an override inherited from an
        // intermediate class also counts. Only a type still using Component's own method is left
        // out.
        return m is not null && m.DeclaringType != typeof(Component);
    });

    private static T? FindUp<T>(GameObject go) where T : Component
    {
        // Starts at the object itself, and passes over a disabled component to keep looking
        // further up.
        for (GameObject? cur = go; cur is not null; cur = cur.Transform.Parent?.GameObject)
            if (cur.GetComponent<T>() is { Enabled: true } t) return t;
        return null;
    }

    private static bool IsSelfOrDescendant(GameObject go, GameObject ancestor)
    {
        for (GameObject? cur = go; cur is not null; cur = cur.Transform.Parent?.GameObject)
            if (cur == ancestor) return true;
        return false;
    }
}
