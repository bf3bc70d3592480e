/*
 * Wraps the updates to post; its entries may be null, as in JSON.
 */
namespace Kravel.Backend.Contracts;

public sealed record UpdateStatisticsRequest(IReadOnlyList<StatisticUpdate?> Statistics);
