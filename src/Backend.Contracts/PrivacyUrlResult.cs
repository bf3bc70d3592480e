/*
 * Carries the privacy page's URL, built by the server's PublicBase method.
 */
namespace Kravel.Backend.Contracts;

public sealed record PrivacyUrlResult(string Url);
