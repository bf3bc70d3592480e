/*
 * Carries the custom id; no account is requested unless CreateAccount is set.
 */
namespace Kravel.Backend.Contracts;

public sealed record CustomIdLoginRequest(string? CustomId, bool CreateAccount = false);
