using System.Data.Common;
using Npgsql;

namespace Kravel.Backend.Storage;

/// <summary>PostgreSQL runs writers side by side; uniqueness races are settled by its constraints.</summary>
internal sealed class PostgresDatabase : Database
{
    // Any fixed number shared by all Kravel servers; it keys the advisory lock held while migrating.
    private const long MigrationLockKey = 0x4B7261_76656C;

    private readonly NpgsqlDataSource dataSource;

    public PostgresDatabase(string connectionString)
    {
        dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string Kind => "postgres";

    public override IReadOnlyList<Migration> Migrations { get; } = Schema.For("TEXT COLLATE \"C\"");

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    public override ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancellationToken = default) =>
        ValueTask.FromResult<IDisposable>(NoLock.Instance);

    public override bool IsUniqueViolation(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override bool IsForeignKeyViolation(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.ForeignKeyViolation };

    public override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await connection.Command("SELECT pg_advisory_xact_lock(@key)", transaction).With("key", MigrationLockKey).ExecuteAsync(cancellationToken);
        await connection.Command("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)", transaction)
            .ExecuteAsync(cancellationToken);
    }

    public override async ValueTask DisposeAsync() => await dataSource.DisposeAsync();

    private sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();

        public void Dispose()
        {
        }
    }
}
