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

    /// <summary>The timestamp an operation takes before it starts, for <see cref="Succeeded"/>.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Records an operation that failed for want of the store; returns the exception to throw instead.</summary>
    public StoreUnavailableException Failed(Exception reason)
    {
        if (Interlocked.CompareExchange(ref _since, Math.Max(1, Now()), 0) == 0)
            logger.LogError("Game store unavailable, answering 503 until it is back: {Reason}", reason.Message);
        return new StoreUnavailableException(reason);
    }

    /// <summary>
    /// Records an operation that succeeded; one that started before the outage began (and so perhaps before the
    /// store went away) does not end it.
    /// </summary>
    public void Succeeded(long startedAt)
    {
        var since = Volatile.Read(ref _since);
        if (since == 0 || startedAt < since || Interlocked.CompareExchange(ref _since, 0, since) != since)
            return;
        logger.LogInformation("Game store available again after {Seconds:0.0} s", Stopwatch.GetElapsedTime(since).TotalSeconds);
    }
}
