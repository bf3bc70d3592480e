/*
 * Scripted events are stored as actions on the input state, either for the next poll or under a
 * frame number, and Poll plays them back. Each poll starts from the remembered pointer position
 * and released keys, then runs the queued actions before those of the given frame, so the latter
 * win when both set the same value.
 */
using System.Numerics;

namespace Kravel.Engine.Hosting;

/// <summary>Input played from a script: taps, key presses and typed text at given frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<long, List<Action<InputState>>> _byFrame = new();
    private readonly List<Action<InputState>> _next = new();
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private Vector2 _pointer;

    /// <summary>Events for the very next polled frame.</summary>
    public ScriptedInput Next(Action<InputState> action) { _next.Add(action); return this; }

    /// <summary>
    /// Several actions for one frame run in the order they were added.
    /// </summary>
    public ScriptedInput At(long frame, Action<InputState> action)
    {
        if (!_byFrame.TryGetValue(frame, out var list)) _byFrame[frame] = list = new();
        list.Add(action);
        return this;
    }

    /// <summary>A press and release at a screen position (pixels, origin top-left) in the next frame.</summary>
    public ScriptedInput Tap(Vector2? position = null) => Next(s =>
    {
        // Without a position the tap lands where the pointer is when the action runs, so a move
        // queued earlier for the same frame counts.
        if (position is { } p) _pointer = p;
        s.PointerPosition = _pointer;
        s.PointerPressed = true;
        s.PointerReleased = true;
    });

    public ScriptedInput PointerDown(Vector2 position) => Next(s => { _pointer = position; s.PointerPosition = position; s.PointerPressed = true; s.PointerHeld = true; });
    public ScriptedInput PointerMove(Vector2 position) => Next(s => { _pointer = position; s.PointerPosition = position; s.PointerHeld = true; });
    public ScriptedInput PointerUp(Vector2 position) => Next(s => { _pointer = position; s.PointerPosition = position; s.PointerReleased = true; s.PointerHeld = false; });
    public ScriptedInput Press(Key key) => Next(s => s.PressKey(key));
    public ScriptedInput Press(GamepadButton button) => Next(s => s.PressButton(button));
    public ScriptedInput Type(string text) => Next(s => s.AddTypedText(text));
    public ScriptedInput Wheel(float delta) => Next(s => s.WheelDelta = delta);

    public void Poll(InputState state, long frame)
    {
        state.PointerPosition = _pointer;
        foreach (var key in AllKeys) state.HoldKey(key, false);
        if (_next.Count > 0)
        {
            // Working on a copy lets an action call Next itself; what it adds is played at the
            // following poll.
            var batch = _next.ToArray();
            _next.Clear();
            foreach (var a in batch) a(state);
        }
        // Removing the list makes each frame's actions play once. Actions for a frame number that
        // is never polled stay stored and do not run.
        if (_byFrame.Remove(frame, out var list))
            foreach (var a in list) a(state);
    }
}
