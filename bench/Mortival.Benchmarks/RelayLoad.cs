using Mortival.Realtime.Protocol;
using System.Diagnostics;
using Mortival.Realtime;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Benchmarks;

/// <summary>
/// Console measurements against a relay on loopback UDP that BenchmarkDotNet does not fit:
/// <c>relay-latency</c> (each call round trip timed alone: median, p99; with <c>--with-floor</c> in turns with
/// <c>floor-echo</c>'s, in one run), <c>relay-clock</c> (ServerClock error
/// between two clients) and <c>relay-load</c> (see <see cref="RelayLoadRun"/>); their floors on bare LiteNetLib,
/// <c>floor-echo</c> (see <see cref="FloorEcho"/>) and <c>floor-forward</c> (<c>relay-load</c>'s options and
/// output, the relay replaced by <see cref="FloorForwarder"/> and the clients by bare ones). Run:
/// <c>dotnet run -c Release --project bench/Mortival.Benchmarks -- relay-load</c>.
/// </summary>
public static class RelayLoad
{
    public static readonly string[] Modes = ["relay-latency", "relay-clock", "relay-load", "relay-host", "relay-load-worker", "floor-echo", "floor-forward", "floor-host"];

    public static int Run(string[] args)
    {
        RoundTrips.Window = Option(args, "--window", 0);
        switch (args[0])
        {
            case "relay-latency":
                Latency(Option(args, "--count", 2_000), Option(args, "--rate", 100), Option(args, "--port", 0), args.Contains("--with-floor"),
                    Option(args, "--block", 500));
                break;
            case "floor-echo": FloorEcho.Run(Option(args, "--count", 2_000), Option(args, "--rate", 100)); break;
            case "floor-host": FloorForwarder.Run(Option(args, "--port", 0), Option(args, "--receive-threads", 0)); break;
            case "relay-clock": Clock(Option(args, "--seconds", 10), Option(args, "--frame-ms", 16)); break;
            case "relay-host":
                RelayHost.Run(Option(args, "--port", 0), Option(args, "--receive-threads", 0), TextOption(args, "--directory"));
                break;
            case "relay-load-worker":
                RelayLoadGenerator.Run(TextOption(args, "--ports")!.Split(',').Select(int.Parse).ToList(), Option(args, "--threads", 3),
                    Option(args, "--frame-ms", 16), args.Contains("--bare"));
                break;
            default:
                var step = Option(args, "--step", 500);
                RelayLoadRun.Run(new RelayLoadRun.Settings(Option(args, "--start", step), step, Option(args, "--max-rooms", 4000),
                    Option(args, "--seconds", 5), Option(args, "--processes", 4), Option(args, "--threads", 3), Option(args, "--frame-ms", 16),
                    Option(args, "--receive-threads", 0), Option(args, "--probe-rooms", 20), args.Contains("--keep-going"),
                    Option(args, "--relays", 1), args[0] == "floor-forward"));
                break;
        }
        return 0;
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }

