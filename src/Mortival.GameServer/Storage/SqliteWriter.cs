using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Mortival.GameServer.Storage;

/// <summary>
/// The store's only writing connection. Write operations queue here and run one after another on one loop,
/// so SQLite never sees two writers of this process fight over its lock. Operations that arrive together share
/// one <c>BEGIN IMMEDIATE</c> transaction and so one sync to disk (group commit); each runs inside its own
/// savepoint, so a refused or failing operation is rolled back alone. No caller hears of success before COMMIT.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;

    private readonly Channel<IWork> _queue = Channel.CreateUnbounded<IWork>(new UnboundedChannelOptions
    {
        SingleReader = true,
    });
    private readonly SqliteSession _session;
    private readonly ILogger _logger;
    private readonly Task _loop;

    public SqliteWriter(SqliteSession session, ILogger logger)
    {
        _session = session;
        _logger = logger;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>
    /// Queues <paramref name="work"/>; it runs on the writer loop and its changes are kept only when it returns
    /// a success. The task completes after the transaction holding it committed.
    /// </summary>
    public Task<StoreResult<T>> RunAsync<T>(Func<SqliteSession, StoreResult<T>> work)
    {
        var item = new Work<T>(work);
        if (!_queue.Writer.TryWrite(item))
            throw new ObjectDisposedException(nameof(SqliteWriter));
        return item.Completion.Task;
    }

    private async Task LoopAsync()
    {
        var batch = new List<IWork>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var work))
                batch.Add(work);
            RunBatch(batch);
        }
    }

    private void RunBatch(List<IWork> batch)
    {
        try
        {
            _session.Execute("BEGIN IMMEDIATE");
            foreach (var work in batch)
            {
                _session.Execute("SAVEPOINT op");
                if (!work.Run(_session))
                    _session.Execute("ROLLBACK TO op");
                _session.Execute("RELEASE op");
            }
            _session.Execute("COMMIT");
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "A write transaction of {Count} operations failed and was rolled back", batch.Count);
            if (_session.InTransaction)
            {
                try { _session.Execute("ROLLBACK"); }
                catch (Exception rollbackError) { _logger.LogError(rollbackError, "Rollback failed"); }
            }
            foreach (var work in batch)
                work.Fail(ex);
            return;
        }
        foreach (var work in batch)
            work.Complete();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
        _session.Dispose();
    }

    private interface IWork
    {
        /// <summary>Runs the operation; false when its changes must be rolled back.</summary>
        bool Run(SqliteSession session);

        void Complete();

        void Fail(Exception error);
    }

    private sealed class Work<T>(Func<SqliteSession, StoreResult<T>> work) : IWork
    {
        private StoreResult<T> _result;
        private Exception? _error;

        public TaskCompletionSource<StoreResult<T>> Completion { get; } =
            new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool Run(SqliteSession session)
        {
            try
            {
                _result = work(session);
                return _result.Ok;
            }
            catch (Exception ex)
            {
                _error = ex;
                return false;
            }
        }

        public void Complete()
        {
            if (_error is not null)
                Completion.TrySetException(_error);
            else
                Completion.TrySetResult(_result);
        }

        public void Fail(Exception error) => Completion.TrySetException(_error ?? error);
    }
}
