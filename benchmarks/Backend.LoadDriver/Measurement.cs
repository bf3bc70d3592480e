namespace Kravel.Backend.LoadDriver;

/// <summary>One phase of one mode, for the table at the end of a run.</summary>
internal sealed record Measurement(string Mode, string Phase, double RequestsPerSecond, double P50Milliseconds, double P99Milliseconds);
