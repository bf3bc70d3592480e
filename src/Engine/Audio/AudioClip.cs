namespace Kravel.Engine.Audio;

/// <summary>A loaded sound. The device keeps the samples; the clip is the handle game code holds.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string path, float lengthSeconds, object? deviceData = null) : base(path)
    {
        LengthSeconds = lengthSeconds;
        DeviceData = deviceData;
    }

    public float LengthSeconds { get; }

    /// <summary>What the audio device loaded for this clip (null on a silent device).</summary>
    public object? DeviceData { get; }
}
