using System.Data.Common;
using System.Threading.Channels;

namespace Kravel.Backend.Storage;

/// <summary>
/// Writes that arrive together share one transaction and one flush to disk: a commit costs a
/// flush whether it carries one score post or fifty. Every caller gets its answer only after
/// the commit that holds its write returned, so "answered" still means "on disk".
/// A write that fails on its own (a racing rename, a player deleted meanwhile) must not take
/// the others down: the batch is then rolled back and each write runs again in a transaction
/// of its own.
/// </summary>
internal sealed class GroupCommit : IAsyncDisposable
{
    public const int MaxBatch = 128;

    private readonly Database _database;
    private readonly StorageHealth _health;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = false });
    private readonly Task[] _loops;

    public GroupCommit(Database database, StorageHealth health)
    {
        _database = database;
        _health = health;
        _loops = Enumerable.Range(0, _database.WriteLoops).Select(_ => Task.Run(LoopAsync)).ToArray();
    }

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write)
    {
        var pending = new Pending<T>(write);
        if (!_queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(GroupCommit), "The server is shutting down.");
        return pending.Result.Task;
    }

    private async Task LoopAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next))
                batch.Add(next);
            if (batch.Count == 0)
                continue;
            try
            {
                using var _ = await _database.EnterWriteAsync();
                if (!await TryTogetherAsync(batch))
                {
                    foreach (var pending in batch)
                        await AloneAsync(pending);
                }
            }
            catch (Exception e)
            {
                foreach (var pending in batch)
                    pending.Fail(Classify(e));
            }
        }
    }

    private async Task<bool> TryTogetherAsync(List<Pending> batch)
    {
        await using var connection = await _database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        try
        {
            await RunStatementsAsync(connection, transaction, batch);
            foreach (var pending in batch)
            {
                if (pending is not StatementPending)
                    await pending.RunAsync(connection, transaction);
            }
        }
        catch (DbException e) when (batch.Count > 1 && !_database.IsStorageFull(e))
        {
            await transaction.RollbackAsync();
            return false;
        }
        await CommitAsync(transaction);
        foreach (var pending in batch)
            pending.Succeed();
        return true;
    }

    /// <summary>
    /// Writes made of plain statements go to the database in one round trip where the driver
    /// batches (PostgreSQL); a round trip per write would otherwise make the batch as slow as
    /// the writes one by one.
    /// </summary>
    private static async Task RunStatementsAsync(DbConnection connection, DbTransaction transaction, List<Pending> batch)
    {
        var statements = batch.OfType<StatementPending>().ToList();
        if (statements.Count == 0)
            return;
        if (!connection.CanCreateBatch)
        {
            foreach (var pending in statements)
                await pending.RunAsync(connection, transaction);
            return;
        }
        await using var command = connection.CreateBatch();
        command.Transaction = transaction;
        foreach (var pending in statements)
            pending.AddTo(command);
        await using var reader = await command.ExecuteReaderAsync();
        foreach (var pending in statements)
            await pending.ReadAsync(reader);
    }

    /// <summary>A write of statements whose results are each statement's first row.</summary>
    public Task<T> RunStatementsAsync<T>(IReadOnlyList<WriteStatement> statements, Func<IReadOnlyList<object?[]?>, T> result)
    {
        var pending = new StatementPending<T>(statements, result);
        if (!_queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(GroupCommit), "The server is shutting down.");
        return pending.Result.Task;
    }

    private async Task AloneAsync(Pending pending)
    {
        try
        {
            await using var connection = await _database.OpenAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            await pending.RunAsync(connection, transaction);
            await CommitAsync(transaction);
            pending.Succeed();
        }
        catch (Exception e)
        {
            pending.Fail(Classify(e));
        }
    }

    private async Task CommitAsync(DbTransaction transaction)
    {
        await transaction.CommitAsync();
        _health.Wrote();
    }

    private Exception Classify(Exception e) =>
        e is DbException db && _database.IsStorageFull(db) ? _health.Full(db) : e;

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_loops);
    }

    private abstract class Pending
    {
        public abstract Task RunAsync(DbConnection connection, DbTransaction transaction);

        public abstract void Succeed();

        public abstract void Fail(Exception e);
    }

    private abstract class StatementPending(IReadOnlyList<WriteStatement> statements) : Pending
    {
        protected readonly List<object?[]?> Rows = new(statements.Count);

        public void AddTo(DbBatch batch)
        {
            Rows.Clear();
            foreach (var statement in statements)
            {
                var command = batch.CreateBatchCommand();
                command.CommandText = statement.Sql;
                foreach (var (name, value) in statement.Parameters)
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    parameter.Value = value ?? DBNull.Value;
                    command.Parameters.Add(parameter);
                }
                batch.BatchCommands.Add(command);
            }
        }

        /// <summary>Reads this write's statements' results: one result set each, of which the first row counts.</summary>
        public async Task ReadAsync(DbDataReader reader)
        {
            foreach (var _ in statements)
            {
                Rows.Add(await reader.ReadAsync() ? Values(reader) : null);
                await reader.NextResultAsync();
            }
        }

        public override async Task RunAsync(DbConnection connection, DbTransaction transaction)
        {
            Rows.Clear();
            foreach (var statement in statements)
            {
                await using var command = connection.Command(statement.Sql, transaction);
                foreach (var (name, value) in statement.Parameters)
                    command.With(name, value);
                await using var reader = await command.ExecuteReaderAsync();
                object?[]? row = null;
                // A statement may be several (SQLite: an upsert, then the select); the first row of any counts.
                do
                {
                    if (row is null && await reader.ReadAsync())
                        row = Values(reader);
                }
                while (await reader.NextResultAsync());
                Rows.Add(row);
            }
        }

        private static object?[] Values(DbDataReader reader)
        {
            var values = new object?[reader.FieldCount];
            reader.GetValues(values!);
            return values;
        }
    }

    private sealed class StatementPending<T>(IReadOnlyList<WriteStatement> statements, Func<IReadOnlyList<object?[]?>, T> result)
        : StatementPending(statements)
    {
        public TaskCompletionSource<T> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Succeed()
        {
            try
            {
                Result.TrySetResult(result(Rows));
            }
            catch (Exception e)
            {
                Result.TrySetException(e);
            }
        }

        public override void Fail(Exception e) => Result.TrySetException(e);
    }

    private sealed class Pending<T>(Func<DbConnection, DbTransaction, Task<T>> write) : Pending
    {
        private T? _value;

        public TaskCompletionSource<T> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(DbConnection connection, DbTransaction transaction) => _value = await write(connection, transaction);

        public override void Succeed() => Result.TrySetResult(_value!);

        public override void Fail(Exception e) => Result.TrySetException(e);
    }
}
