using System.Data.Common;

namespace Kravel.Backend.Storage;

internal sealed record StoredValue(string Statistic, int Version, int Score, long ReachedAt, long ChangeSeq = 0);

internal sealed record RankRow(string PlayerId, int Score, long ReachedAt);

/// <summary>What one score post left stored: each of its statistics' values after it.</summary>
internal sealed record PostedScores(string PlayerId, IReadOnlyList<StoredValue> Values);

internal sealed class StatisticStore(Database database, GroupCommit commits)
{
    /// <summary>
    /// Keeps the maximum per (player, statistic, version). reached_at only moves when the score
    /// rises, so a repeated post of the same score does not lose its place among equal scores.
    /// Returns what is stored afterwards; null when the player no longer exists. The posts that
    /// commit together are given to <paramref name="committed"/> together (the same delegate
    /// for all of them), before any of them returns; a post that <paramref name="held"/> says needs
    /// nothing from it returns at its commit.
    /// </summary>
    public async Task<IReadOnlyList<StoredValue>?> PostAsync(string playerId, IReadOnlyList<(string Statistic, int Version, int Value)> updates,
        long now, Func<IReadOnlyList<PostedScores>, Task>? committed, Func<PostedScores, bool>? held, CancellationToken cancellationToken)
    {
        var statements = updates.Select(u => new WriteStatement(UpsertSql,
            [("id", playerId), ("stat", u.Statistic), ("version", u.Version), ("score", u.Value), ("now", now)], ForRows: database is PostgresDatabase)).ToList();
        try
        {
            var posted = await commits.RunStatementsAsync(statements, rows => new PostedScores(playerId, rows.Select((row, i) => row is null
                ? throw new InvalidOperationException($"The value of {updates[i].Statistic} for player {playerId} was not there right after its post.")
                : new StoredValue(updates[i].Statistic, updates[i].Version, Convert.ToInt32(row[0]), Convert.ToInt64(row[1]), Convert.ToInt64(row[2])))
                .ToList()), committed, held);
            return posted.Values;
        }
        catch (DbException e) when (database.IsForeignKeyViolation(e))
        {
            return null;
        }
    }

    // PostgreSQL takes a batch's posts in one statement (each parameter an array, a post per element)
    // and answers each row as updated, or as it was when the post did not beat it. The rows are
    // written in key order, so that batches of several servers lock shared rows in one order.
    // The change number is drawn once per row: SET reuses the one of the proposed row. A row the
    // post did not beat is read back only then (OFFSET 0 keeps the lookup behind that condition
    // instead of letting the planner fold it into the join, which looked up every row).
    private const string PostgresUpsertSql = """
        WITH input AS (
            SELECT player_id COLLATE "C" AS player_id, statistic, version, score, reached_at, place
            FROM unnest(@id::text[], @stat::text[], @version::integer[], @score::integer[], @now::bigint[])
                WITH ORDINALITY AS t(player_id, statistic, version, score, reached_at, place)),
        up AS (
            INSERT INTO statistic_values AS v (player_id, statistic, version, score, reached_at, change_seq)
            SELECT player_id, statistic, version, score, reached_at, nextval('rank_changes') FROM input
            ORDER BY player_id, statistic, version
            ON CONFLICT (player_id, statistic, version) DO UPDATE
                SET score = excluded.score, reached_at = excluded.reached_at, change_seq = excluded.change_seq
                WHERE excluded.score > v.score
            RETURNING player_id, statistic, version, score, reached_at, change_seq)
        SELECT i.place, COALESCE(up.score, v.score), COALESCE(up.reached_at, v.reached_at), COALESCE(up.change_seq, v.change_seq)
        FROM input i
        LEFT JOIN up ON up.player_id = i.player_id AND up.statistic = i.statistic AND up.version = i.version
        LEFT JOIN LATERAL (SELECT v.score, v.reached_at, v.change_seq FROM statistic_values v
            WHERE up.player_id IS NULL AND v.player_id = i.player_id AND v.statistic = i.statistic AND v.version = i.version OFFSET 0) v ON true
        """;

    private const string SqliteUpsertSql = """
        INSERT INTO statistic_values (player_id, statistic, version, score, reached_at) VALUES (@id, @stat, @version, @score, @now)
        ON CONFLICT (player_id, statistic, version) DO UPDATE SET score = excluded.score, reached_at = excluded.reached_at
        WHERE excluded.score > statistic_values.score;
        SELECT score, reached_at, change_seq FROM statistic_values WHERE player_id = @id AND statistic = @stat AND version = @version;
        """;

    private string UpsertSql => database is PostgresDatabase ? PostgresUpsertSql : SqliteUpsertSql;

    /// <summary>
    /// Rows of every board changed after a change number, for a copy of the ranks that fell behind.
    /// PostgreSQL scans the table for them (no index on the change number, so that posts update rows in place).
    /// </summary>
    public async IAsyncEnumerable<(string PlayerId, StoredValue Value)> ReadChangedAsync(long afterSeq,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var command = connection.Command("""
            SELECT player_id, statistic, version, score, reached_at, change_seq FROM statistic_values WHERE change_seq > @after ORDER BY change_seq
            """).With("after", afterSeq);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            yield return (reader.GetString(0), new StoredValue(reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4), reader.GetInt64(5)));
    }

    public async Task<IReadOnlyList<StoredValue>> ReadPlayerAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var command = connection.Command("SELECT statistic, version, score, reached_at, change_seq FROM statistic_values WHERE player_id = @id")
            .With("id", playerId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var values = new List<StoredValue>();
        while (await reader.ReadAsync(cancellationToken))
            values.Add(new StoredValue(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetInt64(4)));
        return values;
    }

    public async Task<long> CountAsync(string statistic, int version, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return Convert.ToInt64(await connection.Command("SELECT COUNT(*) FROM statistic_values WHERE statistic = @stat AND version = @version")
            .With("stat", statistic).With("version", version).ScalarAsync(cancellationToken));
    }

    /// <summary>The highest change number of ranks and names; what a copy of them must have seen to be current. A scan of the scores in PostgreSQL.</summary>
    public async Task<long> LastChangeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return Convert.ToInt64(await connection.Command("""
            SELECT GREATEST((SELECT COALESCE(MAX(change_seq), 0) FROM statistic_values), (SELECT COALESCE(MAX(change_seq), 0) FROM players))
            """).ScalarAsync(cancellationToken));
    }

    /// <summary>Streams one leaderboard, in no particular order (the rank index sorts what it loads, Redis needs none).</summary>
    public async IAsyncEnumerable<RankRow> ReadBoardAsync(string statistic, int version,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var command = connection.Command("""
            SELECT player_id, score, reached_at FROM statistic_values WHERE statistic = @stat AND version = @version
            """).With("stat", statistic).With("version", version);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            yield return new RankRow(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
    }
}
