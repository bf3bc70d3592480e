/*
 * Exercises the raylib audio device from opening to disposal, using ALSA's null device and tones
 * written on the spot. The environment must point at the null configuration before the device
 * opens. Two overlapping one-shots have to end by themselves, while a loop plays on until stopped.
 */
using System.Runtime.InteropServices;

namespace Kravel.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public partial class AudioDeviceTests
{
    /// <summary>
    /// Native code reads the C environment, which Environment.SetEnvironmentVariable does not
    /// change on Unix.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Writes a 440 Hz sine as 16-bit mono PCM; 0.5 seconds give 11,025 samples, or 22,050 data
    /// bytes.
    /// </summary>
    private static string Wav(string dir, float seconds)
    {
        const int rate = 22050;
        int samples = (int)(rate * seconds);
        string path = Path.Combine(dir, $"tone{seconds}.wav");
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size counts what follows its own field: 36 header bytes plus the data.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // In order: chunk length, PCM format, one channel, sample rate, bytes per second, bytes
        // per frame and bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        return path;
    }

    [SkippableFact]
    public void Plays_one_shots_and_loops_on_a_real_device()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the null ALSA device is a Linux trick");
        string dir = Path.Combine(Path.GetTempPath(), "kravel-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A null sound card, so the device opens for real without hardware (it plays unpaced).
        string conf = Path.Combine(dir, "asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        setenv("ALSA_CONFIG_PATH", conf, 1);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var device = new RaylibAudioDevice(log);
        try
        {
            Skip.IfNot(device.Open(), "ALSA's null device could not be opened here");
            // Opening must not have logged anything.
            Assert.Empty(sink.Entries);
            var shot = device.LoadClip(Wav(dir, 0.3f));
            Assert.Equal(0.3f, shot.LengthSeconds, 2);
            var music = device.LoadClip(Wav(dir, 0.5f));

            int a = device.Play(shot, 0.5f, 1f, loop: false);
            int b = device.Play(shot, 0.5f, 1.5f, loop: false); // the same clip twice at once: they mix
            int loop = device.Play(music, 1f, 1f, loop: true);
            // Playing one clip twice must give two different handles, neither of them 0.
            Assert.True(a != 0 && b != 0 && a != b && loop != 0);
            device.SetVolume(a, 0.1f);
            device.SetPitch(loop, 0.8f);

            // The deadline turns a sound that never ends into a failed assertion instead of a
            // hanging test.
            var until = DateTime.UtcNow.AddSeconds(5);
            while ((device.IsPlaying(a) || device.IsPlaying(b)) && DateTime.UtcNow < until)
            {
                device.Update();
                Thread.Sleep(5);
            }
            Assert.False(device.IsPlaying(a));
            Assert.False(device.IsPlaying(b));
            device.Update();
            Assert.True(device.IsPlaying(loop)); // a loop outlasts its clip

            device.Stop(loop);
            Assert.False(device.IsPlaying(loop));
            device.Stop(loop); // stopping twice is harmless
            Assert.Throws<FileNotFoundException>(() => device.LoadClip(Path.Combine(dir, "missing.wav")));
        }
        finally
        {
            // Disposed before the folder with its clips goes. The using disposes it again on
            // leaving the method, so Dispose must bear a second call.
            device.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }
}
