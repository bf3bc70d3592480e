namespace Kravel.Engine;

public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
}
