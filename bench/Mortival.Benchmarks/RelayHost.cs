using System.Diagnostics;
using System.Globalization;
using Mortival.Relay;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>relay-host</c>: a relay alone in its process for <c>relay-load</c>, so the relay's capacity is measured and
/// not the load generator's; with <c>--directory HOST:PORT</c> one relay of a cluster on that Redis. Prints <c>port N</c> and its receive thread count, then answers each <c>stats</c> line on stdin with its counters,
/// its queue delays since the last answer, the kernel's drops on its socket, its collections and GC pause and its threads' CPU; exits when
/// stdin closes.
/// </summary>
internal static class RelayHost
{
    public static void Run(int port, int receiveThreads, string? directory)
    {
        using var relay = new RelayServer(new RelayOptions
        {
            ReceiveThreads = receiveThreads,
            // Every load client comes from loopback, thousands at a time: the caps on unfinished handshakes and
            // on rooms per address would refuse most of them.
            MaxPendingPerAddress = 0,
            MaxRoomsPerAddress = 0,
            Directory = directory is null ? null : new Relay.Directory.DirectoryOptions { Redis = directory },
        });
        var bound = relay.Start(port);
        Console.WriteLine($"port {bound} {relay.ReceiveThreads}");
        Serve(bound, () =>
        {
            var stats = relay.Stats;
            return (stats.MessagesReceived, stats.MessagesSent, stats.MessagesDropped, relay.QueueDelay!.TakeSnapshot());
        });
    }

    /// <summary>Answers each <c>stats</c> line on stdin for a host bound to <paramref name="bound"/>; returns when stdin closes.</summary>
    internal static void Serve(int bound, Func<(long Received, long Sent, long Dropped, long[] Queue)> counters)
    {
        var threads = new ThreadCpu();
        var wall = Stopwatch.GetTimestamp();
        var collections = GC.CollectionCount(0);
        var paused = GC.GetTotalPauseDuration();
        while (Console.ReadLine() is { } line)
        {
            if (line != "stats")
                continue;
            var (received, sent, dropped, queue) = counters();
            var seconds = Stopwatch.GetElapsedTime(wall).TotalSeconds;
            wall = Stopwatch.GetTimestamp();
            var gc = $"gc={GC.CollectionCount(0) - collections}/{(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0}ms";
            collections = GC.CollectionCount(0);
            paused = GC.GetTotalPauseDuration();
            Console.WriteLine(string.Join(' ', "stats", received, sent, dropped, LoadWire.Encode(queue), SocketDrops(bound), gc + "," + threads.Sample(seconds)));
        }
    }

    private static readonly byte[] ProcBuffer = new byte[1 << 16];

    /// <summary>
    /// Datagrams the kernel dropped on the relay's sockets because their receive buffers were full (the last
    /// column of their rows in /proc/net/udp). Read through one reused buffer: the file has a row for every
    /// client socket on the machine, and garbage here would set off collections in the relay being measured.
    /// </summary>
    private static long SocketDrops(int port)
    {
        const string file = "/proc/net/udp";
        if (!File.Exists(file))
            return 0;
        var local = System.Text.Encoding.ASCII.GetBytes(":" + port.ToString("X4", CultureInfo.InvariantCulture) + " ");
        long drops = 0;
        using var stream = File.OpenRead(file);
        var kept = 0;
        int read;
        while ((read = stream.Read(ProcBuffer, kept, ProcBuffer.Length - kept)) > 0)
        {
            var text = ProcBuffer.AsSpan(0, kept + read);
            int end;
            while ((end = text.IndexOf((byte)'\n')) >= 0)
            {
                var row = text[..end].Trim((byte)' ');
                text = text[(end + 1)..];
                // Columns: sl local_address rem_address ...; the local address is the second.
                var first = row.IndexOf((byte)' ');
                if (first < 0)
                    continue;
                var address = row[first..].TrimStart((byte)' ');
                var space = address.IndexOf((byte)' ');
                if (space < 0 || !address[..(space + 1)].EndsWith(local))
                    continue;
                var last = row.LastIndexOf((byte)' ');
                if (System.Buffers.Text.Utf8Parser.TryParse(row[(last + 1)..], out long value, out _))
                    drops += value;
            }
            text.CopyTo(ProcBuffer);
            kept = text.Length;
        }
        return drops;
    }

    /// <summary>Per-thread CPU of this process from /proc (Linux), busiest first: <c>name=percent,...</c>.</summary>
    private sealed class ThreadCpu
    {
        private Dictionary<string, (string Name, long Ticks)> _last = Read();

        public string Sample(double seconds)
        {
            var now = Read();
            var busy = now.Select(t => (t.Value.Name, Ticks: t.Value.Ticks - (_last.TryGetValue(t.Key, out var old) ? old.Ticks : 0)))
                .GroupBy(t => t.Name).Select(g => (Name: g.Key, Ticks: g.Sum(t => t.Ticks), Count: g.Count()))
                .Where(t => t.Ticks > 0).OrderByDescending(t => t.Ticks).Take(8).ToList();
            _last = now;
            // Clock ticks are 1/100 s on Linux.
            return string.Join(',', busy.Select(t => $"{t.Name.Replace(' ', '_')}{(t.Count > 1 ? "x" + t.Count : "")}={t.Ticks / seconds:F0}"));
        }

        private static Dictionary<string, (string Name, long Ticks)> Read()
        {
            var result = new Dictionary<string, (string Name, long Ticks)>();
            if (!Directory.Exists("/proc/self/task"))
                return result;
            foreach (var task in Directory.GetDirectories("/proc/self/task"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    var open = stat.IndexOf('(');
                    var close = stat.LastIndexOf(')');
                    var fields = stat[(close + 2)..].Split(' ');
                    // Fields 14 and 15 of stat (utime, stime); the split starts at field 3.
                    result[Path.GetFileName(task)] = (stat[(open + 1)..close], long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
                }
                catch (IOException)
                {
                }
            }
            return result;
        }
    }
}
