using Kravel.Engine.Input;

namespace Kravel.Game;

/// <summary>
/// The player's one control read the same everywhere: a tap or click, the up-arrow key or a
/// gamepad's bottom face button flaps; a gamepad's start button pauses.
/// </summary>
public static class PlayerInput
{
    public static bool FlapPressed(InputState input) =>
        input.PointerPressed || input.WasPressed(Key.Up) || input.WasPressed(GamepadButton.FaceDown);

    public static bool PausePressed(InputState input) => input.WasPressed(GamepadButton.Start);
}
