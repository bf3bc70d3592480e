using Kravel.Backend.Contracts;

namespace Kravel.Backend.Ranking;

/// <summary>Rows of one board from <see cref="Start"/>, with names, and how many players the board holds.</summary>
internal sealed record BoardPage(int Start, IReadOnlyList<LeaderboardEntry> Entries, long Total);
