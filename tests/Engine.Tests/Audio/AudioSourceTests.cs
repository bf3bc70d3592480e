namespace Kravel.Engine.Tests.Audio;

/// <summary>The looping player that hazards drive every frame: volume and pitch follow a playing voice, the playing query follows the device.</summary>
public class AudioSourceTests
{
    [Fact]
    public void Pitch_and_volume_reach_the_running_voice_and_the_next_play_and_is_playing_tracks_the_device()
    {
        var host = new HeadlessHost();
        var device = (SilentAudioDevice)host.Runtime.Audio;
        var go = host.Runtime.Scenes.CreateScene("A").CreateObject("Rotor");
        var source = go.AddComponent<AudioSource>();
        source.Clip = new AudioClip("loop_rotor.wav", 2f);
        source.Loop = true;

        // Set before playing: the voice starts with them.
        source.Pitch = 0.5f;
        source.Volume = 0.25f;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        var voice = Assert.Single(device.Voices.Values);
        Assert.Equal((0.5f, 0.25f, true), (voice.Pitch, voice.Volume, voice.Loop));

        // Changed while it plays: the same voice follows, no restart.
        source.Pitch = 1.3f;
        source.Volume = 2f; // the player's limit is 1
        Assert.Equal((1.3f, 1f), (voice.Pitch, voice.Volume));
        Assert.Single(device.Voices);
        host.RunSeconds(3f);
        Assert.True(source.IsPlaying); // a loop outlasts its clip

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.True(voice.Stopped);

        // A one-shot main clip ends by itself after its length at its pitch.
        source.Loop = false;
        source.Pitch = 2f;
        source.Play();
        host.RunSeconds(0.9f);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(source.IsPlaying);
    }
}
