namespace Kravel.Backend;

/// <summary>
/// Abuse limits. Each is a token bucket that refills evenly over a minute (accounts: over an
/// hour), so a short burst up to the limit passes and a steady flood gets 429. 0 turns a limit off.
/// The defaults leave a real player far below every limit: the game posts a score per level,
/// sends analytics every few seconds at most and logs in at each level start.
/// </summary>
public sealed class RateLimitSettings
{
    /// <summary>Analytics batches per client address and minute.</summary>
    public int AnalyticsBatchesPerMinute { get; set; } = 60;

    /// <summary>New accounts per client address and hour; logins of existing accounts are not counted.</summary>
    public int AccountsPerHour { get; set; } = 30;

    /// <summary>Score posts per session and minute.</summary>
    public int ScorePostsPerMinute { get; set; } = 30;

    /// <summary>Display-name changes per session and minute.</summary>
    public int RenamesPerMinute { get; set; } = 10;
}
