using System.Security.Cryptography;

namespace Kravel.Backend.Api;

/// <summary>Tickets are 256 random bits; the database only ever sees their SHA-256.</summary>
internal static class SessionTickets
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Characters of a ticket's hash in hex.</summary>
    public const int HashLength = SHA256.HashSizeInBytes * 2;

    /// <summary>Longest ticket a request may carry; longer ones are no ticket of ours.</summary>
    public const int MaxLength = 256;

    public static string Hash(string ticket)
    {
        Span<char> hash = stackalloc char[HashLength];
        Hash(ticket, hash);
        return new string(hash);
    }

    /// <summary>The hash into <paramref name="destination"/> (<see cref="HashLength"/> characters), without a heap allocation.</summary>
    public static void Hash(ReadOnlySpan<char> ticket, Span<char> destination)
    {
        if (ticket.Length > MaxLength)
            throw new ArgumentException($"A ticket has at most {MaxLength} characters.", nameof(ticket));
        Span<byte> utf8 = stackalloc byte[MaxLength * 3];
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(utf8[..System.Text.Encoding.UTF8.GetBytes(ticket, utf8)], digest);
        Convert.TryToHexString(digest, destination, out _);
    }

    public static string NewJobId() => Base64Url(RandomNumberGenerator.GetBytes(16));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
