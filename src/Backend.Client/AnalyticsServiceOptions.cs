namespace Kravel.Backend.Client;

public sealed class AnalyticsServiceOptions
{
    /// <summary>Events kept for later delivery at most; further events are refused with SizeLimitReached.</summary>
    public int MaxQueuedEvents { get; set; } = 1000;

    public int BatchSize { get; set; } = 50;

    /// <summary>How long a new event waits for companions before a batch goes out.</summary>
    public TimeSpan BatchDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Pause after a failed delivery; doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromMinutes(1);

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);
}
