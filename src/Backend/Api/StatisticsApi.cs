/*
 * Takes a player's posted statistic values over HTTP, stores them and has the ranks follow. The
 * handler checks the caller first, then the whole list, and only then calls the store, so one bad
 * entry means that no entry of the request is written. The write runs under the leaderboards' lock
 * for that player, and the store is handed two leaderboard callbacks that tie the ranks to the
 * commit.
 */
using Kravel.Backend.Contracts;
using Kravel.Backend.Ranking;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Kravel.Backend.Api;

internal static class StatisticsApi
{
    public const int MaxPerRequest = 10;

    public static RouteGroupBuilder MapStatisticsApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/api/v1/statistics");
        group.MapPost("/", UpdateStatistics).RequireRateLimiting(AbuseLimits.ScorePosts);
        return group;
    }

    public static async Task<Results<Ok<UpdateStatisticsResult>, JsonHttpResult<ErrorResponse>>> UpdateStatistics(
        Caller caller, UpdateStatisticsRequest request, StatisticCatalog catalog, StatisticStore store, Leaderboards leaderboards,
        BackendSettings settings, CancellationToken cancellationToken)
    {
        // The id must be present and must parse: the parsed form picks the lock, the text form
        // goes to the store.
        if (caller.PlayerId is not { } playerId || !PlayerIds.TryParse(playerId, out var player))
            return Caller.NotAuthenticated;
        if (request.Statistics is not { Count: > 0 and <= MaxPerRequest } posted)
            return ApiError.Of(BackendErrorCode.InvalidParams, $"'statistics' must hold 1 to {MaxPerRequest} entries.");
        var updates = new List<(string, int, int)>(posted.Count);
        foreach (var update in posted)
        {
            // System.Text.Json does not enforce nullability on list elements, so a posted [null]
            // gets this far and must be caught here.
            if (update?.Name is not { Length: > 0 } name)
                return ApiError.Of(BackendErrorCode.InvalidParams, "Every statistic needs a 'name'.");
            if (!catalog.TryGetCurrentVersion(name, out var current))
                return ApiError.Of(BackendErrorCode.StatisticNotFound, $"There is no statistic named '{name}'.");
            // With current version 3, an omitted version or 3 passes; 2 and 4 are refused.
            var version = update.Version ?? current;
            if (version != current)
                return ApiError.Of(BackendErrorCode.StatisticVersionInvalid, $"Statistic '{name}' takes values for version {current} only, not {version}.");
            if (updates.Exists(u => u.Item1 == name))
                return ApiError.Of(BackendErrorCode.InvalidParams, $"Statistic '{name}' appears twice.");
            updates.Add((name, version, update.Value));
        }
        // Not cancelled with the request: once the write starts, the ranks must learn how it ended.
        // They are applied for the whole commit before it answers, with the player's stripe held;
        // a post the ranks hold already is answered at its commit.
        var stored = await leaderboards.WithPlayerLockAsync(player, () =>
            store.PostAsync(playerId, updates, settings.Time.Micros(), leaderboards.ApplyCommitted, leaderboards.HoldsCommitted,
                CancellationToken.None));
        // Null from the store gets the same answer as a caller without a player id.
        if (stored is null)
            return Caller.NotAuthenticated;
        return TypedResults.Ok(new UpdateStatisticsResult(stored.Select(v => new StatisticValue(v.Statistic, v.Version, v.Score)).ToList()));
    }
}
