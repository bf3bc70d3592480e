/*
 * Wraps the error body, which the client unwraps into a BackendError.
 */
namespace Kravel.Backend.Contracts;

public sealed record ErrorResponse(ErrorBody Error);
