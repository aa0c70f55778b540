using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Mortival.GameServer.Storage;

/// <summary>
/// Whether the store is reachable, as its operations find it: the first failure of an outage is logged once, with
/// its reason and no stack trace, and the first success of an operation that started after it once more; the
/// requests in between fail without a line each. Thread-safe.
/// </summary>
internal sealed class StoreOutage(ILogger logger)
{
    /// <summary>When the outage began (a <see cref="Stopwatch"/> timestamp), or 0 while the store is reachable.</summary>
    private long _since;

    /// <summary>
    /// Runs <paramref name="operation"/>: its success counts as <see cref="Succeeded"/>, and an exception that
    /// <paramref name="isOutage"/> names is recorded (after <paramref name="onOutage"/>) and thrown as
    /// <see cref="StoreUnavailableException"/>.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<Task<T>> operation, Func<Exception, bool> isOutage, Action? onOutage = null)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var result = await operation();
            Succeeded(started);
            return result;
        }
        catch (Exception ex) when (isOutage(ex))
        {
            onOutage?.Invoke();
            throw Failed(ex);
        }
    }

    /// <summary>Records an operation that failed for want of the store; returns the exception to throw instead.</summary>
    public StoreUnavailableException Failed(Exception reason)
    {
        if (Interlocked.CompareExchange(ref _since, Math.Max(1, Stopwatch.GetTimestamp()), 0) == 0)
            logger.LogError("Game store unavailable, answering 503 until it is back: {Reason}", reason.Message);
        return new StoreUnavailableException(reason);
    }

    /// <summary>
    /// Records an operation that succeeded; one that started before the outage began (and so perhaps before the
    /// store went away) does not end it.
    /// </summary>
    private void Succeeded(long startedAt)
    {
        var since = Volatile.Read(ref _since);
        if (since == 0 || startedAt < since || Interlocked.CompareExchange(ref _since, 0, since) != since)
            return;
        logger.LogInformation("Game store available again after {Seconds:0.0} s", Stopwatch.GetElapsedTime(since).TotalSeconds);
    }
}
