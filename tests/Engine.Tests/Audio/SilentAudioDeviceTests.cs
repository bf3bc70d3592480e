/*
 * Runs the silent audio device on a clock the test moves by hand, to check which voices it keeps
 * as clips end.
 */
namespace Kravel.Engine.Tests.Audio;

public class SilentAudioDeviceTests
{
    [Fact]
    public void Finished_and_stopped_voices_are_dropped_while_loops_and_sounding_ones_stay()
    {
        double now = 0;
        var device = new SilentAudioDevice(() => now);
        var shot = new AudioClip("shot.wav", 0.5f);
        int loop = device.Play(new AudioClip("music.wav", 2f), 1, 1, loop: true);
        // Each 0.5 s shot is over before the next one starts 1 s later, so keeping finished voices
        // would leave 200 stale keys.
        for (int i = 0; i < 200; i++)
        {
            device.Play(shot, 1, 1, loop: false);
            now += 1;
        }
        int stopped = device.Play(shot, 1, 1, loop: false);
        device.Stop(stopped);
        int sounding = device.Play(shot, 1, 1, loop: false);

        Assert.Equal(new[] { loop, sounding }, device.Voices.Keys.Order());
        Assert.True(device.IsPlaying(loop) && device.IsPlaying(sounding));
        Assert.False(device.IsPlaying(stopped));
        Assert.Empty(device.Played); // no history unless asked for
    }
}
