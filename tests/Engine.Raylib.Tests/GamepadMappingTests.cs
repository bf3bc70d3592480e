/*
 * Pins down which pad buttons RaylibInput.ToGamepadButton translates: the lower face button gives
 * FaceDown, the right middle one gives Start, and the other buttons listed give null, meaning no
 * engine button.
 */
using Kravel.Engine.Input;
using Kravel.Engine.Raylib;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Kravel.Engine.Raylib.Tests;

public class GamepadMappingTests
{
    [Theory]
    [InlineData(RaylibButton.RightFaceDown, GamepadButton.FaceDown)]
    [InlineData(RaylibButton.MiddleRight, GamepadButton.Start)]
    [InlineData(RaylibButton.RightFaceRight, null)]
    [InlineData(RaylibButton.RightFaceUp, null)]
    [InlineData(RaylibButton.MiddleLeft, null)]
    [InlineData(RaylibButton.LeftFaceUp, null)]
    public void Pad_buttons_map_by_their_place(RaylibButton raylib, GamepadButton? expected) =>
        Assert.Equal(expected, RaylibInput.ToGamepadButton(raylib));
}
