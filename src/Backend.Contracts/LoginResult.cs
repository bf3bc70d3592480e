/*
 * Carries a login's outcome; the client keeps its PlayerId and SessionTicket.
 */
namespace Kravel.Backend.Contracts;

public sealed record LoginResult(string PlayerId, string SessionTicket, bool NewlyCreated, DateTimeOffset ExpiresAt);
