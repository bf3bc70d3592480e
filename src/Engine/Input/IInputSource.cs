namespace Kravel.Engine.Input;

/// <summary>Fills the frame's input. The desktop host reads the window; the headless host plays a script.</summary>
public interface IInputSource
{
    void Poll(InputState state, long frame);
}
