using System.Security.Cryptography;

namespace Kravel.Backend.Api;

/// <summary>Tickets are 256 random bits; the database only ever sees their SHA-256.</summary>
internal static class SessionTickets
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string ticket) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket)));

    public static string NewJobId() => Base64Url(RandomNumberGenerator.GetBytes(16));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
