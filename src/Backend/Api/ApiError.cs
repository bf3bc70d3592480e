/*
 * Turns a backend error code into the JSON body and HTTP status that a handler returns. Of joins
 * Body and StatusOf, so a handler picks a code and a message and the status follows from the code.
 * ForBareStatus goes the other way: it starts from a status that is already set and finds a code
 * and a general text for it. The two directions are not exact inverses: a bare 409 gets the code
 * InvalidRequest, which StatusOf maps to 400.
 */
using Kravel.Backend.Contracts;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Kravel.Backend.Api;

/// <summary>The one shape of every error answer: <c>{error:{code,name,message}}</c> with a fitting HTTP status.</summary>
internal static class ApiError
{
    public static JsonHttpResult<ErrorResponse> Of(BackendErrorCode code, string message) =>
        TypedResults.Json(Body(code, message), statusCode: StatusOf(code));

    /// <summary>
    /// The code goes out twice, as its number and as the name of its enum member, so renaming or
    /// renumbering a member changes what clients receive.
    /// </summary>
    public static ErrorResponse Body(BackendErrorCode code, string message) => new(new ErrorBody((int)code, code.ToString(), message));

    /// <summary>
    /// Several codes share one status: StatisticNotFound and JobNotFound both give 404, so only the
    /// code in the body tells them apart. A code without an arm here falls through to 500, so a new
    /// error that is the caller's doing needs its own arm.
    /// </summary>
    public static int StatusOf(BackendErrorCode code) => code switch
    {
        BackendErrorCode.InvalidRequest or BackendErrorCode.InvalidParams or BackendErrorCode.StatisticVersionInvalid
            or BackendErrorCode.InvalidDisplayName => StatusCodes.Status400BadRequest,
        BackendErrorCode.NotAuthenticated => StatusCodes.Status401Unauthorized,
        BackendErrorCode.Forbidden => StatusCodes.Status403Forbidden,
        BackendErrorCode.NotFound or BackendErrorCode.AccountNotFound or BackendErrorCode.PlayerNotFound
            or BackendErrorCode.StatisticNotFound or BackendErrorCode.JobNotFound => StatusCodes.Status404NotFound,
        BackendErrorCode.MethodNotAllowed => StatusCodes.Status405MethodNotAllowed,
        BackendErrorCode.NameNotAvailable => StatusCodes.Status409Conflict,
        BackendErrorCode.RequestTooLarge => StatusCodes.Status413PayloadTooLarge,
        BackendErrorCode.UnsupportedMediaType => StatusCodes.Status415UnsupportedMediaType,
        BackendErrorCode.ServiceUnavailable or BackendErrorCode.StorageFull => StatusCodes.Status503ServiceUnavailable,
        BackendErrorCode.TooManyRequests => StatusCodes.Status429TooManyRequests,
        _ => StatusCodes.Status500InternalServerError,
    };

    /// <summary>For answers that the framework produced without a body (routing, binding, size limits).</summary>
    public static ErrorResponse ForBareStatus(int status) => status switch
    {
        400 => Body(BackendErrorCode.InvalidRequest,
            "The request is malformed: the body is missing or is not JSON of the expected shape, or a parameter has the wrong type."),
        401 => Body(BackendErrorCode.NotAuthenticated, "This call needs 'Authorization: Bearer <sessionTicket>'."),
        404 => Body(BackendErrorCode.NotFound, "There is no such resource."),
        405 => Body(BackendErrorCode.MethodNotAllowed, "This resource does not take that HTTP method."),
        413 => Body(BackendErrorCode.RequestTooLarge, "The request body is too large."),
        429 => Body(BackendErrorCode.TooManyRequests, "Too many requests; try again later."),
        415 => Body(BackendErrorCode.UnsupportedMediaType, "The request body must be JSON ('Content-Type: application/json')."),
        503 => Body(BackendErrorCode.ServiceUnavailable, "The service is not available right now; try again later."),
        _ when status >= 500 => Body(BackendErrorCode.InternalError, "The server failed to answer this request."),
        _ => Body(BackendErrorCode.InvalidRequest, $"The request was refused (HTTP {status})."),
    };
}
