namespace Kravel.Game.Tests;

/// <summary>Writes silent 16-bit mono PCM WAV files of a given length, for clips with a real play time.</summary>
public static class TestWav
{
    public static string Write(string directory, string name, float seconds, int sampleRate = 8000)
    {
        var path = Path.Combine(directory, name);
        int samples = (int)(seconds * sampleRate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        return path;
    }
}
