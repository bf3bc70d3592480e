namespace Kravel.Backend.Contracts;

/// <summary>
/// Answer to one analytics event, both from the client's queue (at once) and from the server
/// (per event of a batch).
/// </summary>
public enum AnalyticsResultCode
{
    Ok = 0,
    InvalidData = 1,
    SizeLimitReached = 2,
    NotInitialized = 3,
}
