/*
 * Carries leaderboard rows together with the statistic and version they belong to.
 */
namespace Kravel.Backend.Contracts;

public sealed record LeaderboardResult(string Statistic, int Version, IReadOnlyList<LeaderboardEntry> Entries);
