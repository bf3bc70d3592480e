namespace Kravel.Engine.Core;

/// <summary>Frame time, game time (scaled) and real time. Written only by the frame loop.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaSeconds = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game seconds since start-up (scaled; stands still at time scale 0).</summary>
    public double TimeSeconds { get; internal set; }
    public float Time => (float)TimeSeconds;
    public double UnscaledTimeSeconds { get; internal set; }
    /// <summary>Wall-clock seconds since the runtime was created (the headless host reports its simulated time).</summary>
    public float RealtimeSinceStartup => (float)UnscaledTimeSeconds;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaSeconds;
    public long FrameCount { get; internal set; }
    /// <summary>Frames per second the host aims for; -1 means the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>True while the frame loop is inside a physics step (fixed updates and contacts).</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }
}
