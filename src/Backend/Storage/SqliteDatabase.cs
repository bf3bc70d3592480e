using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kravel.Backend.Storage;

/// <summary>
/// One SQLite file in WAL mode. SQLite takes one writer at a time; queuing writers here in
/// process is cheaper and fairer than letting them spin on SQLITE_BUSY. synchronous=FULL makes
/// an acknowledged commit survive a power cut, not only a killed process.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private FileStream? _claim;

    public SqliteDatabase(string filePath, IReadOnlyList<Migration>? migrations = null)
    {
        Migrations = migrations ?? Schema.For("TEXT");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
        FilePath = filePath;
    }

    public string FilePath { get; }

    public override string Kind => "sqlite";

    public override IReadOnlyList<Migration> Migrations { get; }

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            // journal_mode=WAL is kept in the file (set once by the migrator); synchronous is per connection.
            await connection.Command("PRAGMA synchronous=FULL").ExecuteAsync(cancellationToken);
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
        var lockPath = FilePath + ".lock";
        // A server killed a moment ago may still be on its way out; give it a few seconds.
        var attempts = (int)(wait.TotalMilliseconds / 250);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                _claim = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                break;
            }
            catch (IOException e) when (IsHeldElsewhere(e) && attempt < attempts)
            {
                await Task.Delay(250, cancellationToken);
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                throw new InvalidOperationException($"Another Kravel server is using {FilePath} (its lock {lockPath} is held).", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only or full folder does not get better by waiting.
                throw new InvalidOperationException($"The database folder {Path.GetDirectoryName(FilePath)} cannot be written: {e.Message}", e);
            }
        }
        // SQLite would open a read-only file read-only and fail at the first write with a vaguer message.
        if (!File.Exists(FilePath)) return;
        try
        {
            using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _claim?.Dispose();
            _claim = null;
            throw new InvalidOperationException($"The database {FilePath} is read-only: {e.Message}", e);
        }
    }

    // .NET reports a file locked by another process as an IOException carrying the system's
    // code: EWOULDBLOCK from flock on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public override async ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancellationToken = default)
    {
        await _writeGate.WaitAsync(cancellationToken);
        return new Release(_writeGate);
    }

    public override bool IsUniqueViolation(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };

    public override bool IsForeignKeyViolation(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 787 };

    // SQLITE_FULL; an I/O error whose cause is ENOSPC arrives as SQLITE_IOERR_WRITE on some systems.
    public override bool IsStorageFull(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 13 } or SqliteException { SqliteExtendedErrorCode: 778 or 4874 }
            || exception is IOException { HResult: 28 or unchecked((int)0x80070070) };

    public override async Task PrepareAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.Command("PRAGMA journal_mode=WAL").ExecuteAsync(cancellationToken);

    public override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        // The first write of the transaction takes SQLite's file lock; this makes it the first statement.
        connection.Command("CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)", transaction)
            .ExecuteAsync(cancellationToken);

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _claim?.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
                gate.Release();
        }
    }
}
