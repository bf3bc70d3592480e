namespace Kravel.Backend.Contracts;

/// <summary><c>InstallId</c> is a random id of the installation, not tied to the player account.</summary>
public sealed record AnalyticsBatch(string? InstallId = null, IReadOnlyList<AnalyticsEvent?>? Events = null);
