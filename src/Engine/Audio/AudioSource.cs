/*
 * Plays clips through the runtime's audio device and remembers the voice ids it gets back, so that
 * later volume changes and stops reach sounds already playing. Play replaces the main voice, while
 * PlayOneShot adds voices beside it. Disabling the component silences both kinds.
 */
namespace Kravel.Engine.Audio;

/// <summary>
/// A player on an object: one main clip (play/stop, loop) and any number of one-shots mixed on
/// top. One-shots follow the source's volume while they sound, so a volume of 0 mutes
/// effects that are already playing.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// The scale is kept per voice so a new source volume can be multiplied in again: 0.5 with
    /// scale 0.8 plays at 0.4.
    /// </summary>
    private readonly List<(int Voice, float Scale)> _oneShots = new();
    /// <summary>
    /// 0 means no main voice. A clip that ran out leaves its id here, which is why IsPlaying also
    /// asks the device.
    /// </summary>
    private int _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Audio.SetVolume(_voice, _volume);
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var (voice, scale) = _oneShots[i];
                if (!Audio.IsPlaying(voice)) _oneShots.RemoveAt(i);
                else Audio.SetVolume(voice, _volume * scale);
            }
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != 0) Audio.SetPitch(_voice, value);
        }
    }

    public bool IsPlaying => _voice != 0 && Audio.IsPlaying(_voice);

    public void Play()
    {
        if (Clip is null) return;
        Stop();
        _voice = Audio.Play(Clip, _volume, _pitch, Loop);
    }

    public void Stop()
    {
        if (_voice != 0) Audio.Stop(_voice);
        _voice = 0;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!Audio.IsPlaying(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
        int voice = Audio.Play(clip, _volume * volumeScale, _pitch, loop: false);
        if (voice != 0) _oneShots.Add((voice, volumeScale));
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var (voice, _) in _oneShots) Audio.Stop(voice);
        _oneShots.Clear();
    }

    /// <summary>
    /// The copied field would otherwise let the copy stop or retune the original's main voice.
    /// </summary>
    protected internal override void OnCloned()
    {
        _voice = 0;
    }
}
