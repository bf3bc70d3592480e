namespace Kravel.Backend.Ranking;

/// <summary>
/// Rank order of a leaderboard: higher score first, an equal score reached earlier first, then
/// the player id. Player ids are 16 upper-case hex digits, so their numeric order is their text order.
/// </summary>
internal readonly record struct RankKey(int Score, long ReachedAt, ulong Player) : IComparable<RankKey>
{
    public int CompareTo(RankKey other)
    {
        if (Score != other.Score)
            return other.Score.CompareTo(Score);
        if (ReachedAt != other.ReachedAt)
            return ReachedAt.CompareTo(other.ReachedAt);
        return Player.CompareTo(other.Player);
    }
}
