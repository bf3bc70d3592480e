namespace Kravel.Engine;

public sealed class NoInput : IInputSource
{
    public void Poll(InputState state, long frame) { }
}
