using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GamepadButton = Kravel.Engine.Input.GamepadButton;

namespace Kravel.Engine.Raylib;

/// <summary>
/// The window's mouse, touch, keyboard and gamepads for one frame. Editing keys repeat while held, so
/// holding Backspace in a text field deletes on.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib, bool Repeats)[] Keys =
    {
        (Key.Up, KeyboardKey.Up, false),
        (Key.Down, KeyboardKey.Down, false),
        (Key.Left, KeyboardKey.Left, true),
        (Key.Right, KeyboardKey.Right, true),
        (Key.Escape, KeyboardKey.Escape, false),
        (Key.Enter, KeyboardKey.Enter, false),
        (Key.Enter, KeyboardKey.KpEnter, false),
        (Key.Backspace, KeyboardKey.Backspace, true),
        (Key.Space, KeyboardKey.Space, false),
        (Key.S, KeyboardKey.S, false),
        (Key.F11, KeyboardKey.F11, false),
        (Key.Tab, KeyboardKey.Tab, false),
        (Key.Delete, KeyboardKey.Delete, true),
        (Key.Home, KeyboardKey.Home, false),
        (Key.End, KeyboardKey.End, false),
    };

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    // raylib names a pad's buttons by their place, so one table serves every maker's layout.
    private static readonly (Raylib_cs.GamepadButton Raylib, GamepadButton Button)[] Buttons =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.FaceDown),
        (Raylib_cs.GamepadButton.MiddleRight, GamepadButton.Start),
    };

    private const int MaxGamepads = 4;

    /// <summary>The game's name for a raylib gamepad button, or null for one the game does not read.</summary>
    public static GamepadButton? ToGamepadButton(Raylib_cs.GamepadButton button)
    {
        foreach (var (raylib, mapped) in Buttons)
            if (raylib == button) return mapped;
        return null;
    }

    private bool _touchWasDown;

    public void Poll(InputState state, long frame)
    {
        bool touch = RL.GetTouchPointCount() > 0;
        Vector2 pointer = touch ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        state.PointerPosition = pointer;
        bool mouseDown = RL.IsMouseButtonDown(MouseButton.Left);
        state.PointerPressed = RL.IsMouseButtonPressed(MouseButton.Left) || (touch && !_touchWasDown);
        state.PointerReleased = RL.IsMouseButtonReleased(MouseButton.Left) || (!touch && _touchWasDown);
        state.PointerHeld = mouseDown || touch;
        _touchWasDown = touch;
        state.WheelDelta = RL.GetMouseWheelMove();

        foreach (var (key, rk, repeats) in Keys)
        {
            bool down = RL.IsKeyDown(rk);
            if (RL.IsKeyPressed(rk) || (repeats && RL.IsKeyPressedRepeat(rk))) state.PressKey(key);
            else if (down) state.HoldKey(key, true);
        }
        // HoldKey(false) only for keys that no binding holds (Enter has two).
        foreach (var key in AllKeys)
        {
            bool held = false;
            foreach (var (k, rk, _) in Keys)
                if (k == key && RL.IsKeyDown(rk)) { held = true; break; }
            if (!held && !state.WasPressed(key)) state.HoldKey(key, false);
        }

        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!RL.IsGamepadAvailable(pad)) continue;
            foreach (var (raylib, button) in Buttons)
                if (RL.IsGamepadButtonPressed(pad, raylib)) state.PressButton(button);
        }

        for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
        {
            if (cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            state.AddTypedText(char.ConvertFromUtf32(cp));
        }
    }
}
