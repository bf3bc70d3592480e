namespace Kravel.Backend.Contracts;

/// <summary>One value to post; <c>Version</c> null means the current version of the statistic.</summary>
public sealed record StatisticUpdate(string? Name, int Value, int? Version = null);
