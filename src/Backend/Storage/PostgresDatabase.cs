using System.Data.Common;
using Npgsql;

namespace Kravel.Backend.Storage;

/// <summary>PostgreSQL runs writers side by side; uniqueness races are settled by its constraints.</summary>
internal sealed class PostgresDatabase : Database
{
    // Any fixed number shared by all Kravel servers; it keys the advisory lock held while migrating.
    private const long MigrationLockKey = 0x4B7261_76656C;

    // Held for the server's lifetime on a connection of its own; PostgreSQL drops it with a dead process's connection.
    private const long OwnerLockKey = 0x4B7261_76656D;

    private readonly NpgsqlDataSource _dataSource;
    private NpgsqlConnection? _claim;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Writes are a handful of statements run thousands of times a second: parsed and planned
        // once per connection instead of every time. A size given in the connection string wins.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 32;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Kind => "postgres";

    public override IReadOnlyList<Migration> Migrations { get; } = Schema.For("TEXT COLLATE \"C\"", postgres: true);

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    public override async ValueTask<DbConnection> OpenWriterAsync()
    {
        var connection = await _dataSource.OpenConnectionAsync();
        // The writes' plans never depend on their values, but a batch's arrays of two or three
        // posts look cheaper to plan each time than the generic plan, so PostgreSQL would keep
        // planning the upsert anew for every batch: more of its CPU than running it. Should the
        // connection go back to the pool, the setting suits the other statements too (key lookups).
        try
        {
            await using var set = connection.Command("SET plan_cache_mode = force_generic_plan");
            await set.ExecuteAsync();
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override async Task ClaimAsync(TimeSpan wait, CancellationToken cancellationToken)
    {
        var attempts = (int)(wait.TotalMilliseconds / 250);
        for (var attempt = 0; ; attempt++)
        {
            var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
            var owned = await connection.Command("SELECT pg_try_advisory_lock(@key)").With("key", OwnerLockKey).ScalarAsync(cancellationToken);
            if (owned is true)
            {
                _claim = connection;
                return;
            }
            await connection.DisposeAsync();
            if (attempt >= attempts)
                throw new InvalidOperationException($"Another Kravel server is using the database '{connection.Database}'.");
            // A server killed a moment ago may still hold it until PostgreSQL notices the closed connection.
            await Task.Delay(250, cancellationToken);
        }
    }

    public override ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancellationToken = default) =>
        ValueTask.FromResult<IDisposable>(NoLock.Instance);

    public override bool IsUniqueViolation(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override bool IsForeignKeyViolation(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.ForeignKeyViolation };

    public override bool IsStorageFull(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.DiskFull or PostgresErrorCodes.InsufficientResources };

    public override string NextChangeSeq => "nextval('rank_changes')";

    // One batch in flight a server: a batch is one round trip (its statements and its implicit
    // commit), and a second one in flight only ran beside it in PostgreSQL, which halved the
    // batches, while PostgreSQL pays its CPU (and a flush) per commit whatever the commit holds.
    // Measured with the load driver: as many posts a second with one server at less CPU in the
    // server and in PostgreSQL, and as many or more with three servers, whose commits share its cores.
    public override int WriteLoops => 1;

    public override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await connection.Command("SELECT pg_advisory_xact_lock(@key)", transaction).With("key", MigrationLockKey).ExecuteAsync(cancellationToken);
        await connection.Command("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)", transaction)
            .ExecuteAsync(cancellationToken);
    }

    public override async ValueTask DisposeAsync()
    {
        if (_claim is not null)
            await _claim.DisposeAsync();
        await _dataSource.DisposeAsync();
    }

    private sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();

        public void Dispose()
        {
        }
    }
}
