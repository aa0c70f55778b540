using System.Diagnostics;
using System.Globalization;
using Mortival.Relay;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>relay-host</c>: a relay alone in its process for <c>relay-load</c>, so the relay's capacity is measured and
/// not the load generator's. Prints <c>port N</c> and its receive thread count, then answers each <c>stats</c> line on stdin with its counters,
/// its queue delays since the last answer, the kernel's drops on its socket and its threads' CPU; exits when
/// stdin closes.
/// </summary>
internal static class RelayHost
{
    public static void Run(int port, int receiveThreads)
    {
        using var relay = new RelayServer(new RelayOptions { ReceiveThreads = receiveThreads });
        var bound = relay.Start(port);
        Console.WriteLine($"port {bound} {relay.ReceiveThreads}");
        var threads = new ThreadCpu();
        var wall = Stopwatch.GetTimestamp();
        while (Console.ReadLine() is { } line)
        {
            if (line != "stats")
                continue;
            var stats = relay.Stats;
            var queue = relay.QueueDelay!.TakeSnapshot();
            var seconds = Stopwatch.GetElapsedTime(wall).TotalSeconds;
            wall = Stopwatch.GetTimestamp();
            Console.WriteLine(string.Join(' ', "stats", stats.MessagesReceived, stats.MessagesSent, stats.MessagesDropped,
                LoadWire.Encode(queue), SocketDrops(bound), threads.Sample(seconds)));
        }
    }

    /// <summary>Datagrams the kernel dropped on the relay's sockets because their receive buffers were full.</summary>
    private static long SocketDrops(int port)
    {
        long drops = 0;
        var hexPort = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        foreach (var file in new[] { "/proc/net/udp", "/proc/net/udp6" })
        {
            if (!File.Exists(file))
                continue;
            foreach (var row in File.ReadLines(file).Skip(1))
            {
                var cells = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (cells.Length > 12 && cells[1].EndsWith(hexPort, StringComparison.Ordinal))
                    drops += long.Parse(cells[12], CultureInfo.InvariantCulture);
            }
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
