namespace Kravel.Backend.Contracts;

/// <summary>One row; <c>Position</c> counts from 0, <c>DisplayName</c> is empty when the player never chose one.</summary>
public sealed record LeaderboardEntry(string PlayerId, string DisplayName, int Position, int Score);
