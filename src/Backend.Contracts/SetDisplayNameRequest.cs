/*
 * Carries only the wanted name; the player id travels in the path.
 */
namespace Kravel.Backend.Contracts;

public sealed record SetDisplayNameRequest(string? DisplayName);
