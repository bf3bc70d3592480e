using System.Numerics;

namespace Kravel.Engine.Input;

/// <summary>
/// What the player did since the last frame. Filled by the host's input source at the start of
/// each frame; pointer positions are in screen pixels, origin top-left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<GamepadButton> _buttonsPressed = new();
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Primary button or touch went down this frame.</summary>
    public bool PointerPressed { get; set; }
    /// <summary>Primary button or touch went up this frame.</summary>
    public bool PointerReleased { get; set; }
    /// <summary>Primary button or touch is held.</summary>
    public bool PointerHeld { get; set; }
    public Vector2 PointerPosition { get; set; }
    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float WheelDelta { get; set; }

    /// <summary>
    /// A handler took this frame's press for itself (a button that resumes a paused game):
    /// whatever reads the input later in the frame sees no press.
    /// </summary>
    public void ConsumePointerPress() => PointerPressed = false;

    public string TypedText => _typed.ToString();
    public bool HasTypedText => _typed.Length > 0;

    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool IsDown(Key key) => _down.Contains(key);

    public void PressKey(Key key) { _pressed.Add(key); _down.Add(key); }

    /// <summary>A button of any connected gamepad went down this frame.</summary>
    public bool WasPressed(GamepadButton button) => _buttonsPressed.Contains(button);
    public void PressButton(GamepadButton button) => _buttonsPressed.Add(button);
    public void HoldKey(Key key, bool held) { if (held) _down.Add(key); else _down.Remove(key); }
    public void AddTypedText(string text) => _typed.Append(text);
    public void AddTypedChar(char c) => _typed.Append(c);

    /// <summary>Clears the per-frame events; held state stays.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        _pressed.Clear();
        _buttonsPressed.Clear();
        _typed.Clear();
    }
}
