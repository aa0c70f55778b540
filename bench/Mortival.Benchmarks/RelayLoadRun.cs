using System.Diagnostics;
using System.Globalization;
using Mortival.Realtime.Transports;

namespace Mortival.Benchmarks;

/// <summary>
/// <c>relay-load</c>: rooms of two clients, each streaming 20/s and calling 5/s, added in steps until the relay's
/// added delay passes 10 ms at the 99th percentile or the generators cannot send the full rate (a failed step is
/// measured once more before the run stops; each step also shows how busy the whole machine was). The relay runs
/// alone in a child process (<c>relay-host</c>), the load in several generator processes (<c>relay-load-worker</c>),
/// so the relay's capacity is measured and not the generators'. The added delay is read by probe rooms in this
/// quiet process whose thread services them without pause: their delay is the sender's send to the receiver's
/// handling, i.e. loopback plus the relay. Options: <c>--start --step --max-rooms --seconds --processes
/// --threads --frame-ms --receive-threads --probe-rooms --keep-going --relays</c>. With <c>--relays N</c> (N &gt; 1)
/// the relays form a cluster on a throw-away <c>redis-server</c>: each room is made on the next relay in turn and
/// its second client comes through another relay's redirect, so the figures are the cluster's as a whole.
/// </summary>
internal static class RelayLoadRun
{
    public sealed record Settings(int Start, int Step, int MaxRooms, int Seconds, int Processes, int Threads, int FrameMs,
        int ReceiveThreads, int ProbeRooms, bool KeepGoing, int Relays = 1, bool Floor = false);

    public static void Run(Settings settings)
    {
        using var redis = settings.Relays > 1 ? ThrowAwayRedis.Start() : null;
        var directory = redis is null ? [] : new[] { "--directory", redis.Endpoint };
        var relays = Enumerable.Range(0, settings.Relays)
            .Select(_ => Child.Start([settings.Floor ? "floor-host" : "relay-host", "--port", "0", "--receive-threads", Text(settings.ReceiveThreads), .. directory])).ToList();
        var bounds = relays.Select(relay => relay.ReadLine("port")).ToList();
        var ports = string.Join(',', bounds.Select(b => b[0]));
        var generators = Enumerable.Range(0, settings.Processes)
            .Select(_ => Child.Start(["relay-load-worker", "--ports", ports, "--threads", Text(settings.Threads),
                "--frame-ms", Text(settings.FrameMs), .. settings.Floor ? ["--bare"] : Array.Empty<string>()])).ToList();
        var probe = new RelayLoadGenerator(bounds.Select(b => int.Parse(b[0], CultureInfo.InvariantCulture)).ToList(), 1, frameMs: 0, settings.Floor);
        probe.AddRooms(settings.ProbeRooms);
        try
        {
            Measure(settings, relays, bounds[0][1], generators, probe);
        }
        finally
        {
            probe.Stop();
            foreach (var generator in generators)
                generator.Dispose();
            foreach (var relay in relays)
                relay.Dispose();
        }
    }

