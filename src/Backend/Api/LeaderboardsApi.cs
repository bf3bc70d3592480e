/*
 * Serves a statistic's ranking as JSON, either from a given start position or around the calling
 * player. Both handlers check the session, then the numbers, then let Board settle the version,
 * and only then ask Leaderboards for rows. Numbers arrive as strings and go through
 * Validation.TryInt, so a malformed one gets an error text that names the parameter and its range.
 */
using Kravel.Backend.Contracts;
using Kravel.Backend.Ranking;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;

namespace Kravel.Backend.Api;

internal static class LeaderboardsApi
{
    public const int MaxRows = 100;

    public static RouteGroupBuilder MapLeaderboardsApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/api/v1/leaderboards");
        group.MapRead("/{statistic}", GetLeaderboard);
        group.MapRead("/{statistic}/around-me", GetLeaderboardAroundMe);
        return group;
    }

    private const string JsonContent = "application/json; charset=utf-8";

    public static async Task<Results<FileContentHttpResult, JsonHttpResult<ErrorResponse>>> GetLeaderboard(
        Caller caller, string statistic, [FromQuery] string? start, [FromQuery] string? max, [FromQuery] string? version,
        StatisticCatalog catalog, Leaderboards leaderboards)
    {
        // An admin key alone leaves PlayerId null, so an operator without a session is refused
        // here too.
        if (caller.PlayerId is null)
            return Caller.NotAuthenticated;
        if (!Validation.TryInt(start, 0, 0, int.MaxValue, out var first))
            return ApiError.Of(BackendErrorCode.InvalidParams, "'start' must be a whole number from 0.");
        if (!Validation.TryInt(max, 10, 1, MaxRows, out var count))
            return ApiError.Of(BackendErrorCode.InvalidParams, $"'max' must be a whole number from 1 to {MaxRows}.");
        if (Board(catalog, statistic, version) is not { } board)
            return BoardProblem(catalog, statistic, version);
        // Position 0 has its own path, which returns a finished body; other starts fetch a window
        // and serialise it here. Both answer the same route, so their JSON must keep the same
        // shape.
        if (first == 0)
            return TypedResults.Bytes(await leaderboards.TopBodyAsync(statistic, board, count), JsonContent);
        var page = await leaderboards.WindowAsync(statistic, board, first, count);
        return TypedResults.Bytes(LeaderboardJson.Body(statistic, board, page.Entries), JsonContent);
    }

    public static async Task<Results<FileContentHttpResult, JsonHttpResult<ErrorResponse>>> GetLeaderboardAroundMe(
        Caller caller, string statistic, [FromQuery] string? max, [FromQuery] string? version,
        StatisticCatalog catalog, Leaderboards leaderboards)
    {
        // The parsed id is needed to centre the window, so an id that does not parse is answered
        // like a missing session.
        if (caller.PlayerId is not { } playerId || !PlayerIds.TryParse(playerId, out var player))
            return Caller.NotAuthenticated;
        if (!Validation.TryInt(max, 10, 1, MaxRows, out var count))
            return ApiError.Of(BackendErrorCode.InvalidParams, $"'max' must be a whole number from 1 to {MaxRows}.");
        if (Board(catalog, statistic, version) is not { } board)
            return BoardProblem(catalog, statistic, version);
        var page = await leaderboards.AroundAsync(statistic, board, player, count);
        return TypedResults.Bytes(LeaderboardJson.Body(statistic, board, page.Entries), JsonContent);
    }

    /// <summary>
    /// Returns the version to read, or null if the statistic is unknown or the version is not
    /// valid. The current version is both the default and the upper limit: with current 3, a
    /// missing version gives 3, "1" gives 1 and "4" gives null.
    /// </summary>
    private static int? Board(StatisticCatalog catalog, string statistic, string? version)
    {
        if (!catalog.TryGetCurrentVersion(statistic, out var current))
            return null;
        return Validation.TryInt(version, current, 0, current, out var v) ? v : null;
    }

    /// <summary>
    /// Call this only after Board returned null. It does not check the version again, so for a
    /// known statistic it blames the version whatever its value.
    /// </summary>
    private static JsonHttpResult<ErrorResponse> BoardProblem(StatisticCatalog catalog, string statistic, string? version) =>
        catalog.TryGetCurrentVersion(statistic, out var current)
            ? ApiError.Of(BackendErrorCode.StatisticVersionInvalid, $"'version' of statistic '{statistic}' must be a whole number from 0 to {current}.")
            : ApiError.Of(BackendErrorCode.StatisticNotFound, $"There is no statistic named '{statistic}'.");
}
