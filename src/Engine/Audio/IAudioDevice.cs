namespace Kravel.Engine;

/// <summary>
/// The sound output. Every call must be safe without a sound card: a missing device makes it
/// silent, never an exception.
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
}
