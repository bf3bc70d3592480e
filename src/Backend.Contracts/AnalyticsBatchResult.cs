/*
 * Holds one result per event, in the order they were sent.
 */
namespace Kravel.Backend.Contracts;

public sealed record AnalyticsBatchResult(IReadOnlyList<AnalyticsEventResult> Results);
