/*
 * Generates reproducible players in memory and bulk-loads them into the database under test. Make
 * builds the array and SeedAsync writes that same array, so the caller can compute expected ranks
 * from the keys it holds and compare them with what the database yields. Each player becomes one
 * row in players and one in statistic_values, joined by the formatted player id. SQLite gets
 * prepared inserts in one transaction, PostgreSQL two binary COPY streams, and both must store the
 * same values.
 */
using Kravel.Backend.Ranking;
using Kravel.Backend.Storage;
using Npgsql;
using NpgsqlTypes;

namespace Kravel.Backend.LoadDriver;

/// <summary>One seeded player as the driver remembers it, for the brute-force rank check.</summary>
internal readonly record struct SeededPlayer(string CustomId, RankKey Key);

/// <summary>
/// Writes a million players straight into a migrated database (through the HTTP API it would
/// take an hour). Scores are lumpy on purpose: a third at 0 (every account posts 0 at its
/// first login), the rest in a game-like range, and times drawn from a small set, so that ties
/// on score and on score-and-time are common and only the player id separates them.
/// </summary>
internal static class Seeder
{
    /// <summary>
    /// Both loading paths store every score under this statistic, at version 0.
    /// </summary>
    public const string Statistic = "HighscoreRelease";

    /// <summary>
    /// The same count and seed give the same players, because all randomness comes from one seeded
    /// generator. Adding, removing or reordering a draw changes every value after it.
    /// </summary>
    public static SeededPlayer[] Make(int count, int seed)
    {
        var random = new Random(seed);
        var ids = new HashSet<ulong>(count);
        var players = new SeededPlayer[count];
        var baseTime = Clock.ToMicros(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        for (var i = 0; i < count; i++)
        {
            ulong id;
            // NextInt64 is never negative and the shifted value reaches no higher than bit 62, so
            // ids stay below 2^63. An id already in the set is drawn again, which keeps ids unique
            // within the array.
            do
                id = (ulong)random.NextInt64() ^ ((ulong)random.Next() << 32);
            while (!ids.Add(id));
            // The absolute difference of two uniform draws favours low scores: 0.75 and 0.25 give
            // 0.5 and thus 40,000. Differences above 0.9375 hit the cap, so there are ties at
            // 75,000 too.
            var score = random.Next(3) == 0 ? 0 : (int)Math.Min(75_000, Math.Abs(random.NextDouble() - random.NextDouble()) * 80_000);
            // Times are whole seconds, in microseconds, within a span of 200,000 seconds. A
            // million players therefore average five to each second.
            var reachedAt = baseTime + random.Next(200_000) * 1_000_000L;
            players[i] = new SeededPlayer($"load-player-{i:D7}", new RankKey(score, reachedAt, id));
        }
        return players;
    }

    public static async Task SeedAsync(Database database, SeededPlayer[] players)
    {
        // Any database that is not PostgreSQL takes the SQLite path.
        if (database is PostgresDatabase)
            await SeedPostgresAsync(database, players);
        else
            await SeedSqliteAsync(database, players);
    }

    private static async Task SeedSqliteAsync(Database database, SeededPlayer[] players)
    {
        await using var connection = await database.OpenAsync();
        // One transaction spans all rows; otherwise SQLite would commit every insert separately,
        // which is far slower. A failure before the commit leaves no partial seed.
        await using var transaction = await connection.BeginTransactionAsync();
        await using var player = connection.Command("INSERT INTO players (id, custom_id, display_name, display_name_key, created_at, last_login_at) VALUES (@id, @custom, @name, @key, @t, @t)", transaction)
            .With("id", "").With("custom", "").With("name", null).With("key", null).With("t", 0L);
        await using var value = connection.Command("INSERT INTO statistic_values (player_id, statistic, version, score, reached_at) VALUES (@id, @stat, 0, @score, @t)", transaction)
            .With("id", "").With("stat", Statistic).With("score", 0).With("t", 0L);
        player.Prepare();
        value.Prepare();
        for (var i = 0; i < players.Length; i++)
        {
            var p = players[i];
            var id = PlayerIds.Format(p.Key.Player);
            var name = NameOf(i);
            player.Parameters["id"].Value = id;
            player.Parameters["custom"].Value = p.CustomId;
            // ADO.NET expresses SQL NULL as DBNull, so a missing name and its uppercase key are
            // both converted.
            player.Parameters["name"].Value = (object?)name ?? DBNull.Value;
            player.Parameters["key"].Value = (object?)name?.ToUpperInvariant() ?? DBNull.Value;
            player.Parameters["t"].Value = p.Key.ReachedAt;
            await player.ExecuteNonQueryAsync();
            value.Parameters["id"].Value = id;
            value.Parameters["score"].Value = p.Key.Score;
            value.Parameters["t"].Value = p.Key.ReachedAt;
            await value.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        // ANALYZE gives the query planner statistics on the rows just loaded.
        await connection.Command("ANALYZE").ExecuteAsync();
    }

    private static async Task SeedPostgresAsync(Database database, SeededPlayer[] players)
    {
        // Binary import exists only on Npgsql's own connection type, hence the cast.
        await using var connection = (NpgsqlConnection)await database.OpenAsync();
        await using (var import = await connection.BeginBinaryImportAsync(
            "COPY players (id, custom_id, display_name, display_name_key, created_at, last_login_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players.Length; i++)
            {
                var p = players[i];
                var name = NameOf(i);
                // Binary COPY matches values by position, so the writes must follow the column
                // list in order and use the columns' types.
                await import.StartRowAsync();
                await import.WriteAsync(PlayerIds.Format(p.Key.Player), NpgsqlDbType.Text);
                await import.WriteAsync(p.CustomId, NpgsqlDbType.Text);
                if (name is null)
                {
                    // Two nulls, one for the name and one for its key; leaving one out would shift
                    // the columns that follow.
                    await import.WriteNullAsync();
                    await import.WriteNullAsync();
                }
                else
                {
                    await import.WriteAsync(name, NpgsqlDbType.Text);
                    await import.WriteAsync(name.ToUpperInvariant(), NpgsqlDbType.Text);
                }
                await import.WriteAsync(p.Key.ReachedAt, NpgsqlDbType.Bigint);
                await import.WriteAsync(p.Key.ReachedAt, NpgsqlDbType.Bigint);
            }
            // Disposing the importer without completing it cancels the COPY and discards its rows.
            // It must also be disposed before the connection can take the next command.
            await import.CompleteAsync();
        }
        await using (var import = await connection.BeginBinaryImportAsync(
            "COPY statistic_values (player_id, statistic, version, score, reached_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var p in players)
            {
                await import.StartRowAsync();
                await import.WriteAsync(PlayerIds.Format(p.Key.Player), NpgsqlDbType.Text);
                await import.WriteAsync(Statistic, NpgsqlDbType.Text);
                await import.WriteAsync(0, NpgsqlDbType.Integer);
                await import.WriteAsync(p.Key.Score, NpgsqlDbType.Integer);
                await import.WriteAsync(p.Key.ReachedAt, NpgsqlDbType.Bigint);
            }
            await import.CompleteAsync();
        }
        // VACUUM cannot run inside a transaction block, so these follow the finished imports as
        // separate commands.
        await connection.Command("VACUUM ANALYZE players").ExecuteAsync();
        await connection.Command("VACUUM ANALYZE statistic_values").ExecuteAsync();
    }

    // One player in ten has chosen a name.
    private static string? NameOf(int index) => index % 10 == 0 ? $"Spieler{index:D7}" : null;
}
