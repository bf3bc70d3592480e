using System.Security.Cryptography;
using System.Text;
using Kravel.Backend.Contracts;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.DependencyInjection;

namespace Kravel.Backend.Api;

/// <summary>
/// Who is calling: the player of a valid session ticket, and/or an operator holding the admin
/// key. Bound as a handler parameter, so each handler states that it needs one.
/// </summary>
internal sealed record Caller(string? PlayerId, bool IsAdmin)
{
    public const string AdminKeyHeader = "X-Kravel-Admin-Key";

    public static readonly JsonHttpResult<ErrorResponse> NotAuthenticated =
        ApiError.Of(BackendErrorCode.NotAuthenticated, "The session ticket is missing, unknown or expired; log in again.");

    public bool MayActOn(string playerId) => IsAdmin || string.Equals(PlayerId, playerId, StringComparison.Ordinal);

    // Most requests carry a ticket this server has seen: that path hashes and looks up on the
    // stack and completes at once; only a miss allocates and goes to the database.
    public static ValueTask<Caller?> BindAsync(HttpContext context)
    {
        var settings = context.RequestServices.GetRequiredService<BackendSettings>();
        var isAdmin = settings.AdminKey is { } key
            && context.Request.Headers[AdminKeyHeader].ToString() is { Length: > 0 } given
            && KeysMatch(key, given);
        var authorization = context.Request.Headers.Authorization.ToString();
        if (!authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return new(new Caller(null, isAdmin));
        var ticket = authorization.AsSpan("Bearer ".Length).Trim();
        if (ticket.Length is 0 or > SessionTickets.MaxLength)
            return new(new Caller(null, isAdmin));
        Span<char> hash = stackalloc char[SessionTickets.HashLength];
        SessionTickets.Hash(ticket, hash);
        var now = settings.Time.Micros();
        var cache = context.RequestServices.GetRequiredService<SessionCache>();
        if (cache.Find(hash, now) is { } playerId)
            return new(new Caller(playerId, isAdmin));
        return LookUpAsync(context, cache, new string(hash), now, isAdmin);
    }

    private static async ValueTask<Caller?> LookUpAsync(HttpContext context, SessionCache cache, string hash, long now, bool isAdmin)
    {
        var players = context.RequestServices.GetRequiredService<PlayerStore>();
        if (await players.FindSessionAsync(hash, now, context.RequestAborted) is not var (found, expiresAt))
            return new Caller(null, isAdmin);
        cache.Add(hash, found, expiresAt);
        return new Caller(found, isAdmin);
    }

    // Hashing first gives equal lengths, so the comparison takes the same time whatever the guess.
    private static bool KeysMatch(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));
}
