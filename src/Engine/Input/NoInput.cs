/*
 * Leaves the state untouched on each poll, so no input is ever added.
 */
namespace Kravel.Engine.Input;

public sealed class NoInput : IInputSource
{
    public void Poll(InputState state, long frame) { }
}
