namespace Kravel.Backend.Contracts;

/// <summary><c>Message</c> says what was wrong with a refused event.</summary>
public sealed record AnalyticsEventResult(string? EventId, int Code, string Name, string? Message);
