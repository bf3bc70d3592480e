/*
 * Turns play requests into raylib voices and hands back integer ids by which callers later change,
 * query or stop them. Open picks the route: until it finds a device, loading, playing and steering
 * go to the silent device. A loaded clip keeps its raylib sound until Dispose, while a voice lives
 * until Stop, Dispose or, for a one-shot, the first Update after it ends. Update has to run
 * regularly, because it also refills the streams of the looping voices.
 */
using RL = Raylib_cs.Raylib;

namespace Kravel.Engine.Raylib;

/// <summary>
/// Sound through raylib. Every play is a voice: a sound alias (one-shots mix, since each alias
/// plays on its own) or, for loops, a music stream that raylib loops without a gap. Without a
/// sound card every call falls through to a silent device that keeps the same bookkeeping,
/// after one warning in the log.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Travels inside AudioClip.DeviceData. A loop reopens Path as a stream, while one-shots borrow
    /// the samples already held by Sound.
    /// </summary>
    private sealed class ClipData
    {
        public required string Path { get; init; }
        public Raylib_cs.Sound Sound;
    }

    /// <summary>
    /// IsMusic tells which of the two handles is filled; the other stays at its default and must
    /// not reach raylib.
    /// </summary>
    private sealed class Voice
    {
        public bool IsMusic;
        public Raylib_cs.Sound Alias;
        public Raylib_cs.Music Music;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private readonly List<ClipData> _clips = new();
    private readonly SilentAudioDevice _silent;
    private readonly Log _log;
    /// <summary>
    /// Counting starts at 1, which leaves 0 for Play to return when a stream cannot be opened.
    /// </summary>
    private int _nextVoice = 1;
    private bool _ready;

    public RaylibAudioDevice(Log log, Func<double>? clock = null)
    {
        _log = log;
        _silent = new SilentAudioDevice(clock);
    }

    public bool IsAvailable => _ready;

    /// <summary>Opens the sound card; false (and one warning) when there is none.</summary>
    public bool Open()
    {
        using (new QuietNativeOutput())
        {
            // The level is saved and put back, so muting the device's start-up does not undo what
            // RaylibLog.Configure chose.
            var before = RaylibLog.Level;
            RaylibLog.SetLevel(Raylib_cs.TraceLogLevel.None);
            RL.InitAudioDevice();
            RaylibLog.SetLevel(before);
        }
        _ready = RL.IsAudioDeviceReady();
        if (!_ready) _log.Warning("RaylibAudioDevice - Open() no sound device could be opened; the game plays silently");
        return _ready;
    }

    public AudioClip LoadClip(string path)
    {
        if (!_ready) return _silent.LoadClip(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"audio file not found ({path})", path);
        var sound = RL.LoadSound(path);
        // raylib reports a bad file through an invalid handle, not an exception. Checking before
        // the clip is recorded keeps invalid sounds out of the list that Dispose unloads.
        if (!RL.IsSoundValid(sound)) throw new InvalidDataException($"{path}: not a playable WAV or OGG file");
        var data = new ClipData { Path = path, Sound = sound };
        _clips.Add(data);
        // Frames over frames per second: 88200 frames at 44100 Hz give 2 seconds. A rate of zero
        // gives a length of 0 instead of a division by zero.
        float seconds = sound.Stream.SampleRate > 0 ? (float)sound.FrameCount / sound.Stream.SampleRate : 0;
        return new AudioClip(path, seconds, data);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!_ready || clip.DeviceData is not ClipData data) return _silent.Play(clip, volume, pitch, loop);
        var voice = new Voice();
        if (loop)
        {
            voice.IsMusic = true;
            // Each looping voice opens a stream of its own, so two loops of one clip keep separate
            // positions, volumes and pitches.
            voice.Music = RL.LoadMusicStream(data.Path);
            if (!RL.IsMusicValid(voice.Music)) { _log.Warning($"RaylibAudioDevice - Play() cannot stream {data.Path}"); return 0; }
            voice.Music.Looping = true;
            RL.SetMusicVolume(voice.Music, volume);
            RL.SetMusicPitch(voice.Music, Positive(pitch));
            RL.PlayMusicStream(voice.Music);
        }
        else
        {
            // The alias shares the clip's samples, so the clip's sound must stay loaded for as
            // long as the alias exists.
            voice.Alias = RL.LoadSoundAlias(data.Sound);
            RL.SetSoundVolume(voice.Alias, volume);
            RL.SetSoundPitch(voice.Alias, Positive(pitch));
            RL.PlaySound(voice.Alias);
        }
        int id = _nextVoice++;
        _voices[id] = voice;
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_ready) { _silent.SetVolume(voice, volume); return; }
        // A voice that has ended or been stopped has no entry, so a late call with its id does
        // nothing.
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume);
        else RL.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_ready) { _silent.SetPitch(voice, pitch); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) RL.SetMusicPitch(v.Music, Positive(pitch));
        else RL.SetSoundPitch(v.Alias, Positive(pitch));
    }

    public void Stop(int voice)
    {
        if (!_ready) { _silent.Stop(voice); return; }
        if (_voices.Remove(voice, out var v)) Release(v);
    }

    public bool IsPlaying(int voice)
    {
        if (!_ready) return _silent.IsPlaying(voice);
        if (!_voices.TryGetValue(voice, out var v)) return false;
        return v.IsMusic ? RL.IsMusicStreamPlaying(v.Music) : RL.IsSoundPlaying(v.Alias);
    }

    /// <summary>Once per frame: feeds the looping streams and frees finished one-shots.</summary>
    public void Update()
    {
        if (!_ready) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic) RL.UpdateMusicStream(v.Music);
            else if (!RL.IsSoundPlaying(v.Alias)) _finished.Add(id);
        }
        // Ended voices were gathered during the walk above and are released after it, so the
        // dictionary is not changed while it is being walked.
        foreach (int id in _finished)
            if (_voices.Remove(id, out var v)) Release(v);
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    /// <summary>
    /// Keeps pitch above zero: 0, negative numbers and NaN become 0.01, while 0.5 passes unchanged.
    /// </summary>
    private static float Positive(float pitch) => pitch > 0.01f ? pitch : 0.01f;

    public void Dispose()
    {
        if (!_ready) return;
        // Voices go before clips because aliases borrow the clips' samples, and both go before the
        // device closes. Clearing _ready makes a second Dispose return at once.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips) RL.UnloadSound(c.Sound);
        _clips.Clear();
        RL.CloseAudioDevice();
        _ready = false;
    }
}
