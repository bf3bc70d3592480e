using System.Data.Common;

namespace Kravel.Backend.Storage;

/// <summary>
/// The versioned schema. A migration is never edited after it shipped; changes go into a new
/// one. <c>{id}</c> is the column type of ids, which PostgreSQL must compare bytewise so that the
/// tie order by player id is the same on both engines.
/// </summary>
internal static class Schema
{
    public static IReadOnlyList<Migration> For(string idType, bool postgres = false) =>
    [
        new(1, "players, sessions, statistics, jobs, analytics", """
            CREATE TABLE players (
                id {id} PRIMARY KEY,
                custom_id TEXT NOT NULL UNIQUE,
                display_name TEXT NULL,
                display_name_key TEXT NULL UNIQUE,
                created_at BIGINT NOT NULL,
                last_login_at BIGINT NOT NULL
            );
            CREATE TABLE sessions (
                ticket_hash TEXT PRIMARY KEY,
                player_id {id} NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX sessions_by_player ON sessions(player_id);
            CREATE TABLE statistic_values (
                player_id {id} NOT NULL REFERENCES players(id) ON DELETE CASCADE,
                statistic TEXT NOT NULL,
                version INTEGER NOT NULL,
                score INTEGER NOT NULL,
                reached_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, statistic, version)
            );
            CREATE INDEX statistic_values_by_rank ON statistic_values(statistic, version, score DESC, reached_at, player_id);
            CREATE TABLE jobs (
                id TEXT PRIMARY KEY,
                kind TEXT NOT NULL,
                player_id {id} NOT NULL,
                status TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                result TEXT NULL
            );
            CREATE INDEX jobs_by_player ON jobs(player_id);
            CREATE TABLE analytics_events (
                event_id TEXT PRIMARY KEY,
                install_id TEXT NULL,
                type TEXT NOT NULL,
                level_number INTEGER NULL,
                name TEXT NULL,
                values_json TEXT NULL,
                occurred_at BIGINT NULL,
                received_at BIGINT NOT NULL
            );
            """.Replace("{id}", idType)),
        new(2, "display-name keys under full case folding", "", RefoldNameKeysAsync),
        // Every change of a rank or a name takes the next number (PostgreSQL; SQLite leaves 0), so that a
        // copy of the ranks kept elsewhere can tell how far it is behind and fetch just what it missed.
        new(3, "change numbers of ranks and names", (postgres ? "CREATE SEQUENCE rank_changes;\n" : "") + """
            ALTER TABLE statistic_values ADD COLUMN change_seq BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE players ADD COLUMN change_seq BIGINT NOT NULL DEFAULT 0;
            CREATE INDEX statistic_values_by_change ON statistic_values(change_seq);
            CREATE INDEX players_by_change ON players(change_seq);
            """),
        // PostgreSQL ranks nothing itself (Redis or the server's memory does, and both sort what they load),
        // and a row whose score, time and change number are in no index is updated in place (HOT):
        // a post then writes no index entry at all. The change feed's reads scan the table instead,
        // which happens only when a server starts or Redis comes back. SQLite keeps its rank index.
        new(4, "score updates in place (PostgreSQL: no rank or change index, room left on each page)", postgres ? """
            DROP INDEX statistic_values_by_rank;
            DROP INDEX statistic_values_by_change;
            ALTER TABLE statistic_values SET (fillfactor = 90);
            """ : ""),
    ];

    /// <summary>The separate SQLite file of analytics events; its table matches the one in the main schema.</summary>
    public static IReadOnlyList<Migration> ForAnalytics() =>
    [
        new(1, "analytics events", """
            CREATE TABLE IF NOT EXISTS analytics_events (
                event_id TEXT PRIMARY KEY,
                install_id TEXT NULL,
                type TEXT NOT NULL,
                level_number INTEGER NULL,
                name TEXT NULL,
                values_json TEXT NULL,
                occurred_at BIGINT NULL,
                received_at BIGINT NOT NULL
            );
            """),
    ];

    // Names stored under the older key (upper case only) get the key the server compares now.
    // Of two old names that now fold alike the first gets the key; the other keeps its old one and
    // stays as it is, since taking a name away from a player is not a migration's call.
    private static async Task RefoldNameKeysAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        var names = new List<(string Id, string Name)>();
        await using (var read = connection.Command("SELECT id, display_name FROM players WHERE display_name IS NOT NULL", transaction))
        await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
                names.Add((reader.GetString(0), reader.GetString(1)));
        }
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, name) in names)
        {
            var key = Api.Validation.NameKey(name);
            if (!taken.Add(key))
                continue;
            await connection.Command("UPDATE players SET display_name_key = NULL WHERE display_name_key = @key AND id <> @id", transaction)
                .With("key", key).With("id", id).ExecuteAsync(cancellationToken);
            await connection.Command("UPDATE players SET display_name_key = @key WHERE id = @id", transaction)
                .With("key", key).With("id", id).ExecuteAsync(cancellationToken);
        }
    }
}
