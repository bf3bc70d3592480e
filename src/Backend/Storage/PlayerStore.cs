/*
 * Keeps player accounts and their sessions: login, rename, lookups, export and deletion. Login and
 * rename hand their statements to GroupCommit, which supplies the connection and a transaction
 * that other writes may share, so they never commit themselves. Deletion takes the write turn and
 * runs its own transaction, and the reads open a connection without queuing for a turn. Times
 * passed in and stored are microseconds, and sessions are known only by their ticket hash.
 */
using System.Data.Common;

namespace Kravel.Backend.Storage;

/// <summary><c>DroppedTickets</c> are the hashes of sessions the login retired.</summary>
internal sealed record LoginOutcome(string PlayerId, bool NewlyCreated, IReadOnlyList<string> DroppedTickets);

/// <summary>
/// Only Changed comes with a change number from the database; the other two outcomes carry 0.
/// </summary>
internal enum NameChange
{
    Changed,
    PlayerNotFound,
    Taken,
}

internal sealed class PlayerStore(Database database, GroupCommit commits)
{
    /// <summary>
    /// Includes the session being opened: the prune at login leaves at most 4 and the insert makes
    /// 5.
    /// </summary>
    public const int MaxSessionsPerPlayer = 5;

    /// <summary>
    /// Finds or creates the account of a custom id and opens a session in one transaction. Two
    /// racing first logins meet at the unique custom_id: one inserts, the other finds its row.
    /// </summary>
    public Task<LoginOutcome?> LoginAsync(string customId, bool createAccount, string newPlayerId, string ticketHash,
        long now, long expiresAt, CancellationToken cancellationToken) =>
        commits.RunAsync((connection, transaction) => LoginAsync(connection, transaction, customId, createAccount, newPlayerId, ticketHash, now, expiresAt));

    private static async Task<LoginOutcome?> LoginAsync(DbConnection connection, DbTransaction transaction, string customId, bool createAccount,
        string newPlayerId, string ticketHash, long now, long expiresAt)
    {
        // The caller's cancellation does not reach these statements, since breaking one off could
        // take down other writes in the same transaction.
        var cancellationToken = CancellationToken.None;
        var created = false;
        var dropped = new List<string>();
        if (createAccount)
        {
            // On a conflict no row is inserted, so RETURNING yields nothing and the scalar is
            // null. That is how an existing account is told from a new one.
            var inserted = await connection.Command("""
                INSERT INTO players (id, custom_id, created_at, last_login_at) VALUES (@id, @custom, @now, @now)
                ON CONFLICT (custom_id) DO NOTHING RETURNING id
                """, transaction)
                .With("id", newPlayerId).With("custom", customId).With("now", now).ScalarAsync(cancellationToken);
            created = inserted is not null;
        }
        // newPlayerId counts only if the insert took it; an existing account keeps its own id.
        // With createAccount false, an unknown custom id ends in null and nothing is written.
        var playerId = created
            ? newPlayerId
            : (string?)await connection.Command("SELECT id FROM players WHERE custom_id = @custom", transaction)
                .With("custom", customId).ScalarAsync(cancellationToken);
        if (playerId is null)
            return null;
        if (!created)
        {
            // A new account skips this block: its insert set last_login_at and it has no sessions
            // to prune. On PostgreSQL the update also locks the player's row until the commit, so
            // concurrent logins of one player take turns at pruning.
            await connection.Command("UPDATE players SET last_login_at = @now WHERE id = @id", transaction)
                .With("now", now).With("id", playerId).ExecuteAsync(cancellationToken);
            // The game logs in at every level start; keep the newest few sessions, not one per level played.
            await using var prune = connection.Command($$"""
                DELETE FROM sessions WHERE player_id = @id AND (expires_at <= @now OR ticket_hash NOT IN (
                    SELECT ticket_hash FROM sessions WHERE player_id = @id ORDER BY created_at DESC, ticket_hash LIMIT {{MaxSessionsPerPlayer - 1}}))
                RETURNING ticket_hash
                """, transaction).With("id", playerId).With("now", now);
            // Reading the result collects the hashes of the deleted rows. With five live sessions
            // the oldest goes and four stay; equal creation times are ordered by hash. The reader
            // closes with this block, before the insert below needs the same connection.
            await using var reader = await prune.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                dropped.Add(reader.GetString(0));
        }
        // Runs after the prune, so the new session can never be among those dropped.
        await connection.Command("INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES (@hash, @id, @now, @expires)", transaction)
            .With("hash", ticketHash).With("id", playerId).With("now", now).With("expires", expiresAt).ExecuteAsync(cancellationToken);
        return new LoginOutcome(playerId, created, dropped);
    }

    /// <summary>
    /// Null means unknown or expired, without telling which. A session ends at the very moment
    /// expires_at equals now, matching the &lt;= in the login's prune.
    /// </summary>
    public async Task<(string PlayerId, long ExpiresAt)?> FindSessionAsync(string ticketHash, long now, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var command = connection.Command("SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @hash AND expires_at > @now")
            .With("hash", ticketHash).With("now", now);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? (reader.GetString(0), reader.GetInt64(1)) : null;
    }

