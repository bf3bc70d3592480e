/*
 * Renames, exports and deletes player accounts over HTTP. Each handler starts with Refused, so a
 * caller without the right to a player learns nothing about whether it exists. Renaming and
 * deleting touch both PlayerStore and Leaderboards, and do so inside WithPlayerLockAsync so that
 * changes to the same player do not interleave. Export and deletion answer with a job id, under
 * which JobsApi shows the stored receipt.
 */
using System.Text.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Ranking;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Kravel.Backend.Api;

/// <summary>
/// The account operations. Each acts only on the caller's own player (from the session) unless
/// the caller holds the operator's admin key; the game itself holds no secret.
/// </summary>
internal static class PlayersApi
{
    public static RouteGroupBuilder MapPlayersApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/api/v1/players/{playerId}");
        group.MapPut("/display-name", SetDisplayName).RequireRateLimiting(AbuseLimits.Renames);
        group.MapPost("/export", ExportPlayer);
        group.MapDelete("/", DeletePlayer);
        return group;
    }

    public static async Task<Results<Ok<DisplayNameResult>, JsonHttpResult<ErrorResponse>>> SetDisplayName(
        Caller caller, string playerId, SetDisplayNameRequest request, PlayerStore players, Leaderboards leaderboards,
        CancellationToken cancellationToken)
    {
        if (Refused(caller, playerId) is { } refused)
            return refused;
        // Null means the name was refused, and problem then holds the reason. After this line use
        // name, the validated form, and not request.DisplayName.
        if (Validation.DisplayName(request.DisplayName, out var problem) is not var (name, key))
            return ApiError.Of(BackendErrorCode.InvalidDisplayName, problem!);
        if (!PlayerIds.TryParse(playerId, out var player))
            return PlayerNotFound(playerId);
        var outcome = await leaderboards.WithPlayerLockAsync(player, async () =>
        {
            // The store goes first because it decides whether the name is free; the ranking
            // follows only on Changed. It gets the seq of that write, which ties the two updates
            // together. With CancellationToken.None a client that hangs up cannot cancel the
            // write.
            var (change, seq) = await players.SetDisplayNameAsync(playerId, name, key, CancellationToken.None);
            if (change == NameChange.Changed)
                await leaderboards.SetDisplayNameAsync(player, name, seq);
            return change;
        });
        return outcome switch
        {
            NameChange.Changed => TypedResults.Ok(new DisplayNameResult(playerId, name)),
            NameChange.Taken => ApiError.Of(BackendErrorCode.NameNotAvailable, $"The display name '{name}' is already taken."),
            _ => PlayerNotFound(playerId),
        };
    }

    public static async Task<Results<Ok<JobReceipt>, JsonHttpResult<ErrorResponse>>> ExportPlayer(
        Caller caller, string playerId, PlayerStore players, JobStore jobs, BackendSettings settings, CancellationToken cancellationToken)
    {
        if (Refused(caller, playerId) is { } refused)
            return refused;
        var now = settings.Time.Micros();
        // Null means there is no such player. No job has been stored at this point, so a failed
        // export leaves no receipt behind.
        if (await players.ExportAsync(playerId, now, cancellationToken) is not { } export)
            return PlayerNotFound(playerId);
        var jobId = SessionTickets.NewJobId();
        await jobs.AddExportAsync(jobId, playerId, now, JsonSerializer.Serialize(export, JsonSerializerOptions.Web), cancellationToken);
        return TypedResults.Ok(new JobReceipt(jobId));
    }

    public static async Task<Results<Ok<JobReceipt>, JsonHttpResult<ErrorResponse>>> DeletePlayer(
        Caller caller, string playerId, PlayerStore players, Leaderboards leaderboards, SessionCache sessions, BackendSettings settings,
        ILoggerFactory logging, CancellationToken cancellationToken)
    {
        if (Refused(caller, playerId) is { } refused)
            return refused;
        if (!PlayerIds.TryParse(playerId, out var player))
            return PlayerNotFound(playerId);
        var jobId = SessionTickets.NewJobId();
        var deleted = await leaderboards.WithPlayerLockAsync(player, async () =>
        {
            // Announces the deletion before the database is touched. Every path after it must
            // close the matter with the ranking: RemovePlayerAsync on success, DeleteFailedAsync
            // when the store throws or finds no player.
            await leaderboards.BeforeDeleteAsync(player);
            IReadOnlyList<string>? dropped;
            try
            {
                dropped = await players.DeleteAsync(playerId, jobId, settings.Time.Micros(), CancellationToken.None);
            }
            catch
            {
                // Tells the ranking that the player stays, then passes the same exception on, so
                // the request still fails.
                await leaderboards.DeleteFailedAsync(player);
                throw;
            }
            if (dropped is null)
            {
                await leaderboards.DeleteFailedAsync(player);
                return false;
            }
            // Runs only once the database has confirmed the deletion, so a player whose delete
            // failed does not vanish from the ranking.
            await leaderboards.RemovePlayerAsync(player);
            // Caller trusts the cache before the database, so without this the deleted player's
            // tickets would still be accepted.
            sessions.Evict(dropped);
            return true;
        });
        if (!deleted)
            return PlayerNotFound(playerId);
        logging.CreateLogger("Kravel.Backend.Players").LogInformation("PlayersApi - DeletePlayer(): player {PlayerId} deleted{By}",
            playerId, caller.PlayerId == playerId ? "" : " by an operator");
        return TypedResults.Ok(new JobReceipt(jobId));
    }

    /// <summary>
    /// Null means go ahead. Without session or admin key the answer is 401; a session for another
    /// player gets 403; an operator passes both checks.
    /// </summary>
    private static JsonHttpResult<ErrorResponse>? Refused(Caller caller, string playerId)
    {
        if (caller.PlayerId is null && !caller.IsAdmin)
            return Caller.NotAuthenticated;
        if (!caller.MayActOn(playerId))
            return ApiError.Of(BackendErrorCode.Forbidden, "A session may only act on its own player.");
        return null;
    }

    private static JsonHttpResult<ErrorResponse> PlayerNotFound(string playerId) =>
        ApiError.Of(BackendErrorCode.PlayerNotFound, $"There is no player '{playerId}'.");
}
