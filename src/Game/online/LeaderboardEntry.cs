namespace Kravel.Game;

/// <summary>One row of the online leaderboard. <c>Position</c> counts from 0; <c>Name</c> is empty when the player never chose one.</summary>
public sealed record LeaderboardEntry(string PlayerId, string Name, int Position, int Score);
