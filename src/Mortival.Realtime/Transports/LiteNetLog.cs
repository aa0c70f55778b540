using System.Globalization;
using LiteNetLib;

namespace Mortival.Realtime.Transports;

/// <summary>
/// Where LiteNetLib's own lines go. Left alone it writes them to stdout, one for every garbage datagram a socket
/// receives ("[NM] DataReceived: bad!"), so anyone who can reach a port can flood the process's output. Its logger
/// is one for the whole process: the UDP transports install this one (<see cref="Install"/>), which passes at
/// most <see cref="LinesPerSecond"/> lines a second to every sink attached and then one line with how many it
/// dropped. With no sink attached the lines are dropped. (A line cannot tell which socket it is about, so two relays
/// in one process both see each other's.) Safe from any thread: LiteNetLib logs on its own threads,
/// and bots run many clients in one process.
/// </summary>
public static class LiteNetLog
{
    /// <summary>Lines passed on per second; the rest of a second's are only counted.</summary>
    public const int LinesPerSecond = 5;

    private static readonly RateLimitedLogger Logger = new();

    /// <summary>Makes LiteNetLib log here (idempotent); every UDP transport calls it before it makes a socket.</summary>
    public static void Install()
    {
        if (!ReferenceEquals(NetDebug.Logger, Logger))
            NetDebug.Logger = Logger;
    }

    /// <summary>
    /// Sends LiteNetLib's lines to <paramref name="sink"/> (called on LiteNetLib's threads, never two at once) until
    /// the result is disposed.
    /// </summary>
    public static IDisposable Attach(Action<NetLogLevel, string> sink)
    {
        Install();
        return Logger.Attach(sink);
    }

    private sealed class RateLimitedLogger : INetLogger
    {
        private readonly object _lock = new();
        private readonly List<Action<NetLogLevel, string>> _sinks = new();
        private readonly Timer _summary;
        private long _windowStart = long.MinValue / 2;
        private int _passed;
        private long _dropped;

        public RateLimitedLogger() => _summary = new Timer(_ => Summarize(Environment.TickCount64));

        public IDisposable Attach(Action<NetLogLevel, string> sink)
        {
            lock (_lock)
                _sinks.Add(sink);
            return new Detach(this, sink);
        }

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            var now = Environment.TickCount64;
            lock (_lock)
            {
                if (now - _windowStart >= 1000)
                {
                    Flush(now);
                    _windowStart = now;
                    _passed = 0;
                }
                if (_passed >= LinesPerSecond)
                {
                    // The count goes out when the second is over, whether or not another line comes.
                    if (_dropped++ == 0)
                        _summary.Change(Math.Max(1, _windowStart + 1000 - now), Timeout.Infinite);
                    return;
                }
                _passed++;
                if (_sinks.Count == 0)
                    return;
                string line;
                try
                {
                    line = args.Length == 0 ? str : string.Format(CultureInfo.InvariantCulture, str, args);
                }
                catch (FormatException)
                {
                    line = str;
                }
                Write(level, "LiteNetLib: " + line);
            }
        }

        // The timer's tick: the count of a second that is over goes out; one that came early is set again.
        private void Summarize(long now)
        {
            lock (_lock)
            {
                Flush(now);
                if (_dropped > 0)
                    _summary.Change(Math.Max(1, _windowStart + 1000 - now), Timeout.Infinite);
            }
        }

        /// <summary>Reports the lines dropped in the window that ended. Under the lock.</summary>
        private void Flush(long now)
        {
            if (_dropped == 0 || now - _windowStart < 1000)
                return;
            var dropped = _dropped;
            _dropped = 0;
            Write(NetLogLevel.Warning, $"LiteNetLib: {dropped} more lines in the last second dropped");
        }

        private void Write(NetLogLevel level, string line)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink(level, line);
                }
                catch (Exception)
                {
                    // A failing sink must not break the LiteNetLib thread that happened to log.
                }
            }
        }

        private sealed class Detach(RateLimitedLogger logger, Action<NetLogLevel, string> sink) : IDisposable
        {
            private int _done;

            public void Dispose()
            {
                if (Interlocked.Exchange(ref _done, 1) == 0)
                    lock (logger._lock)
                        logger._sinks.Remove(sink);
            }
        }
    }
}
