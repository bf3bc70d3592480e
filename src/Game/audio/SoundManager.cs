using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// Plays the numbered sound effects. The clip table and a volume per entry are set in the scene;
/// muting sets the player's volume to 0, which also silences effects already sounding.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

    /// <summary>Set in the scene; an AudioSource on the same object is used otherwise.</summary>
    public AudioSource? soundSource;

    /// <summary>Indexed by effect number; entries may be empty for numbers nothing plays.</summary>
    public List<AudioClip?> allAudioClips = new();

    /// <summary>Playback volume (0 to 1) of each entry of <see cref="allAudioClips"/>.</summary>
    public List<float> allVolumes = new();

    protected override void OnCreate()
    {
        if (instance is null || instance.IsDestroyed) instance = this;
        else if (instance != this)
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        soundSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (allVolumes.Count != allAudioClips.Count)
            Log.Warning("SoundManager - OnCreate(): " + allAudioClips.Count + " clips but " + allVolumes.Count + " volumes; missing volumes play at 1");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void playEffect(int ClipNr_)
    {
        float volume = (uint)ClipNr_ < (uint)allVolumes.Count ? allVolumes[ClipNr_] : 1f;
        playEffect(ClipNr_, volume);
    }

    public void playEffect(int ClipNr_, float Volume_)
    {
        if ((uint)ClipNr_ >= (uint)allAudioClips.Count || allAudioClips[ClipNr_] is not { } clip)
        {
            Log.Warning("SoundManager - playEffect(): no clip for effect " + ClipNr_);
            return;
        }
        soundSource?.PlayOneShot(clip, Volume_);
    }

    public void setMute(bool OnOff_)
    {
        if (soundSource is not null) soundSource.Volume = OnOff_ ? 0f : 1f;
    }

    internal static void ResetInstance() => instance = null;
}
