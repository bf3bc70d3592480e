namespace Kravel.Engine.Audio;

/// <summary>
/// The sound output, in voices: a voice is one playing clip with its own volume and pitch.
/// Every call must be safe without a sound card: a missing device makes it silent, never an
/// exception. Voice id 0 means "nothing is playing".
/// </summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    /// <summary>Loads a WAV or OGG file; a silent device still reads its length.</summary>
    AudioClip LoadClip(string path);

    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void Stop(int voice);
    bool IsPlaying(int voice);
}
