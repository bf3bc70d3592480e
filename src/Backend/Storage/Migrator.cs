/*
 * Brings a database's schema up to date by walking its migrations in list order and running those
 * with no row in schema_migrations. The write turn is held for the whole run, but each migration
 * commits alone, so after a failure the earlier ones stay and the next run resumes at the one that
 * failed.
 */
using Microsoft.Extensions.Logging;

namespace Kravel.Backend.Storage;

internal static class Migrator
{
    /// <summary>Applies every migration the database has not seen, each in its own transaction.</summary>
    public static async Task MigrateAsync(Database database, TimeProvider time, ILogger logger, CancellationToken cancellationToken = default)
    {
        using var _ = await database.EnterWriteAsync(cancellationToken);
        await using var connection = await database.OpenAsync(cancellationToken);
        // Must stay outside the transactions: SQLite cannot switch to WAL inside one.
        await database.PrepareAsync(connection, cancellationToken);
        foreach (var migration in database.Migrations)
        {
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            // Comes before the count because it creates the table the count reads, and because a
            // second PostgreSQL server starting now must wait here until the first has committed.
            await database.LockForMigrationAsync(connection, transaction, cancellationToken);
            var applied = await connection.Command("SELECT COUNT(*) FROM schema_migrations WHERE version = @v", transaction)
                .With("v", migration.Version).ScalarAsync(cancellationToken);
            if (Convert.ToInt64(applied) > 0)
            {
                await transaction.RollbackAsync(cancellationToken);
                continue;
            }
            // Empty SQL is valid: version 2 has only code, and version 4 on SQLite is merely
            // recorded.
            if (migration.Sql.Length > 0)
                await connection.Command(migration.Sql, transaction).ExecuteAsync(cancellationToken);
            if (migration.Code is { } code)
                await code(connection, transaction, cancellationToken);
            // Commits together with the change itself, so a version is never recorded without its
            // effect.
            await connection.Command("INSERT INTO schema_migrations (version, description, applied_at) VALUES (@v, @d, @t)", transaction)
                .With("v", migration.Version).With("d", migration.Description).With("t", time.GetUtcNow().ToUnixTimeMilliseconds())
                .ExecuteAsync(cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            logger.LogInformation("Migrator - MigrateAsync(): applied migration {Version} ({Description}) to the {Kind} database",
                migration.Version, migration.Description, database.Kind);
        }
    }
}
