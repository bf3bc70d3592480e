/*
 * Checks that the music and sound managers outlive scene loads, ignore repeated music requests,
 * and mute and play effects at the right volume. The constructor registers a "Game" scene built in
 * code, which creates both managers afresh on each load and counts those builds. Each test starts
 * that scene, runs one frame, and then works through the static instances of the managers. Results
 * are read from the silent audio device, which lists the clips played and the voices still
 * sounding.
 */
using Kravel.Engine;

namespace Kravel.Game.Tests;

public class AudioManagerTests : GameTest
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("kravel-audio-");
    private readonly CodeSceneProvider scenes;
    private int gameScenesBuilt;

    /// <summary>
    /// The provider is created here so that one and the same object reaches the base class and the
    /// scenes field; scenes added to it later are then visible to the host.
    /// </summary>
    public AudioManagerTests() : this(new CodeSceneProvider()) { }

    private AudioManagerTests(CodeSceneProvider provider) : base(provider)
    {
        scenes = provider;
        var music = Audio.LoadClip(TestWav.Write(dir.FullName, "music.wav", 4f));
        // Sixteen clips give valid effect numbers 0 to 15. Half a second is long enough to overlap
        // other effects and short enough to run out within a test.
        var clips = Enumerable.Range(0, 16).Select(i => (AudioClip?)Audio.LoadClip(TestWav.Write(dir.FullName, $"sfx{i:00}.wav", 0.5f))).ToList();
        clips[3] = null; // entries nothing plays may stay empty
        scenes.Add("Game", scene =>
        {
            // Counted before the managers are built, so it is 1 for the first load and higher for
            // later ones, which the volume table below depends on.
            gameScenesBuilt++;
            var m = scene.CreateObject("MusicManager");
            var ms = m.AddComponent(new AudioSource { Clip = music, Loop = true });
            m.AddComponent(new MusicManager { musicSource = (AudioSource)ms });
            var s = scene.CreateObject("SoundManager");
            s.AddComponent<AudioSource>();
            // Volumes that tell a second copy apart from the first.
            s.AddComponent(new SoundManager { allAudioClips = clips, allVolumes = Enumerable.Range(0, 16).Select(i => gameScenesBuilt == 1 ? 0.6f : 0.1f).ToList() });
            scene.CreateObject("Level stuff");
        });
    }

    private SilentAudioDevice Audio => (SilentAudioDevice)Host.Runtime.Audio;

    /// <summary>
    /// Filters by IsPlaying because the device's voice table alone does not say whether a voice is
    /// still running.
    /// </summary>
    private IEnumerable<SilentAudioDevice.Voice> Sounding() =>
        Audio.Voices.Where(v => Audio.IsPlaying(v.Key)).Select(v => v.Value);

    public override void Dispose()
    {
        // The base class goes first, so the host is done with the clips before their directory is
        // deleted.
        base.Dispose();
        dir.Delete(recursive: true);
    }

    [Fact]
    public void Both_managers_survive_two_scene_loads_and_later_copies_remove_themselves()
    {
        Host.Start("Game");
        Host.RunFrames(1);
        var music = MusicManager.instance!;
        var sound = SoundManager.instance!;
        Assert.NotNull(music);
        Assert.NotNull(sound);
        music.playMusic();
        Host.RunFrames(30);

        // The variable is also the expected build count: Start made build 1, so the two loads here
        // make builds 2 and 3.
        for (int load = 2; load <= 3; load++)
        {
            Host.Runtime.Scenes.LoadScene("Game");
            Host.RunFrames(1);
            Assert.Equal(load, gameScenesBuilt);
            Assert.Same(music, MusicManager.instance);
            Assert.Same(sound, SoundManager.instance);
            Assert.Single(Host.Runtime.FindObjectsOfType<MusicManager>());
            Assert.Single(Host.Runtime.FindObjectsOfType<SoundManager>());
            Assert.False(music.IsDestroyed);
            // Living in the persistent scene is what keeps the manager alive when "Game" is
            // replaced.
            Assert.Equal(SceneManager.PersistentSceneName, music.GameObject.Scene!.Name);

            // The scene's game code asks for the music again: the running track goes on.
            MusicManager.instance!.playMusic();
            Host.RunFrames(10);
        }
        // One entry after three playMusic calls over three loads proves the track was never
        // restarted, and one sounding voice proves no copy plays beside it.
        Assert.Single(Audio.Played, c => c.Path.EndsWith("music.wav"));
        Assert.Single(Sounding());

        // The first manager's settings count.
        SoundManager.instance!.playEffect(0);
        // The first build uses 0.6 and later ones 0.1, so 0.1 here would mean a later copy had
        // taken over.
        Assert.Equal(0.6f, Sounding().Single(v => v.Clip.Path.EndsWith("sfx00.wav")).Volume, 0.0001f);
    }

    [Fact]
    public void Music_is_not_restarted_while_playing_and_starts_over_after_a_stop()
    {
        Host.Start("Game");
        Host.RunFrames(1);
        var m = MusicManager.instance!;
        m.playMusic();
        m.playMusic();
        Assert.Single(Audio.Played);
        Assert.True(m.musicSource!.IsPlaying);

        m.stopMusic();
        Assert.Empty(Sounding());
        m.playMusic();
        // Two plays from three calls: the second call was ignored because the music was running,
        // the third counted because it had been stopped.
        Assert.Equal(2, Audio.Played.Count);
        Assert.Single(Sounding());

        m.setMute(true);
        // The voice is still in the sounding list at volume 0, so mute changes the volume and does
        // not stop the track.
        Assert.Equal(0f, Sounding().Single().Volume);
        m.setMute(false);
        Assert.Equal(1f, Sounding().Single().Volume);
    }

    [Fact]
    public void Muting_silences_effects_already_sounding_and_those_started_while_muted()
    {
        Host.Start("Game");
        Host.RunFrames(1);
        var s = SoundManager.instance!;
        s.playEffect(7);
        s.playEffect(8);
        Assert.Equal(new[] { 0.6f, 0.6f }, Sounding().Select(v => v.Volume));

        s.setMute(true);
        Assert.All(Sounding(), v => Assert.Equal(0f, v.Volume));
        s.playEffect(13);
        // An effect started while muted still gets a voice, so it can become audible when mute
        // ends before the clip does.
        Assert.Equal(3, Sounding().Count());
        Assert.All(Sounding(), v => Assert.Equal(0f, v.Volume));

        s.setMute(false);
        Assert.Equal(3, Audio.Played.Count); // nothing replayed
        Assert.All(Sounding(), v => Assert.Equal(0.6f, v.Volume, 0.0001f));

        // An explicit volume replaces the 0.6 from the table.
        s.playEffect(14, 0.25f);
        Assert.Equal(0.25f, Sounding().Single(v => v.Clip.Path.EndsWith("sfx14.wav")).Volume, 0.0001f);

        // The clips were half a second long.
        Host.RunSeconds(0.6f);
        Assert.Empty(Sounding());
    }

    /// <summary>
    /// The cases are the empty entry 3, the first number past the end of the 16 entries, and a
    /// negative number.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(-1)]
    public void An_effect_without_a_clip_is_skipped_with_a_warning(int nr)
    {
        Host.Start("Game");
        Host.RunFrames(1);
        SoundManager.instance!.playEffect(nr);
        Assert.Empty(Audio.Played);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Text == "SoundManager - playEffect(): no clip for effect " + nr);
    }
}
