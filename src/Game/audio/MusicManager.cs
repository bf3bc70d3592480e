using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// The one background-music player. Lives on an object of the game scene and survives scene
/// loads, so a reloaded "Game" scene (every new run) does not restart the track.
/// </summary>
public sealed class MusicManager : Component
{
    public static MusicManager? instance;

    /// <summary>Set in the scene with the music clip; an AudioSource on the same object is used otherwise.</summary>
    public AudioSource? musicSource;

    protected override void OnCreate()
    {
        if (instance is null || instance.IsDestroyed) instance = this;
        else if (instance != this)
        {
            // The copy that arrives with a reloaded scene; the first manager's settings count.
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        musicSource ??= GetComponent<AudioSource>();
        if (musicSource is null) Log.Warning("MusicManager - OnCreate(): no musicSource set, music stays silent");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void playMusic()
    {
        if (musicSource is null || musicSource.IsPlaying) return;
        musicSource.Play();
    }

    public void stopMusic() => musicSource?.Stop();

    public void setMute(bool OnOff_)
    {
        if (musicSource is not null) musicSource.Volume = OnOff_ ? 0f : 1f;
    }

    internal static void ResetInstance() => instance = null;
}
