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
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _inFlight;
    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly Task _loop;
    private readonly Stack<Writer> _idle = new();

    public GroupCommit(Database database, StorageHealth health)
    {
        _database = database;
        _health = health;
        _inFlight = new SemaphoreSlim(_database.WriteLoops, _database.WriteLoops);
        _loop = Task.Run(LoopAsync);
    }

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write)
    {
        var pending = new Pending<T>(write);
        if (!_queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(GroupCommit), "The server is shutting down.");
        return pending.Result.Task;
    }

    /// <summary>
    /// One loop gathers the batches. With one writer (SQLite) a batch runs whole before the next
    /// is gathered; elsewhere up to <see cref="Database.WriteLoops"/> run side by side. Either way
    /// the writes that arrive while no batch can start wait in the queue and go together in the
    /// next one, instead of idle loops each taking one or two and paying a flush for them.
    /// </summary>
    private async Task LoopAsync()
    {
        while (await _queue.Reader.WaitToReadAsync())
        {
            await _inFlight.WaitAsync();
            await _turn.WaitAsync();
            var batch = new List<Pending>(MaxBatch);
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var next))
                batch.Add(next);
            if (batch.Count == 0)
            {
                _turn.Release();
                _inFlight.Release();
                continue;
            }
            _ = RunBatchAsync(batch);
        }
        for (var i = 0; i < _database.WriteLoops; i++)
            await _inFlight.WaitAsync();
    }

    private async Task RunBatchAsync(List<Pending> batch)
    {
        var turn = new Turn(_turn);
        // Where batches may run side by side, the next is gathered at once; it holds the writes
        // that arrived while every loop was busy.
        if (_database.WriteLoops > 1)
            turn.Pass();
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
        finally
        {
            turn.Pass();
            _inFlight.Release();
        }
        await FollowAsync(batch);
    }

    /// <summary>
    /// What the batch's committed writes share afterwards (their ranks, in one call for all),
    /// run once the database is free for the next batch and before any of them is answered.
    /// </summary>
    private static Task FollowAsync(List<Pending> batch)
    {
        List<List<StatementPending>>? groups = null;
        foreach (var pending in batch)
        {
            if (pending is not StatementPending { Follow: { } follow } statement)
                continue;
            groups ??= [];
            var group = groups.Find(g => g[0].Follow == follow);
            if (group is null)
                groups.Add([statement]);
            else
                group.Add(statement);
        }
        return groups switch
        {
            null => Task.CompletedTask,
            [var one] => one[0].FollowAsync(one),
            _ => Task.WhenAll(groups.Select(g => g[0].FollowAsync(g))),
        };
    }

    private async Task<bool> TryTogetherAsync(List<Pending> batch)
    {
        // Writers' connections and commands stay open from batch to batch: each statement is
        // prepared once (SQLite), and no connection is reset on its way back to the pool (PostgreSQL).
        Writer? writer;
        lock (_idle)
            _idle.TryPop(out writer);
        writer ??= new Writer(await _database.OpenWriterAsync());
        try
        {
            var together = await TryTogetherAsync(batch, writer);
            lock (_idle)
                _idle.Push(writer);
            return together;
        }
        catch
        {
            // A connection that failed a batch (a full disk, a broken link) is not trusted with the next.
            await writer.DisposeAsync();
            throw;
        }
    }

    private async Task<bool> TryTogetherAsync(List<Pending> batch, Writer writer)
    {
        var connection = writer.Connection;
        // Where the driver batches (PostgreSQL), statements sent at once run as one implicit
        // transaction, answered only once its commit is flushed: no BEGIN and COMMIT of their
        // own, and one round trip instead of two.
        var implicitly = connection.CanCreateBatch && batch.TrueForAll(p => p is StatementPending);
        await using var transaction = implicitly ? null : await connection.BeginTransactionAsync();
        try
        {
            await RunAllAsync(connection, transaction, writer.Commands, batch);
        }
        catch (DbException e) when (batch.Count > 1 && !_database.IsStorageFull(e))
        {
            if (transaction is not null)
                await transaction.RollbackAsync();
            return false;
        }
        await CommitAsync(transaction);
        foreach (var pending in batch)
            pending.Succeed();
        return true;
    }

    /// <summary>Without <paramref name="transaction"/>, the batch must be made of statements alone and run where the driver batches.</summary>
    private static async Task RunAllAsync(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? commands, List<Pending> batch)
    {
        await RunStatementsAsync(connection, transaction, commands, batch);
        foreach (var pending in batch)
        {
            if (pending is not StatementPending)
                await pending.RunAsync(connection, transaction!);
        }
    }

    /// <summary>
    /// Writes made of plain statements go to the database in one round trip where the driver
    /// batches (PostgreSQL), and the statements for many rows of all of them in one statement
    /// each: per statement, PostgreSQL's cost of starting it is several times that of a row.
    /// </summary>
    private static async Task RunStatementsAsync(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? commands,
        List<Pending> batch)
    {
        var statements = batch.OfType<StatementPending>().ToList();
        if (statements.Count == 0)
            return;
        if (!connection.CanCreateBatch)
        {
            // One command per distinct statement, run for every write: preparing costs SQLite more than running an upsert.
            foreach (var pending in statements)
                await pending.RunAsync(connection, transaction!, commands);
            return;
        }
        var parts = new List<List<(StatementPending Pending, int Index)>>();
        var merged = new Dictionary<string, List<(StatementPending, int)>>();
        foreach (var pending in statements)
        {
            // A batch that failed together runs again write by write: nothing of it may remain.
            Array.Clear(pending.Rows);
            for (var i = 0; i < pending.Statements.Count; i++)
            {
                var statement = pending.Statements[i];
                if (!statement.ForRows)
                    parts.Add([(pending, i)]);
                else if (merged.TryGetValue(statement.Sql, out var rows))
                    rows.Add((pending, i));
                else
                    parts.Add(merged[statement.Sql] = [(pending, i)]);
            }
        }
        await using var command = connection.CreateBatch();
        command.Transaction = transaction;
        foreach (var part in parts)
            command.BatchCommands.Add(BatchCommand(command, part));
        await using var reader = await command.ExecuteReaderAsync();
        foreach (var part in parts)
        {
            var (first, index) = part[0];
            if (!first.Statements[index].ForRows)
                first.Rows[index] = await reader.ReadAsync() ? Values(reader, skip: 0) : null;
            else
            {
                // Each row starts with the 1-based place of its input row in the arrays.
                while (await reader.ReadAsync())
                {
                    var (pending, at) = part[Convert.ToInt32(reader.GetValue(0)) - 1];
                    pending.Rows[at] = Values(reader, skip: 1);
                }
            }
            await reader.NextResultAsync();
        }
    }

    /// <summary>One statement's command; for a statement for many rows, each parameter an array of every write's value.</summary>
    private static DbBatchCommand BatchCommand(DbBatch batch, List<(StatementPending Pending, int Index)> part)
    {
        var command = batch.CreateBatchCommand();
        var (first, index) = part[0];
        var statement = first.Statements[index];
        command.CommandText = statement.Sql;
        for (var p = 0; p < statement.Parameters.Count; p++)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = statement.Parameters[p].Name;
            if (!statement.ForRows)
                parameter.Value = statement.Parameters[p].Value ?? DBNull.Value;
            else
            {
                var type = statement.Parameters[p].Value?.GetType()
                    ?? throw new ArgumentException($"Parameter '{statement.Parameters[p].Name}' of a statement for many rows needs a value.");
                var values = Array.CreateInstance(type, part.Count);
                for (var r = 0; r < part.Count; r++)
                    values.SetValue(part[r].Pending.Statements[part[r].Index].Parameters[p].Value, r);
                parameter.Value = values;
            }
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static object?[] Values(DbDataReader reader, int skip)
    {
        var values = new object?[reader.FieldCount];
        reader.GetValues(values!);
        return skip == 0 ? values : values[skip..];
    }

    /// <summary>
    /// A write of statements whose results are each statement's first row. The writes of one
    /// batch given the same <paramref name="follow"/> are followed by one call of it with all
    /// their results, once they committed; each is answered when it returned. A write whose
    /// result <paramref name="followless"/> says the follow would not change anything for is
    /// answered at its commit and left out of the call.
    /// </summary>
    public Task<T> RunStatementsAsync<T>(IReadOnlyList<WriteStatement> statements, Func<IReadOnlyList<object?[]?>, T> result,
        Func<IReadOnlyList<T>, Task>? follow = null, Func<T, bool>? followless = null)
    {
        var pending = new StatementPending<T>(statements, result, follow, followless);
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
            await RunAllAsync(connection, transaction, null, [pending]);
            await CommitAsync(transaction);
            pending.Succeed();
        }
        catch (Exception e)
        {
            pending.Fail(Classify(e));
        }
    }

    /// <summary>Commits; without a transaction the batch's implicit one committed with its statements.</summary>
    private async Task CommitAsync(DbTransaction? transaction)
    {
        if (transaction is not null)
            await transaction.CommitAsync();
        _health.Wrote();
    }

    private Exception Classify(Exception e) =>
        e is DbException db && _database.IsStorageFull(db) ? _health.Full(db) : e;

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        foreach (var writer in _idle)
            await writer.DisposeAsync();
    }

    /// <summary>A batch's connection with the commands made on it, by statement text.</summary>
    private sealed class Writer(DbConnection connection) : IAsyncDisposable
    {
        public DbConnection Connection { get; } = connection;

        public Dictionary<string, DbCommand> Commands { get; } = [];

        public async ValueTask DisposeAsync()
        {
            foreach (var command in Commands.Values)
                await command.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }

    /// <summary>The right to gather the next batch, handed on once: at the start where batches run side by side, else at the end.</summary>
    private sealed class Turn(SemaphoreSlim turn)
    {
        private int _passed;

        public void Pass()
        {
            if (Interlocked.Exchange(ref _passed, 1) == 0)
                turn.Release();
        }
    }

    private abstract class Pending
    {
        public abstract Task RunAsync(DbConnection connection, DbTransaction transaction);

        public abstract void Succeed();

        public abstract void Fail(Exception e);
    }

    private abstract class StatementPending(IReadOnlyList<WriteStatement> statements) : Pending
    {
        public IReadOnlyList<WriteStatement> Statements { get; } = statements;

        /// <summary>Each statement's first row, null where it gave none.</summary>
        public object?[]?[] Rows { get; } = new object?[]?[statements.Count];

        /// <summary>Shared by the writes of a batch that are followed together; null where none follows.</summary>
        public abstract Delegate? Follow { get; }

        /// <summary>Runs <see cref="Follow"/> for the writes of <paramref name="group"/> that committed, then answers them.</summary>
        public abstract Task FollowAsync(List<StatementPending> group);

        public override Task RunAsync(DbConnection connection, DbTransaction transaction) =>
            throw new InvalidOperationException("Statements run with their batch.");

        /// <summary>Runs the statements one by one, on the commands of <paramref name="commands"/> where given (made there on first use).</summary>
        public async Task RunAsync(DbConnection connection, DbTransaction transaction, Dictionary<string, DbCommand>? commands)
        {
            Array.Clear(Rows);
            for (var i = 0; i < Statements.Count; i++)
            {
                var command = Command(connection, transaction, Statements[i], commands);
                try
                {
                    await using var reader = await command.ExecuteReaderAsync();
                    object?[]? row = null;
                    // A statement may be several (SQLite: an upsert, then the select); the first row of any counts.
                    do
                    {
                        if (row is null && await reader.ReadAsync())
                            row = Values(reader, skip: 0);
                    }
                    while (await reader.NextResultAsync());
                    Rows[i] = row;
                }
                finally
                {
                    if (commands is null)
                        await command.DisposeAsync();
                }
            }
        }

        private static DbCommand Command(DbConnection connection, DbTransaction transaction, WriteStatement statement, Dictionary<string, DbCommand>? commands)
        {
            if (statement.ForRows)
                throw new InvalidOperationException("A statement for many rows runs only where the driver batches.");
            if (commands is null || !commands.TryGetValue(statement.Sql, out var command))
            {
                command = connection.Command(statement.Sql, transaction);
                foreach (var (name, value) in statement.Parameters)
                    command.With(name, value);
                commands?.Add(statement.Sql, command);
                return command;
            }
            command.Transaction = transaction;
            // Statements of one text carry the same parameters in the same order; only their values differ.
            for (var i = 0; i < statement.Parameters.Count; i++)
                command.Parameters[i].Value = statement.Parameters[i].Value ?? DBNull.Value;
            return command;
        }
    }

    private sealed class StatementPending<T>(IReadOnlyList<WriteStatement> statements, Func<IReadOnlyList<object?[]?>, T> result,
        Func<IReadOnlyList<T>, Task>? follow, Func<T, bool>? followless)
        : StatementPending(statements)
    {
        private T? _value;
        private bool _committed;

        public TaskCompletionSource<T> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override Delegate? Follow => follow;

        public override void Succeed()
        {
            try
            {
                _value = result(Rows);
            }
            catch (Exception e)
            {
                Result.TrySetException(e);
                return;
            }
            if (follow is null)
                Result.TrySetResult(_value);
            else
                _committed = true;
        }

        // Asked once the write committed; a check that throws leaves the write to the follow, as before.
        private bool FollowlessValue()
        {
            try
            {
                return followless?.Invoke(_value!) == true;
            }
            catch
            {
                return false;
            }
        }

        public override void Fail(Exception e)
        {
            _committed = false;
            Result.TrySetException(e);
        }

        public override async Task FollowAsync(List<StatementPending> group)
        {
            var committed = new List<StatementPending<T>>(group.Count);
            foreach (var pending in group)
            {
                if (pending is not StatementPending<T> { _committed: true } typed)
                    continue;
                if (typed.FollowlessValue())
                    typed.Result.TrySetResult(typed._value!);
                else
                    committed.Add(typed);
            }
            if (committed.Count == 0)
                return;
            try
            {
                await follow!(committed.ConvertAll(p => p._value!));
            }
            catch (Exception e)
            {
                foreach (var pending in committed)
                    pending.Result.TrySetException(e);
                return;
            }
            foreach (var pending in committed)
                pending.Result.TrySetResult(pending._value!);
        }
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
