using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// The one writer of an instance on a SQLite file. Writes that wait together run one after another
/// in one transaction, each in a savepoint of its own, and share one commit: one sync to disk for
/// the group instead of one per write, so the queue stays short under load. A write that throws
/// rolls back to its savepoint and fails alone; each caller learns of its write only once the
/// group's commit has reached the disk.
/// </summary>
internal sealed class SqliteWriteQueue : IAsyncDisposable
{
    private const int MaxGroup = 64;

    private readonly Func<CancellationToken, Task<SqliteConnection>> open;
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task loop;

    public SqliteWriteQueue(Func<CancellationToken, Task<SqliteConnection>> open)
    {
        this.open = open;
        loop = Task.Run(RunAsync);
    }

    private abstract class Pending
    {
        /// <summary>Runs outside any transaction and alone (a pragma that a transaction forbids).</summary>
        public virtual bool Alone => false;
        public abstract Task RunAsync(SqliteConnection connection, SqliteTransaction? transaction);
        public abstract void Succeed();
        public abstract void Fail(Exception error);
    }

    private sealed class Work<T>(Func<DbConnection, DbTransaction, Task<T>> work) : Pending
    {
        public readonly TaskCompletionSource<T> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T result = default!;

        public override async Task RunAsync(SqliteConnection connection, SqliteTransaction? transaction) =>
            result = await work(connection, transaction!);
        public override void Succeed() => Done.TrySetResult(result);
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    private sealed class Statement(string sql) : Pending
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override bool Alone => true;
        public override async Task RunAsync(SqliteConnection connection, SqliteTransaction? transaction)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
        }
        public override void Succeed() => Done.TrySetResult();
        public override void Fail(Exception error) => Done.TrySetException(error);
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var pending = new Work<T>(work);
        if (!queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(SqliteWriteQueue));
        return pending.Done.Task;
    }

    public Task ExecuteAloneAsync(string sql, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var pending = new Statement(sql);
        if (!queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(SqliteWriteQueue));
        return pending.Done.Task;
    }

    private async Task RunAsync()
    {
        Pending? next = null;
        while (next is not null || await queue.Reader.WaitToReadAsync())
        {
            if (next is null && !queue.Reader.TryRead(out next))
                continue;
            var first = next;
            next = null;
            var group = new List<Pending> { first };
            try
            {
                await using var connection = await open(CancellationToken.None);
                if (first.Alone)
                {
                    await first.RunAsync(connection, null);
                    first.Succeed();
                    continue;
                }
                var done = new List<Pending>();
                await using var transaction = connection.BeginTransaction(deferred: false);
                await RunInSavepointAsync(first, connection, transaction, done);
                while (group.Count < MaxGroup && queue.Reader.TryRead(out var more))
                {
                    if (more.Alone)
                    {
                        next = more;
                        break;
                    }
                    group.Add(more);
                    await RunInSavepointAsync(more, connection, transaction, done);
                }
                await transaction.CommitAsync();
                foreach (var pending in done)
                    pending.Succeed();
            }
            catch (Exception error)
            {
                // The group's commit failed (or the file could not be opened): none of its writes happened.
                foreach (var pending in group)
                    pending.Fail(error);
            }
        }
    }

    private static async Task RunInSavepointAsync(Pending pending, SqliteConnection connection, SqliteTransaction transaction, List<Pending> done)
    {
        transaction.Save("w");
        try
        {
            await pending.RunAsync(connection, transaction);
            transaction.Release("w");
            done.Add(pending);
        }
        catch (Exception error)
        {
            transaction.Rollback("w");
            transaction.Release("w");
            pending.Fail(error);
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
    }
}
