namespace Kravel.Backend.Contracts;

/// <summary>The stored values after the update: the maximum ever posted per statistic and version.</summary>
public sealed record UpdateStatisticsResult(IReadOnlyList<StatisticValue> Statistics);
