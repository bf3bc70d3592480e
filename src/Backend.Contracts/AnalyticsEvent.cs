using System.Text.Json;

namespace Kravel.Backend.Contracts;

/// <summary>
/// One event. <c>EventId</c> is chosen by the sender so that a batch sent again after a lost
/// answer is stored once. Level events carry <c>LevelNumber</c> (from 1), screen visits and
/// custom events carry <c>Name</c>; <c>Values</c> holds named numbers, texts or booleans.
/// </summary>
public sealed record AnalyticsEvent(
    string? EventId = null,
    string? Type = null,
    int? LevelNumber = null,
    string? Name = null,
    IReadOnlyDictionary<string, JsonElement>? Values = null,
    DateTimeOffset? OccurredAt = null);
