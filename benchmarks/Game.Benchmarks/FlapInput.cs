using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// A tap when asked, and nothing else. The scripted input of the tests allocates a closure per
/// tap, which would be counted against the game here.
/// </summary>
public sealed class FlapInput : IInputSource
{
    private readonly Vector2 _position;
    private bool _tapNext;

    /// <param name="position">Where taps land (pixels, origin top-left), away from every button.</param>
    public FlapInput(Vector2 position) => _position = position;

    public void TapNext() => _tapNext = true;

    public void Poll(InputState state, long frame)
    {
        state.PointerPosition = _position;
        if (!_tapNext) return;
        _tapNext = false;
        state.PointerPressed = true;
        state.PointerReleased = true;
    }
}
