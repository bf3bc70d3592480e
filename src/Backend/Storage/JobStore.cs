/*
 * Records export and deletion jobs as rows of the jobs table and reads them back by job id.
 * AddExportAsync wraps InsertAsync in a transaction of its own, while PlayerStore.DeleteAsync
 * calls InsertAsync inside the transaction that removes the player. FindAsync turns either kind of
 * row back into a JobRow.
 */
using System.Data.Common;

namespace Kravel.Backend.Storage;

internal sealed record JobRow(string Id, string Kind, string PlayerId, string Status, DateTimeOffset CreatedAt, string? Result);

/// <summary>
/// Export and deletion jobs run to completion inside the request that asks for them; the job
/// row is their receipt, and an export keeps its result there until the player is deleted.
/// </summary>
internal sealed class JobStore(Database database)
{
    public const string ExportKind = "export";
    public const string DeleteKind = "delete";
    public const string Succeeded = "Succeeded";

    public async Task AddExportAsync(string jobId, string playerId, long now, string resultJson, CancellationToken cancellationToken)
    {
        // The write turn is taken first and, as disposal runs in reverse, given back last, once
        // the transaction has ended. Other SQLite writers queue behind it; on PostgreSQL it is a
        // no-op.
        using var _ = await database.EnterWriteAsync(cancellationToken);
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await InsertAsync(connection, transaction, jobId, ExportKind, playerId, now, resultJson, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Neither commits nor takes the write turn: both are the caller's part. The status is fixed
    /// because a row is written only along with finished work.
    /// </summary>
    public static Task<int> InsertAsync(DbConnection connection, DbTransaction transaction, string jobId, string kind, string playerId,
        long now, string? resultJson, CancellationToken cancellationToken) =>
        connection.Command("INSERT INTO jobs (id, kind, player_id, status, created_at, result) VALUES (@id, @kind, @player, @status, @now, @result)", transaction)
            .With("id", jobId).With("kind", kind).With("player", playerId).With("status", Succeeded).With("now", now).With("result", resultJson)
            .ExecuteAsync(cancellationToken);

    public async Task<JobRow?> FindAsync(string jobId, CancellationToken cancellationToken)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        await using var command = connection.Command("SELECT id, kind, player_id, status, created_at, result FROM jobs WHERE id = @id").With("id", jobId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        // created_at is stored in microseconds, and result is null for a deletion.
        return new JobRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            Clock.FromMicros(reader.GetInt64(4)), reader.NullableString(5));
    }
}
