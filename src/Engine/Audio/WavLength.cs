/*
 * Walks the chunks of a RIFF file and divides the data size by the byte rate; read errors such as
 * a missing or truncated file also give 0.
 */
namespace Kravel.Engine.Audio;

/// <summary>Reads the play length of a PCM WAV file from its header; 0 when unknown.</summary>
public static class WavLength
{
    public static float TryRead(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            using var r = new BinaryReader(fs);
            if (new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            // A chunk starts with 8 bytes, id and size. Skipped chunks are padded to even length,
            // so size 5 moves on by 6.
            while (fs.Position + 8 <= fs.Length)
            {
                string id = new(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    // These 8 bytes and the byte rate make the 12 subtracted below.
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    fs.Position += size - 12;
                }
                else if (id == "data")
                {
                    // For example, 176400 bytes at 88200 per second last 2 seconds.
                    return byteRate > 0 ? (float)size / byteRate : 0;
                }
                else fs.Position += size + (size & 1);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException) { }
        return 0;
    }
}
