using System.Data.Common;

namespace Kravel.Backend.Storage;

internal sealed record StoredValue(string Statistic, int Version, int Score, long ReachedAt);

internal sealed record RankRow(string PlayerId, int Score, long ReachedAt);

internal sealed class StatisticStore(Database database)
{
    /// <summary>
    /// Keeps the maximum per (player, statistic, version). reached_at only moves when the score
    /// rises, so a repeated post of the same score does not lose its place among equal scores.
    /// Returns what is stored afterwards; null when the player no longer exists.
    /// </summary>
    public async Task<IReadOnlyList<StoredValue>?> PostAsync(string playerId, IReadOnlyList<(string Statistic, int Version, int Value)> updates,
        long now, CancellationToken cancellationToken)
    {
        using var _ = await database.EnterWriteAsync(cancellationToken);
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var stored = new List<StoredValue>(updates.Count);
        try
        {
            foreach (var (statistic, version, value) in updates)
            {
                await using var command = connection.Command("""
                    INSERT INTO statistic_values (player_id, statistic, version, score, reached_at) VALUES (@id, @stat, @version, @score, @now)
                    ON CONFLICT (player_id, statistic, version) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
                    WHERE excluded.score > statistic_values.score
                    """, transaction)
                    .With("id", playerId).With("stat", statistic).With("version", version).With("score", value).With("now", now);
                await command.ExecuteNonQueryAsync(cancellationToken);
                await using var read = connection.Command("SELECT score, reached_at FROM statistic_values WHERE player_id = @id AND statistic = @stat AND version = @version", transaction)
                    .With("id", playerId).With("stat", statistic).With("version", version);
                await using var reader = await read.ExecuteReaderAsync(cancellationToken);
                await reader.ReadAsync(cancellationToken);
                stored.Add(new StoredValue(statistic, version, reader.GetInt32(0), reader.GetInt64(1)));
            }
            await transaction.CommitAsync(cancellationToken);
        }
        catch (DbException e) when (database.IsForeignKeyViolation(e))
        {
            return null;
        }
        return stored;
    }

    /// <summary>Streams one leaderboard in rank order; used to build the in-memory rank index at start.</summary>
    public async IAsyncEnumerable<RankRow> ReadBoardAsync(string statistic, int version,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var command = connection.Command("""
            SELECT player_id, score, reached_at FROM statistic_values WHERE statistic = @stat AND version = @version
            ORDER BY score DESC, reached_at, player_id
            """).With("stat", statistic).With("version", version);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            yield return new RankRow(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
    }
}
