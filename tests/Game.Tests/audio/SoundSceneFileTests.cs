/*
 * Runs both audio managers from a scene file rather than from code, to check that clips, volumes
 * and the music source reference are read from JSON. The test writes WAV files and a Game.json
 * into a temporary assets folder, points the scene provider at it, and starts the scene. It then
 * compares what the silent device played with what was written.
 */
using Kravel.Engine;

namespace Kravel.Game.Tests;

/// <summary>The managers as a designer sets them up: in a scene file, with clips loaded from WAV files.</summary>
public class SoundSceneFileTests : GameTest
{
    [Fact]
    public void The_clip_table_and_volumes_come_from_the_scene_file()
    {
        var root = Directory.CreateTempSubdirectory("kravel-assets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "scenes"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "audio"));
            TestWav.Write(Path.Combine(root.FullName, "audio"), "music_loop.wav", 2f);
            var clips = new List<string>();
            var volumes = new List<string>();
            for (int i = 0; i < 16; i++)
            {
                TestWav.Write(Path.Combine(root.FullName, "audio"), $"sfx{i:00}.wav", 0.3f);
                // Entry 5 is a JSON null, so the list must keep its place for the later numbers to
                // stay aligned.
                clips.Add(i == 5 ? "null" : $"\"audio/sfx{i:00}.wav\"");
                // Volumes rise from 0.05 to 0.8, so a shifted table shows up as a wrong volume.
                // The invariant culture keeps a decimal point, since a comma would split the
                // number in the JSON array.
                volumes.Add((0.05f * (i + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            File.WriteAllText(Path.Combine(root.FullName, "scenes", "Game.json"), $$"""
                {
                  "objects": [
                    { "name": "MusicManager", "components": [
                        { "type": "AudioSource", "id": "music", "Clip": "audio/music_loop.wav", "Loop": true },
                        { "type": "MusicManager", "musicSource": { "ref": "music" } } ] },
                    { "name": "SoundManager", "components": [
                        { "type": "AudioSource" },
                        { "type": "SoundManager", "allAudioClips": [{{string.Join(", ", clips)}}], "allVolumes": [{{string.Join(", ", volumes)}}] } ] }
                  ]
                }
                """);
            // Must be set before Start, which loads "Game" through the current provider.
            Host.Runtime.Scenes.Provider = new JsonSceneProvider(root.FullName, GameComponents.CreateRegistry(), Host.Runtime);

            Host.Start("Game");
            Host.RunFrames(1);
            var device = (SilentAudioDevice)Host.Runtime.Audio;
            MusicManager.instance!.playMusic();
            SoundManager.instance!.playEffect(15);
            SoundManager.instance.playEffect(5);

            Assert.Equal(16, SoundManager.instance.allAudioClips.Count);
            // Effect 5 was requested too but is missing here, because its entry is empty.
            Assert.Equal(new[] { "music_loop.wav", "sfx15.wav" }, device.Played.Select(c => Path.GetFileName(c.Path)));
            // Entry 15 was written as 0.05 · 16 = 0.8.
            Assert.Equal(0.8f, device.Voices.Values.Single(v => v.Clip.Path.EndsWith("sfx15.wav")).Volume, 0.0001f);
            Assert.True(device.Voices.Values.Single(v => v.Clip.Path.EndsWith("music_loop.wav")).Loop);
            Assert.Equal(0.3f, device.Played[1].LengthSeconds, 0.001f);
        }
        finally { root.Delete(recursive: true); }
    }
}
