using Kravel.Engine;

namespace Kravel.Game.Benchmarks;

/// <summary>
/// A machine without a sound card, as the desktop host sees it: clips load, nothing plays. The
/// silent device of the tests keeps a record of every voice, which would grow into the figures.
/// </summary>
public sealed class NoSoundDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public AudioClip LoadClip(string path) => new(path, WavLength.TryRead(path));
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => 0;
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
}
