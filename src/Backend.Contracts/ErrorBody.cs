/*
 * Describes a failure; the client needs both Name and Message to accept it.
 */
namespace Kravel.Backend.Contracts;

public sealed record ErrorBody(int Code, string Name, string Message);