    internal static string? TextOption(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>Relay settings for calls sent back to back, which the game's message rate limit would stop.</summary>
    internal static RelayOptions Unlimited => new() { MaxMessagesPerSecond = 1_000_000, MessageBurst = 1_000_000, MaxRoomsPerAddress = 0 };

    /// <summary>Two clients of the relay on <paramref name="port"/>, together in one room.</summary>
    internal static (RealtimeClient A, RealtimeClient B) Pair(int port)
    {
        var a = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port));
        var b = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port));
        a.Connect("a", "a", "bench");
        b.Connect("b", "b", "bench");
        Pump(() => a.IsConnectedAndReady && b.IsConnectedAndReady, a, b);
        a.CreateRoom("pair", new RoomOptions { MaxPlayers = 2 });
        Pump(() => a.InRoom, a, b);
        b.JoinRandomRoom();
        Pump(() => b.InRoom && a.Players.Count == 2, a, b);
        return (a, b);
    }

    /// <summary>
    /// Scene view 1 on both clients of a <see cref="Pair"/>: B answers each "Ping" of A with a "Pong", which runs
    /// <paramref name="onPong"/>; <paramref name="onPing"/> runs on B as a "Ping" arrives.
    /// </summary>
    internal static RealtimeView Echo(RealtimeClient a, RealtimeClient b, Action onPong, Action? onPing = null)
    {
        var viewA = a.RegisterSceneView(1);
        var viewB = b.RegisterSceneView(1);
        viewB.RegisterCall("Ping", call =>
        {
            onPing?.Invoke();
            viewB.Call("Pong", CallTarget.Others, call.Arguments[0]);
        });
        viewA.RegisterCall("Pong", _ => onPong());
        return viewA;
    }

    internal static void Pump(Func<bool> done, params ReadOnlySpan<RealtimeClient> clients)
    {
        var deadline = Environment.TickCount64 + 10_000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("The relay did not answer.");
            foreach (var client in clients)
                client.Service();
        }
    }

    /// <summary>
    /// Call round trips paced at <paramref name="perSecond"/> (within the relay's message limit), through the relay
    /// at <paramref name="port"/> (a <c>mortival relay</c> process) or, with 0, one in this process. With
    /// <paramref name="withFloor"/> the floor's echoes (<see cref="FloorEcho"/>) are timed in the same run, in
    /// turns of <paramref name="block"/> of each (<see cref="RoundTrips.Interleave"/>).
    /// </summary>
    private static void Latency(int count, int perSecond, int port, bool withFloor, int block)
    {
        using var relay = port == 0 ? new RelayServer(Unlimited) : null;
        using var calls = new CallRoundTrip(relay?.Start(0) ?? port);
        if (!withFloor)
        {
            calls.Print(RoundTrips.Measure(count, perSecond, calls.Kind.Send, calls.Kind.WaitForAnswer), perSecond);
            return;
        }
        using var floor = new FloorEcho();
        var samples = RoundTrips.Interleave(count, perSecond, block, [calls.Kind, floor.Kind]);
        calls.Print(samples[0], perSecond);
        floor.Print(samples[1], perSecond);
    }

    /// <summary>A call of A's answered by B through the relay (<see cref="Echo"/>), timed as one round trip, and each of its two halves.</summary>
    private sealed class CallRoundTrip : IDisposable
    {
        private readonly RealtimeClient _a;
        private readonly RealtimeClient _b;
        private readonly List<double> _there = [];
        private readonly List<double> _back = [];

        public CallRoundTrip(int port)
        {
            (_a, _b) = Pair(port);
            var answered = 0;
            long sentAt = 0, pingAt = 0;
            var viewA = Echo(_a, _b, () =>
            {
                answered++;
                _back.Add(Stopwatch.GetElapsedTime(pingAt).TotalMilliseconds);
            }, () =>
            {
                pingAt = Stopwatch.GetTimestamp();
                _there.Add(Stopwatch.GetElapsedTime(sentAt, pingAt).TotalMilliseconds);
            });
            var expected = 0;
            Kind = new RoundTripKind("relay-call", () =>
            {
                expected = answered + 1;
                sentAt = Stopwatch.GetTimestamp();
                viewA.Call("Ping", CallTarget.Others, expected);
            }, () => Pump(() => answered >= expected, _a, _b));
        }

        public RoundTripKind Kind { get; }

        /// <summary>The figures of <paramref name="samples"/> (these calls' sorted round trips) and of their halves.</summary>
        public void Print(List<double> samples, int perSecond)
        {
            Console.WriteLine($"call round trip A -> relay -> B -> relay -> A over loopback UDP, {samples.Count} calls, {perSecond}/s:");
            Console.WriteLine($"  {RoundTrips.Figures(samples)}, max {samples[^1]:F3} ms");
            Console.WriteLine($"  the call, A -> relay -> B's handler: {RoundTrips.Figures(RoundTrips.AfterWarmUp(_there, samples.Count))}");
            Console.WriteLine($"  the answer, B's handler -> relay -> A's: {RoundTrips.Figures(RoundTrips.AfterWarmUp(_back, samples.Count))}");
            RoundTrips.Report("relay-call", samples);
        }

        public void Dispose()
        {
            _a.Dispose();
            _b.Dispose();
        }
    }

    private static void Clock(int seconds, int frameMs)
    {
        Mortival.Realtime.Timing.ITimeSource relayTime = Mortival.Realtime.Timing.SystemTimeSource.Instance;
        using var relay = new RelayServer(time: relayTime);
        var (a, b) = Pair(relay.Start(0));
        var errors = new List<double>();
        var relayErrors = new List<double>();
        var end = Environment.TickCount64 + seconds * 1000L;
        var nextSample = Environment.TickCount64 + 2000;
        while (Environment.TickCount64 < end)
        {
            a.Service();
            b.Service();
            Thread.Sleep(frameMs); // the game services its client once per frame
            if (Environment.TickCount64 < nextSample)
                continue;
            nextSample = Environment.TickCount64 + 50;
            // Both clients and the relay are read within microseconds of each other.
            var clockA = a.PreciseServerClock;
            var clockB = b.PreciseServerClock;
            var truth = relayTime.PreciseMilliseconds;
            errors.Add(Math.Abs(clockA - clockB));
            relayErrors.Add(Math.Abs(clockA - truth));
        }
        errors.Sort();
        relayErrors.Sort();
        Console.WriteLine($"ServerClock estimate over loopback UDP, clients serviced every {frameMs} ms, {errors.Count} samples, best round trip {a.RoundTripMs:F3} ms:");
        Console.WriteLine($"  |A - B|: median {Percentile(errors, 50):F3} ms, p99 {Percentile(errors, 99):F3} ms, max {errors[^1]:F3} ms");
        Console.WriteLine($"  |A - relay|: median {Percentile(relayErrors, 50):F3} ms, p99 {Percentile(relayErrors, 99):F3} ms, max {relayErrors[^1]:F3} ms");
        a.Dispose();
        b.Dispose();
    }

    private static double Percentile(List<double> sorted, double p) => RoundTrips.Percentile(sorted, p);

}
