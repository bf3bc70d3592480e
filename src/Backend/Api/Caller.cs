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

    public static async ValueTask<Caller?> BindAsync(HttpContext context)
    {
        var settings = context.RequestServices.GetRequiredService<BackendSettings>();
        var isAdmin = settings.AdminKey is { } key
            && context.Request.Headers[AdminKeyHeader].ToString() is { Length: > 0 } given
            && KeysMatch(key, given);
        string? playerId = null;
        var authorization = context.Request.Headers.Authorization.ToString();
        if (authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            var ticket = authorization["Bearer ".Length..].Trim();
            if (ticket.Length is > 0 and <= 256)
            {
                var hash = SessionTickets.Hash(ticket);
                var now = settings.Time.Micros();
                var cache = context.RequestServices.GetRequiredService<SessionCache>();
                playerId = cache.Find(hash, now);
                if (playerId is null)
                {
                    var players = context.RequestServices.GetRequiredService<PlayerStore>();
                    if (await players.FindSessionAsync(hash, now, context.RequestAborted) is var (found, expiresAt))
                    {
                        cache.Add(hash, found, expiresAt);
                        playerId = found;
                    }
                }
            }
        }
        return new Caller(playerId, isAdmin);
    }

    // Hashing first gives equal lengths, so the comparison takes the same time whatever the guess.
    private static bool KeysMatch(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));
}
