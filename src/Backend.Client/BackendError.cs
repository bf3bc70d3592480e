using Kravel.Backend.Contracts;

namespace Kravel.Backend.Client;

/// <summary>
/// Why a request failed: the server's error code and its name, or one of the client's own
/// codes (no connection, timeout, unreadable answer). <see cref="Report"/> is the readable text for the log.
/// </summary>
public sealed class BackendError
{
    public BackendError(int code, string codeName, string message, int? httpStatus = null)
    {
        Code = code;
        CodeName = codeName;
        Message = message;
        HttpStatus = httpStatus;
    }

    internal BackendError(BackendErrorCode code, string message, int? httpStatus = null)
        : this((int)code, code.ToString(), message, httpStatus)
    {
    }

    public int Code { get; }

    public string CodeName { get; }

    public string Message { get; }

    /// <summary>Null when no HTTP answer arrived.</summary>
    public int? HttpStatus { get; }

    public bool Is(BackendErrorCode code) => Code == (int)code;

    public string Report => HttpStatus is { } status
        ? $"{CodeName} ({Code}, HTTP {status}): {Message}"
        : $"{CodeName} ({Code}): {Message}";

    public override string ToString() => Report;
}
