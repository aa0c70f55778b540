using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// The store's only writing connection. Write operations queue here and run one after another on one loop,
/// so SQLite never sees two writers of this process fight over its lock. Operations that arrive together share
/// one <c>BEGIN IMMEDIATE</c> transaction and so one sync to disk (group commit); when one of them fails after
/// changing rows, the batch is rolled back and each operation runs again in a transaction of its own, so a
/// failing operation is rolled back alone. No caller hears of success before its COMMIT.
/// It also keeps the write-ahead log bounded: the background checkpointer's PASSIVE copies never let the log
/// start over while commits keep coming, so once the log file passes its restart size the loop runs a RESTART
/// checkpoint between two batches (only the frames not copied yet, and the wait for readers of older snapshots)
/// and the next commit writes the log from its start, cut back to that size by <c>journal_size_limit</c>.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 256;

    /// <summary>The writer's figures, for <c>dotnet-counters monitor --counters Mortival.GameServer.Store</c>.</summary>
    public const string MeterName = "Mortival.GameServer.Store";

    private static readonly Meter Meter = new(MeterName);
    private static readonly Histogram<int> BatchSize = Meter.CreateHistogram<int>(
        "mortival.store.batch.operations", "{operation}", "Write operations committed in one transaction");
    private static readonly Histogram<double> CommitTime = Meter.CreateHistogram<double>(
        "mortival.store.commit.duration", "ms", "Time of one COMMIT: the log written and synced to disk");
    private static readonly Histogram<int> CommitPages = Meter.CreateHistogram<int>(
        "mortival.store.commit.pages", "{page}", "Database pages one transaction wrote to the write-ahead log");

    /// <summary>How long a RESTART waits for readers of an older snapshot before it gives up until later.</summary>
    private const int RestartBusyTimeoutMs = 50;

    /// <summary>How long the loop writes on after a RESTART that failed with an error before it tries again.</summary>
    private static readonly TimeSpan RestartRetryDelay = TimeSpan.FromMilliseconds(250);

    private readonly Channel<IWork> _queue = Channel.CreateUnbounded<IWork>(new UnboundedChannelOptions
    {
        SingleReader = true,
    });
    private readonly SqliteSession _session;
    private readonly ILogger _logger;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly FileInfo _log;
    private readonly long _logRestartBytes;
    private long _nextRestartAttempt;
    private readonly SqliteUserCache? _users;
    private readonly HashSet<long> _changedUsers = [];

    /// <param name="logRestartBytes">Size of the write-ahead log file past which it is started over.</param>
    /// <param name="users">Told of the users rows each transaction changed, before its callers hear of it.</param>
    public SqliteWriter(SqliteSession session, ILogger logger, long logRestartBytes, SqliteUserCache? users = null)
    {
        _session = session;
        _logger = logger;
        _users = users;
        SQLitePCL.raw.sqlite3_update_hook(session.Handle, OnRowChanged, null);
        _log = new FileInfo(session.DatabasePath + "-wal");
        _logRestartBytes = logRestartBytes;
        session.Execute($"PRAGMA journal_size_limit = {logRestartBytes}");
        new Thread(Loop) { Name = "SQLite writer", IsBackground = true }.Start();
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

    /// <summary>
    /// The writer's own thread: most of a batch's time is spent blocked in SQLite (the sync of COMMIT), which would
    /// hold a pool thread anyway, and a thread of its own is never queued behind request work to start the next batch.
    /// </summary>
    private void Loop()
    {
        try
        {
            var batch = new List<IWork>(MaxBatch);
            while (WaitForWork())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var work))
                    batch.Add(work);
                RunBatch(batch);
                ForgetChangedUsers(); // a batch that failed before any commit
                KeepLogBounded();
            }
            _stopped.TrySetResult();
        }
        catch (Exception ex)
        {
            _stopped.TrySetException(ex);
        }
    }

    /// <summary>Blocks until work is queued (true) or the queue is closed and empty (false).</summary>
    private bool WaitForWork()
    {
        var wait = _queue.Reader.WaitToReadAsync();
        return wait.IsCompletedSuccessfully ? wait.Result : wait.AsTask().GetAwaiter().GetResult();
    }

    private void OnRowChanged(object userData, int type, SQLitePCL.utf8z database, SQLitePCL.utf8z table, long rowId)
    {
        if (table.utf8_to_string() == "users")
            _changedUsers.Add(rowId);
    }

    /// <summary>After a transaction ended (either way): the accounts it touched leave the cache.</summary>
    private void ForgetChangedUsers()
    {
        if (_changedUsers.Count == 0)
            return;
        _users?.Changed(_changedUsers);
        _changedUsers.Clear();
    }

    private void KeepLogBounded()
    {
        _log.Refresh();
        if (!_log.Exists || _log.Length <= _logRestartBytes || Stopwatch.GetTimestamp() < _nextRestartAttempt)
            return;
        var started = Stopwatch.GetTimestamp();
        try
        {
            SQLitePCL.raw.sqlite3_busy_timeout(_session.Handle, RestartBusyTimeoutMs);
            var busy = _session.ScalarInt64("PRAGMA wal_checkpoint(RESTART)") != 0;
            if (busy)
            {
                // Busy at once: the background checkpointer was copying, so try again after the next batch. Busy
                // after waiting for a reader of an older snapshot: write for as long as the wait before trying again.
                _nextRestartAttempt = 2 * Stopwatch.GetTimestamp() - started;
                _logger.LogDebug("Write-ahead log of {Bytes} bytes could not start over yet: in use", _log.Length);
            }
            else
            {
                _logger.LogDebug("Write-ahead log started over at {Bytes} bytes", _log.Length);
            }
        }
        catch (Exception ex)
        {
            _logger.LogWarning(ex, "RESTART checkpoint of the write-ahead log failed; trying again later");
            _nextRestartAttempt = Stopwatch.GetTimestamp() + (long)(RestartRetryDelay.TotalSeconds * Stopwatch.Frequency);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_busy_timeout(_session.Handle, SqliteSession.BusyTimeoutMs); // never throws
        }
    }

    private void RunBatch(List<IWork> batch)
    {
        Exception? outage = null;
        var together = batch.Count > 1 && TryRunTogether(batch, out outage);
        ForgetChangedUsers();
        if (outage is not null)
        {
            // The file is locked or failing: one by one, each would wait out the busy timeout again.
            foreach (var work in batch)
                work.Fail(outage);
            return;
        }
        if (!together)
        {
            // One transaction each, so a failing operation takes only itself down.
            foreach (var work in batch)
                RunAlone(work);
            return;
        }
        foreach (var work in batch)
            work.Complete();
    }

    /// <summary>
    /// Runs the batch in one transaction. A refused operation normally changes nothing before it refuses; one
    /// that did change rows (or threw after changing them) cannot be undone alone without a savepoint per
    /// operation, so then the whole batch is rolled back and false sends it down the one-by-one path.
    /// </summary>
    private bool TryRunTogether(List<IWork> batch, out Exception? outage)
    {
        outage = null;
        try
        {
            _session.Execute("BEGIN IMMEDIATE");
            foreach (var work in batch)
            {
                var before = _session.TotalChanges;
                if (!work.Run(_session) && _session.TotalChanges != before)
                {
                    _session.Execute("ROLLBACK");
                    return false;
                }
            }
            Commit(batch.Count);
            return true;
        }
        catch (Exception ex) when (SqliteGameStore.IsOutage(ex))
        {
            // The store logs the outage once; a line with a stack trace per batch would flood the log.
            RollBackQuietly();
            outage = ex;
            return false;
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "A write transaction of {Count} operations failed; running them one by one", batch.Count);
            RollBackQuietly();
            return false;
        }
    }

    private void Commit(int operations)
    {
        var started = Stopwatch.GetTimestamp();
        _session.Execute("COMMIT");
        CommitTime.Record(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        BatchSize.Record(operations);
        // Pages written since the last commit, and the count starts over.
        SQLitePCL.raw.sqlite3_db_status(_session.Handle, SQLitePCL.raw.SQLITE_DBSTATUS_CACHE_WRITE, out var pages, out _, 1);
        CommitPages.Record(pages);
    }

    private void RunAlone(IWork work)
    {
        try
        {
            _session.Execute("BEGIN IMMEDIATE");
            if (work.Run(_session))
                Commit(1);
            else
                _session.Execute("ROLLBACK");
            ForgetChangedUsers();
            work.Complete();
        }
        catch (Exception ex)
        {
            if (!SqliteGameStore.IsOutage(ex))
                _logger.LogError(ex, "A write transaction failed and was rolled back");
            RollBackQuietly();
            ForgetChangedUsers();
            work.Fail(ex);
        }
    }

    private void RollBackQuietly()
    {
        if (!_session.InTransaction)
            return;
        try
        {
            _session.Execute("ROLLBACK");
        }
        catch (Exception rollbackError)
        {
            _logger.LogError(rollbackError, "Rollback failed");
        }
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _stopped.Task.ConfigureAwait(false);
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

        /// <summary>May run twice: a batch rolled back as a whole runs each of its operations again alone.</summary>
        public bool Run(SqliteSession session)
        {
            _error = null;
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
