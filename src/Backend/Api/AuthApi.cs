/*
 * Logs a player in by custom id and hands out a new session ticket. The handler checks the id,
 * asks the limiter whether this address may create an account, and leaves the rest to one call to
 * PlayerStore. The outcome decides between success and two different refusals. After a success the
 * limiter and the session cache are brought into line with what the store did.
 */
using Kravel.Backend.Contracts;
using Kravel.Backend.Ranking;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Kravel.Backend.Api;

internal static class AuthApi
{
    public static RouteGroupBuilder MapAuthApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/api/v1/auth");
        group.MapPost("/custom-id", LoginWithCustomId);
        return group;
    }

    public static async Task<Results<Ok<LoginResult>, JsonHttpResult<ErrorResponse>>> LoginWithCustomId(
        CustomIdLoginRequest request, PlayerStore players, SessionCache sessions, BackendSettings settings, AccountCreationLimiter accounts,
        HttpContext context, CancellationToken cancellationToken)
    {
        if (Validation.CustomIdProblem(request.CustomId) is { } problem)
            return ApiError.Of(BackendErrorCode.InvalidParams, problem);
        var ticket = SessionTickets.New();
        var now = settings.Time.GetUtcNow();
        var expires = now + settings.SessionLifetime;
        var address = AbuseLimits.AddressOf(context);
        // Over the limit an address may still log in to the accounts it has; it only cannot make new ones.
        var mayCreate = request.CreateAccount && accounts.MayCreate(address);
        // The store gets only the ticket's hash; the plain ticket goes out in the answer below.
        // CancellationToken.None keeps a client that hangs up from cancelling the write.
        var outcome = await players.LoginAsync(request.CustomId!, mayCreate, PlayerIds.New(), SessionTickets.Hash(ticket),
            Clock.ToMicros(now), Clock.ToMicros(expires), CancellationToken.None);
        // A null outcome means no account to log in to. If the client asked for a new one, the
        // limiter is taken as the reason (429); otherwise the id is unknown (404).
        if (outcome is null && request.CreateAccount)
        {
            context.Response.Headers.RetryAfter = AbuseLimits.RetryAfterSeconds(accounts.PerToken);
            return ApiError.Of(BackendErrorCode.TooManyRequests, "Too many new accounts from this address; try again later.");
        }
        if (outcome is null)
            return ApiError.Of(BackendErrorCode.AccountNotFound, "No account has this custom id; log in with 'createAccount': true to create one.");
        // Counted only once an account was really made, so logins to existing accounts use up
        // nothing.
        if (outcome.NewlyCreated)
            accounts.Created(address);
        // Caller asks the cache before the database, so a dropped ticket left there would still be
        // accepted.
        sessions.Evict(outcome.DroppedTickets);
        return TypedResults.Ok(new LoginResult(outcome.PlayerId, ticket, outcome.NewlyCreated, expires));
    }
}