    /// <summary>The unique key on the folded name decides a racing rename: one commit wins, the rest see a violation.</summary>
    public async Task<(NameChange Change, long Seq)> SetDisplayNameAsync(string playerId, string displayName, string nameKey, CancellationToken cancellationToken)
    {
        try
        {
            return await commits.RunAsync(async (connection, transaction) =>
            {
                // Checked first so that a taken name does not abort the transaction it shares with other writes.
                if (await connection.Command("SELECT 1 FROM players WHERE display_name_key = @key AND id <> @id", transaction)
                        .With("key", nameKey).With("id", playerId).ScalarAsync() is not null)
                    return (NameChange.Taken, 0L);
                // A player may set the name already held, as the check above skips their own row.
                // The new change number is what lets ReadDisplayNamesAsync pick up the rename.
                var seq = await connection.Command($"UPDATE players SET display_name = @name, display_name_key = @key, change_seq = {database.NextChangeSeq} WHERE id = @id RETURNING change_seq", transaction)
                    .With("name", displayName).With("key", nameKey).With("id", playerId).ScalarAsync();
                // change_seq is NOT NULL, so a null here can only mean that no player has this id.
                return seq is null ? (NameChange.PlayerNotFound, 0L) : (NameChange.Changed, Convert.ToInt64(seq));
            });
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            // The check above cannot see a name that another transaction has not yet committed;
            // such a race ends here with the same answer.
            return (NameChange.Taken, 0L);
        }
    }

    /// <summary>The player holding a display name, by the name's folded key (the unique index answers it).</summary>
    public async Task<string?> FindByNameKeyAsync(string nameKey, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // The key is compared as given, so the caller must fold the name first.
        return (string?)await connection.Command("SELECT id FROM players WHERE display_name_key = @key").With("key", nameKey).ScalarAsync(cancellationToken);
    }

    /// <summary>
    /// True only for the moment of the read; the player may be deleted right after.
    /// </summary>
    public async Task<bool> ExistsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        return await connection.Command("SELECT 1 FROM players WHERE id = @id").With("id", playerId).ScalarAsync(cancellationToken) is not null;
    }

    /// <summary>
    /// Yields names whose change number is above afterSeq: 7 gives 8 and up. The default of -1 also
    /// takes in rows still at 0, the column's default. The rows come in no set order, so a caller
    /// tracking its progress needs the highest number seen, not the last one.
    /// </summary>
    public async IAsyncEnumerable<(string PlayerId, string Name, long Seq)> ReadDisplayNamesAsync(long afterSeq = -1,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        // Opened when enumeration starts and held until it ends, so a slow consumer keeps a
        // connection busy.
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var command = connection.Command("SELECT id, display_name, change_seq FROM players WHERE display_name IS NOT NULL AND change_seq > @after")
            .With("after", afterSeq);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            yield return (reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
    }

    /// <summary>
    /// Gathers the player row, the statistics and the count of open sessions, or returns null for
    /// an unknown player. It stores nothing; JobStore.AddExportAsync keeps the result.
    /// </summary>
    public async Task<PlayerExport?> ExportAsync(string playerId, long now, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        PlayerExport export;
        // Each reader gets its own block so that it is closed before the next command uses the
        // connection.
        await using (var command = connection.Command("SELECT custom_id, display_name, created_at, last_login_at FROM players WHERE id = @id", transaction).With("id", playerId))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
                return null;
            // The empty list and the 0 are placeholders until the final with expression fills them
            // in. A player who never chose a name is exported with an empty one.
            export = new PlayerExport(playerId, reader.GetString(0), reader.NullableString(1) ?? "",
                Clock.FromMicros(reader.GetInt64(2)), Clock.FromMicros(reader.GetInt64(3)), [], 0);
        }
        var statistics = new List<ExportedStatistic>();
        await using (var command = connection.Command("SELECT statistic, version, score, reached_at FROM statistic_values WHERE player_id = @id ORDER BY statistic, version", transaction).With("id", playerId))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
                statistics.Add(new ExportedStatistic(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), Clock.FromMicros(reader.GetInt64(3))));
        }
        // Counts by the same expiry rule as FindSessionAsync. The scalar arrives as a boxed long,
        // which a direct cast to int would reject.
        var sessions = Convert.ToInt32(await connection.Command("SELECT COUNT(*) FROM sessions WHERE player_id = @id AND expires_at > @now", transaction)
            .With("id", playerId).With("now", now).ScalarAsync(cancellationToken));
        await transaction.CommitAsync(cancellationToken);
        return export with { Statistics = statistics, OpenSessions = sessions };
    }

    /// <summary>
    /// Removes the account with everything that hangs on it (sessions, scores, exports) and
    /// records the deletion job in the same transaction. The custom id and the name are free afterwards.
    /// </summary>
    public async Task<IReadOnlyList<string>?> DeleteAsync(string playerId, string jobId, long now, CancellationToken cancellationToken)
    {
        using var _ = await database.EnterWriteAsync(cancellationToken);
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var dropped = new List<string>();
        // The foreign key would cascade to these rows, but deleting them here is what returns
        // their hashes to the caller.
        await using (var sessions = connection.Command("DELETE FROM sessions WHERE player_id = @id RETURNING ticket_hash", transaction).With("id", playerId))
        await using (var reader = await sessions.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
                dropped.Add(reader.GetString(0));
        }
        await connection.Command("DELETE FROM statistic_values WHERE player_id = @id", transaction).With("id", playerId).ExecuteAsync(cancellationToken);
        // Jobs have no foreign key to players, so nothing else removes them. This must precede the
        // insert below, or it would delete the new receipt too.
        await connection.Command("DELETE FROM jobs WHERE player_id = @id", transaction).With("id", playerId).ExecuteAsync(cancellationToken);
        var rows = await connection.Command("DELETE FROM players WHERE id = @id", transaction).With("id", playerId).ExecuteAsync(cancellationToken);
        if (rows == 0)
        {
            // Also brings back the job rows deleted above: when a player is deleted twice, the
            // first deletion's receipt survives the second call.
            await transaction.RollbackAsync(cancellationToken);
            return null;
        }
        await JobStore.InsertAsync(connection, transaction, jobId, JobStore.DeleteKind, playerId, now, null, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        // An empty list means the player was deleted but had no sessions; null means there was no
        // such player.
        return dropped;
    }
}