    private static void Measure(Settings settings, List<Child> relays, string receiveThreads, List<Child> generators, RelayLoadGenerator probe)
    {
        var where = settings.Floor ? "bare LiteNetLib forwarder between pairs alone in one process"
            : relays.Count == 1 ? "relay alone in one process" : $"{relays.Count} relays (a cluster on one Redis), each in its own process";
        Console.WriteLine($"{(settings.Floor ? "floor-forward" : "relay-load")}: rooms of 2 clients, each streaming 20/s and calling 5/s; {where} with {receiveThreads} receive threads; "
            + $"{generators.Count} generator processes x {settings.Threads} threads, frames of {settings.FrameMs} ms; {settings.ProbeRooms} probe rooms; load average {LoadAverage()}");
        Console.WriteLine("rooms  relay in/s  out/s    probe call p50/p99  stream p50/p99 ms  load call p50/p99 ms  relay queue p50/p99  drops relay/all  gen pass ms cpu%  machine busy%  relay threads cpu%");
        var rooms = 0;
        var held = 0;
        var retried = false;
        for (var target = settings.Start; target <= settings.MaxRooms; target += settings.Step)
        {
            var add = target - rooms;
            for (var i = 0; i < generators.Count; i++)
                generators[i].Send($"add {add / generators.Count + (i < add % generators.Count ? 1 : 0)}");
            rooms = target;
            var settle = Environment.TickCount64 + 90_000;
            int active;
            do
            {
                Thread.Sleep(500);
                active = generators.Sum(g => g.Report().Active);
            }
            while (active < rooms && Environment.TickCount64 < settle);
            Thread.Sleep(2000);

            foreach (var generator in generators)
                generator.Send("reset");
            probe.Reset();
            probe.TakeSamples();
            var before = RelaySample.Sum(relays.Select(r => r.Stats()));
            var allDropsBefore = AllSocketDrops();
            var cpuBefore = generators.Select(g => g.Cpu).ToList();
            var wallBefore = Stopwatch.GetTimestamp();
            var probeGc = (Count: GC.CollectionCount(0), Pause: GC.GetTotalPauseDuration());
            var machineBefore = MachineCpu();
            Thread.Sleep(settings.Seconds * 1000);
            var machineAfter = MachineCpu();
            var machineBusy = machineAfter.Total > machineBefore.Total
                ? 100.0 * (machineAfter.Busy - machineBefore.Busy) / (machineAfter.Total - machineBefore.Total) : 0;
            var after = RelaySample.Sum(relays.Select(r => r.Stats()));
            var (probeCalls, probeStreams) = probe.TakeSamples();
            var reports = generators.Select(g => g.Report()).ToList();
            var wall = Stopwatch.GetElapsedTime(wallBefore).TotalSeconds;
            var loadCalls = new long[DelayHistogram.Buckets];
            foreach (var report in reports)
                LoadWire.AddTo(loadCalls, report.Calls);
            active = reports.Sum(r => r.Active);
            var genCpu = generators.Select((g, i) => (g.Cpu - cpuBefore[i]).TotalSeconds).Sum() / wall * 100;
            var inRate = (after.Received - before.Received) / wall;
            var probeP99 = Math.Max(P(probeCalls, 99), P(probeStreams, 99));
            Console.WriteLine($"{active,5}  {inRate,10:N0} {(after.Sent - before.Sent) / wall,7:N0}"
                + $"    {P(probeCalls, 50),6:F1}/{P(probeCalls, 99),-6:F1}     {P(probeStreams, 50),6:F1}/{P(probeStreams, 99),-6:F1}"
                + $"      {P(loadCalls, 50),6:F1}/{P(loadCalls, 99),-6:F1}        {P(after.Queue, 50),5:F1}/{P(after.Queue, 99),-5:F1}"
                + $"     {after.Drops - before.Drops,6:N0}/{AllSocketDrops() - allDropsBefore,-6:N0}  {reports.Average(r => r.PassMs),8:F2} {genCpu,5:F0}  {machineBusy,12:F0}   {after.Threads}"
                + $"  probe gc={GC.CollectionCount(0) - probeGc.Count}/{(GC.GetTotalPauseDuration() - probeGc.Pause).TotalMilliseconds:F0}ms (load {LoadAverage()})");
            if (active < rooms)
            {
                Console.WriteLine($"  only {active} of {rooms} rooms got going within 90 s");
                break;
            }
            // 20 states and 5 calls a second from each client, and on the relay its clock and keep-alive messages.
            var expected = (active + settings.ProbeRooms) * 2 * (settings.Floor ? 25.0 : 26.0);
            if (probeP99 > 10)
                Console.WriteLine($"  the relay's added delay (probe p99 {probeP99:F1} ms) passed 10 ms");
            else if (inRate < expected * 0.9)
                Console.WriteLine($"  the clients sent {inRate:N0} of {expected:N0} msg/s: the generators are saturated");
            else
            {
                held = Math.Max(held, active);
                retried = false;
                continue;
            }
            // One failed step can be a moment of the machine's (another process, a collection): it is measured
            // once more before the run stops, on either side alike.
            if (!retried)
            {
                retried = true;
                target -= settings.Step;
                Console.WriteLine("  measuring this step once more");
                continue;
            }
            retried = false;
            if (!settings.KeepGoing)
                break;
        }
        // The one figure of the run, for scripts: the most clients held within the delay and at the full rate.
        Console.WriteLine($"held {held * 2} clients ({held} rooms) at p99 added delay < 10 ms (load {LoadAverage()})");
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static double P(long[] counts, double percent) => DelayHistogram.Percentile(counts, percent);

    /// <summary>Datagrams dropped for full receive buffers on every UDP socket of the machine (RcvbufErrors).</summary>
    private static long AllSocketDrops()
    {
        var rows = File.Exists("/proc/net/snmp") ? File.ReadLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToList() : [];
        if (rows.Count < 2)
            return 0;
        var column = Array.IndexOf(rows[0].Split(' '), "RcvbufErrors");
        return column < 0 ? 0 : long.Parse(rows[1].Split(' ')[column], CultureInfo.InvariantCulture);
    }

    /// <summary>The machine's CPU time so far, busy and in all, in clock ticks over every core (/proc/stat).</summary>
    private static (long Busy, long Total) MachineCpu()
    {
        var line = File.Exists("/proc/stat") ? File.ReadLines("/proc/stat").FirstOrDefault(l => l.StartsWith("cpu ", StringComparison.Ordinal)) : null;
        if (line is null)
            return (0, 0);
        // user nice system idle iowait irq softirq steal ...: idle and iowait are the only idle ones.
        var ticks = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var total = ticks.Take(8).Sum();
        return (total - ticks[3] - ticks[4], total);
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private sealed record RelaySample(long Received, long Sent, long[] Queue, long Drops, string Threads)
    {
        /// <summary>The counters of a cluster: summed, the queue delays of all its relays in one histogram.</summary>
        public static RelaySample Sum(IEnumerable<RelaySample> samples)
        {
            var all = samples.ToList();
            var queue = new long[DelayHistogram.Buckets];
            foreach (var sample in all)
                for (var i = 0; i < queue.Length; i++)
                    queue[i] += sample.Queue[i];
            return new RelaySample(all.Sum(s => s.Received), all.Sum(s => s.Sent), queue, all.Sum(s => s.Drops),
                string.Join(" | ", all.Select(s => s.Threads)));
        }
    }

    /// <summary>A redis-server of this machine's on a free port, its files in a temporary folder, for a cluster run.</summary>
    private sealed class ThrowAwayRedis : IDisposable
    {
        private readonly Process _process;
        private readonly string _folder;

        private ThrowAwayRedis(Process process, string folder, string endpoint)
        {
            _process = process;
            _folder = folder;
            Endpoint = endpoint;
        }

        public string Endpoint { get; }

        public static ThrowAwayRedis Start()
        {
            var folder = Directory.CreateTempSubdirectory("mortival-bench-redis-").FullName;
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            listener.Start();
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            var info = new ProcessStartInfo("redis-server") { UseShellExecute = false, WorkingDirectory = folder };
            foreach (var arg in (string[])["--port", Text(port), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder, "--logfile", Path.Combine(folder, "redis.log")])
                info.ArgumentList.Add(arg);
            // The relays connect when it is up: their directory retries on its own.
            return new ThrowAwayRedis(Process.Start(info) ?? throw new InvalidOperationException("redis-server could not be started."), folder,
                "127.0.0.1:" + Text(port));
        }

        public void Dispose()
        {
            _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    private sealed record GeneratorReport(int Active, string Calls, string Streams, double PassMs);

    /// <summary>A child process of this benchmark spoken to by lines on stdin/stdout.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;

        private Child(Process process) => _process = process;

        public static Child Start(params string[] args) => Start((IEnumerable<string>)args);

        public static Child Start(IEnumerable<string> args)
        {
            var path = Environment.ProcessPath!;
            var info = new ProcessStartInfo(path) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Workstation GC, as the relay runs under the mortival command; a server GC's thread per core in every
            // generator would also crowd the relay out at each collection.
            info.Environment["DOTNET_gcServer"] = "0";
            if (Path.GetFileNameWithoutExtension(path) == "dotnet")
                info.ArgumentList.Add(typeof(RelayLoadRun).Assembly.Location);
            foreach (var arg in args)
                info.ArgumentList.Add(arg);
            return new Child(Process.Start(info)!);
        }

        public TimeSpan Cpu
        {
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        public void Send(string line)
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }

        /// <summary>The words after <paramref name="prefix"/> of the next line that starts with it.</summary>
        public string[] ReadLine(string prefix)
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                var words = line.Split(' ');
                if (words[0] == prefix)
                    return words[1..];
            }
            throw new InvalidOperationException($"The {prefix} process ended.");
        }

        public RelaySample Stats()
        {
            Send("stats");
            var w = ReadLine("stats");
            var queue = new long[DelayHistogram.Buckets];
            LoadWire.AddTo(queue, w[3]);
            return new RelaySample(long.Parse(w[0], CultureInfo.InvariantCulture), long.Parse(w[1], CultureInfo.InvariantCulture), queue,
                long.Parse(w[4], CultureInfo.InvariantCulture), w.Length > 5 ? w[5] : "");
        }

        public GeneratorReport Report()
        {
            Send("report");
            var w = ReadLine("report");
            return new GeneratorReport(int.Parse(w[0], CultureInfo.InvariantCulture), w[1], w[2], double.Parse(w[3], CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000))
                    _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }
}
