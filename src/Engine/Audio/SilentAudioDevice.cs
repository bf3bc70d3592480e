namespace Kravel.Engine.Audio;

/// <summary>
/// No sound, but the bookkeeping of a real device, so tests can see what would be heard: a
/// voice plays until stopped (looping) or until its clip's length has passed on the device clock.
/// Finished voices are dropped at the next play, so a long session keeps only what still sounds;
/// the list of everything played is kept only when asked for (the headless host's tests read it).
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public required AudioClip Clip { get; init; }
        public float Volume { get; set; }
        public float Pitch { get; set; }
        public bool Loop { get; init; }
        public double StartedSeconds { get; init; }
        public bool Stopped { get; set; }
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Func<double> _clock;
    private readonly bool _keepHistory;
    private int _nextId = 1;

    /// <param name="clock">Seconds now; the headless host passes the runtime's real-time clock.</param>
    /// <param name="keepHistory">Record every clip played in <see cref="Played"/>; it grows with the session.</param>
    public SilentAudioDevice(Func<double>? clock = null, bool keepHistory = false)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        _clock = clock ?? (() => sw.Elapsed.TotalSeconds);
        _keepHistory = keepHistory;
    }

    public bool IsAvailable => false;

    /// <summary>The voices still sounding, and finished ones not yet dropped by a later play.</summary>
    public IReadOnlyDictionary<int, Voice> Voices => _voices;
    public List<AudioClip> Played { get; } = new();

    public AudioClip LoadClip(string path) => new(path, WavLength.TryRead(path));

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        DropFinished();
        int id = _nextId++;
        _voices[id] = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop, StartedSeconds = _clock() };
        if (_keepHistory) Played.Add(clip);
        return id;
    }

    private void DropFinished()
    {
        // Removing while enumerating is allowed for Dictionary and allocates nothing.
        foreach (var (id, _) in _voices)
            if (!IsPlaying(id)) _voices.Remove(id);
    }

    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    public void SetPitch(int voice, float pitch) { if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch; }
    public void Stop(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Stopped = true; }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Stopped) return false;
        if (v.Loop) return true;
        float pitch = v.Pitch <= 0 ? 1 : v.Pitch;
        return _clock() - v.StartedSeconds < v.Clip.LengthSeconds / pitch;
    }

    public Voice? Get(int voice) => _voices.GetValueOrDefault(voice);
}
