using Microsoft.Extensions.Logging;
using Mortival.GameServer.Storage;

namespace Mortival.GameServer.Sqlite;

/// <summary>
/// Copies the WAL back into the database file on its own connection and timer, so the writer's commits never
/// wait for a checkpoint (with synchronous=FULL a checkpoint syncs the whole file). PASSIVE: it never blocks the
/// writer or readers; what it cannot copy now it copies at the next tick.
/// </summary>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);

    private readonly SqliteSession _session;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public SqliteCheckpointer(string databasePath, ILogger logger)
    {
        _session = SqliteSession.Open(databasePath, readOnly: false);
        _logger = logger;
        _loop = Task.Run(LoopAsync);
    }

    private async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
                Checkpoint("PASSIVE");
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Checkpoint(string mode)
    {
        try
        {
            _session.Execute($"PRAGMA wal_checkpoint({mode})");
        }
        catch (Exception ex)
        {
            _logger.LogWarning(ex, "WAL checkpoint failed; retrying at the next tick");
        }
    }

    /// <summary>Stops the timer and folds the whole WAL into the file (the writer has stopped by then).</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop.ConfigureAwait(false);
        Checkpoint("TRUNCATE");
        _session.Dispose();
        _stop.Dispose();
    }
}
