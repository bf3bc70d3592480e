namespace Kravel.Engine.Input;

/// <summary>The gamepad buttons the game reads, by their place on the pad (any maker's layout).</summary>
public enum GamepadButton
{
    /// <summary>The bottom button of the right-hand diamond (A, cross).</summary>
    FaceDown,
    /// <summary>The right-hand middle button (Start, Options, Menu).</summary>
    Start,
}
