/*
 * Carries the answer to a rename, with the player it concerns.
 */
namespace Kravel.Backend.Contracts;

public sealed record DisplayNameResult(string PlayerId, string DisplayName);
