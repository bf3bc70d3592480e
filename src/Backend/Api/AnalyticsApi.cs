/*
 * Accepts batches of analytics events and tells the game where the privacy page is. PostEvents
 * rejects the whole batch for a bad envelope, then lets Check judge each event alone, stores the
 * accepted ones in a single call and answers with one result per event. GetPrivacyUrl relies on
 * PublicBase to find an address for this server that the caller cannot choose freely.
 */
using System.Text.Json;
using Kravel.Backend.Contracts;
using Kravel.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace Kravel.Backend.Api;

/// <summary>
/// Analytics take no session: the game reports events whether or not the player has an online
/// account. Events carry a random installation id and nothing that names the player.
/// </summary>
internal static class AnalyticsApi
{
    /// <summary>
    /// These are constants because the patterns below require constant bounds. Lengths count UTF-16
    /// units, not visible characters.
    /// </summary>
    public const int MaxEvents = 100, MaxValues = 20, MaxTextLength = 100, MaxIdLength = 64;

    public static RouteGroupBuilder MapAnalyticsApi(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/api/v1/analytics");
        group.MapPost("/events", PostEvents).RequireRateLimiting(AbuseLimits.Analytics);
        group.MapRead("/privacy-url", GetPrivacyUrl);
        return group;
    }

    public static async Task<Results<Ok<AnalyticsBatchResult>, JsonHttpResult<ErrorResponse>>> PostEvents(
        AnalyticsBatch batch, AnalyticsStore store, BackendSettings settings, CancellationToken cancellationToken)
    {
        // A missing list and a list of the wrong size get different codes: InvalidRequest here,
        // InvalidParams below.
        if (batch.Events is null)
            return ApiError.Of(BackendErrorCode.InvalidRequest, "'events' is required.");
        if (batch.Events is not { Count: > 0 and <= MaxEvents } events)
            return ApiError.Of(BackendErrorCode.InvalidParams, $"'events' must hold 1 to {MaxEvents} events.");
        // The installation id is optional; null passes, and only a given one is checked.
        if (batch.InstallId is { } install && (install.Length > MaxIdLength || !Validation.IsPrintable(install)))
            return ApiError.Of(BackendErrorCode.InvalidParams, $"'installId' may have at most {MaxIdLength} printable characters.");
        var results = new List<AnalyticsEventResult>(events.Count);
        var accepted = new List<StoredEvent>(events.Count);
        // A refused event does not stop the others: with three events and a bad second one, the
        // answer is Ok, InvalidData, Ok, and two are stored.
        foreach (var e in events)
        {
            var problem = Check(e, out var stored);
            results.Add(problem is null
                ? new AnalyticsEventResult(e?.EventId, (int)AnalyticsResultCode.Ok, nameof(AnalyticsResultCode.Ok), null)
                : new AnalyticsEventResult(e?.EventId, (int)AnalyticsResultCode.InvalidData, nameof(AnalyticsResultCode.InvalidData), problem));
            // The first event with an id wins within a batch. A repeat still gets Ok, so the
            // sender sees it as delivered. The linear search stays cheap because a batch holds at
            // most 100 events.
            if (stored is not null && !accepted.Exists(a => a.EventId == stored.EventId))
                accepted.Add(stored);
        }
        await store.AddAsync(batch.InstallId, accepted, settings.Time.Micros(), cancellationToken);
        return TypedResults.Ok(new AnalyticsBatchResult(results));
    }

    public static Ok<PrivacyUrlResult> GetPrivacyUrl(HttpContext context, BackendSettings settings) =>
        TypedResults.Ok(new PrivacyUrlResult(PublicBase(context, settings) + "/privacy"));

    /// <summary>The Host header is the caller's to choose, so it only names the server when the operator listed it.</summary>
    internal static string PublicBase(HttpContext context, BackendSettings settings)
    {
        // Configuration comes first; trailing slashes go because callers append a path that starts
        // with one.
        if (settings.PublicBaseUrl is { Length: > 0 } configured)
            return configured.TrimEnd('/');
        var request = context.Request;
        // Host.Value includes a port given in the header, so a listed entry must include it too;
        // case does not matter.
        if (request.Host.HasValue && settings.PublicHosts.Contains(request.Host.Value, StringComparer.OrdinalIgnoreCase))
            return $"{request.Scheme}://{request.Host.Value}{request.PathBase}";
        // The last resort is the address and port the connection came in on, which the Host header
        // cannot influence.
        var local = context.Connection.LocalIpAddress ?? System.Net.IPAddress.Loopback;
        if (local.IsIPv4MappedToIPv6)
            local = local.MapToIPv4();
        // IPv6 addresses need brackets in a URL, or their colons would run into the port.
        var host = local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString();
        return $"{request.Scheme}://{host}:{context.Connection.LocalPort}{request.PathBase}";
    }

    /// <summary>
    /// Returns null and sets stored when the event is good; otherwise returns the problem text and
    /// leaves stored null. The first problem found ends the check.
    /// </summary>
    private static string? Check(AnalyticsEvent? e, out StoredEvent? stored)
    {
        stored = null;
        if (e is null)
            return "the event is empty";
        if (e.EventId is not { Length: > 0 and <= MaxIdLength } id || !Validation.IsPrintable(id))
            return $"'eventId' needs 1 to {MaxIdLength} printable characters";
        int? level = null;
        string? name = null;
        // Only the field that belongs to the type is checked and kept, so a level event's Name is
        // dropped without complaint, and so is a screen visit's LevelNumber.
        switch (e.Type)
        {
            case AnalyticsEventTypes.LevelStart or AnalyticsEventTypes.LevelComplete:
                if (e.LevelNumber is not (>= 1 and <= 1000))
                    return "'levelNumber' must be from 1 to 1000";
                level = e.LevelNumber;
                break;
            case AnalyticsEventTypes.ScreenVisit or AnalyticsEventTypes.Custom:
                if (e.Name is not { Length: > 0 and <= MaxTextLength } || !Validation.IsPrintable(e.Name))
                    return $"'name' needs 1 to {MaxTextLength} printable characters";
                name = e.Name;
                break;
            default:
                return "'type' must be levelStart, levelComplete, screenVisit or custom";
        }
        // Stays null when Values is missing or empty, so both cases are stored alike.
        string? values = null;
        if (e.Values is { Count: > 0 })
        {
            if (e.Values.Count > MaxValues)
                return $"at most {MaxValues} values";
            foreach (var (key, value) in e.Values)
            {
                if (key.Length is 0 or > MaxIdLength || !Validation.IsPrintable(key))
                    return $"value names need 1 to {MaxIdLength} printable characters";
                // Objects, arrays and JSON null are refused, which keeps the stored values flat.
                var fits = value.ValueKind switch
                {
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => true,
                    JsonValueKind.String => value.GetString()!.Length <= MaxTextLength,
                    _ => false,
                };
                if (!fits)
                    return $"value '{key}' must be a number, a boolean or a text of at most {MaxTextLength} characters";
            }
            values = JsonSerializer.Serialize(e.Values);
        }
        // The time is optional and stays null if the sender gave none; it is not replaced by the
        // time of receipt here.
        stored = new StoredEvent(id, e.Type!, level, name, values, e.OccurredAt is { } at ? Clock.ToMicros(at) : null);
        return null;
    }
}
