using System.Data.Common;

namespace Kravel.Backend.Storage;

/// <summary>
/// The two storage engines differ in a handful of places only (DDL types, write concurrency,
/// how a unique violation looks); everything else is the same parameterised SQL.
/// </summary>
internal abstract class Database : IAsyncDisposable
{
    public abstract string Kind { get; }

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default);

    /// <summary>A connection for the group commit's writer, which keeps it from batch to batch.</summary>
    public virtual ValueTask<DbConnection> OpenWriterAsync() => OpenAsync();

    /// <summary>Serialises writers where the engine cannot run them side by side.</summary>
    public abstract ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancellationToken = default);

    public abstract bool IsUniqueViolation(Exception exception);

    public abstract bool IsForeignKeyViolation(Exception exception);

    /// <summary>The disk (or the database's quota) has no room for the write.</summary>
    public abstract bool IsStorageFull(Exception exception);

    /// <summary>How many group commits may run side by side: one where the engine takes one writer.</summary>
    public virtual int WriteLoops => 1;

    /// <summary>SQL for the next change number of a rank or name; only PostgreSQL keeps them (they feed the shared ranks).</summary>
    public virtual string NextChangeSeq => "0";

    /// <summary>
    /// Makes this process the only server of the database, or throws: the rank index in memory
    /// is only right while every write goes through one process.
    /// </summary>
    public abstract Task ClaimAsync(TimeSpan wait, CancellationToken cancellationToken);

    /// <summary>Settings kept in the database itself, made once before migrating.</summary>
    public virtual Task PrepareAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Takes a lock that keeps two processes from migrating the same database at once.</summary>
    public abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken);

    public abstract IReadOnlyList<Migration> Migrations { get; }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
