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
            foreach (var pending in batch)
                await pending.RunAsync(connection, transaction);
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

    private sealed class Pending<T>(Func<DbConnection, DbTransaction, Task<T>> write) : Pending
    {
        private T? _value;

        public TaskCompletionSource<T> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(DbConnection connection, DbTransaction transaction) => _value = await write(connection, transaction);

        public override void Succeed() => Result.TrySetResult(_value!);

        public override void Fail(Exception e) => Result.TrySetException(e);
    }
}
