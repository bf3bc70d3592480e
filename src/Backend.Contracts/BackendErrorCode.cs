namespace Kravel.Backend.Contracts;

/// <summary>
/// Codes of the <c>{error:{code,name,message}}</c> body. The numbers are part of the wire
/// format: never renumber. Codes below 100 never come from the server; the client makes them
/// for failures on the way (no connection, timeout, unreadable answer).
/// </summary>
public enum BackendErrorCode
{
    ConnectionFailed = 1,
    Timeout = 2,
    InvalidResponse = 3,
    Cancelled = 4,
    NotLoggedIn = 5,

    InvalidRequest = 1000,
    InvalidParams = 1001,
    RequestTooLarge = 1002,
    NotFound = 1003,
    MethodNotAllowed = 1004,
    UnsupportedMediaType = 1005,
    NotAuthenticated = 1010,
    Forbidden = 1020,
    AccountNotFound = 1030,
    PlayerNotFound = 1031,
    StatisticNotFound = 1040,
    StatisticVersionInvalid = 1041,
    InvalidDisplayName = 1057,
    NameNotAvailable = 1058,
    JobNotFound = 1060,
    ServiceUnavailable = 1090,
    StorageFull = 1091,
    TooManyRequests = 1095,
    InternalError = 1099,
}
