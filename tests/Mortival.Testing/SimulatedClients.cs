using System.Diagnostics;
using Mortival.Engine;
using Mortival.Realtime;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Testing;

/// <summary>
/// Several headless clients in one process on one simulated timeline: a shared wall clock, one millisecond
/// clock for the relay, the in-memory network and the clients' realtime connections, and an in-memory relay
/// (with optional latency). <see cref="Run"/> moves time forward in 1 ms ticks; each host steps a frame whenever
/// its own frame interval has passed, so clients run at different frame rates, stepped alternately.
/// <see cref="OverUdp"/> runs the same clients against a relay elsewhere over real UDP: then each tick waits
/// for a real millisecond to pass, and the realtime clients read the system clock. The relay, the network and
/// the realtime clients come from a <see cref="RelayHarness"/>.
/// </summary>
public sealed class SimulatedClients : IDisposable
{
    private readonly List<Entry> _hosts = new();
    private readonly List<RealtimeClient> _clients = new();
    private readonly RelayHarness _relay;
    private readonly ManualTimeSource _time;
    private readonly Stopwatch? _real;

    public SimulatedClients(InMemoryNetworkOptions? network = null, long relayClockOffsetMs = 0)
    {
        _relay = new RelayHarness(TransportKind.Memory, null, relayClockOffsetMs, network ?? new InMemoryNetworkOptions());
        _time = _relay.ManualTime!;
    }

    private SimulatedClients(RelayHarness udp)
    {
        _relay = udp;
        _time = new ManualTimeSource(1_000);
        _real = Stopwatch.StartNew();
    }

    /// <summary>Clients of the relay at <paramref name="host"/>:<paramref name="port"/> over UDP, in real time.</summary>
    public static SimulatedClients OverUdp(string host, int port) => new(RelayHarness.External(host, port));

    /// <summary>The wall clock every host reads (the device date-time).</summary>
    public ManualClock WallClock { get; } = new();

    /// <summary>The in-memory relay; null over UDP.</summary>
    public RelayServer? Relay => _relay.Kind == TransportKind.Memory ? _relay.Relay : null;

    /// <summary>Milliseconds of simulated time since the start.</summary>
    public long Elapsed { get; private set; }

    /// <summary>Milliseconds the wall clock moves per millisecond of simulated time (1: in step with it). A test
    /// may let the device clocks, and so the playing time of a running match, run ahead of the relay's clock.</summary>
    public int WallClockRate { get; set; } = 1;

    /// <summary>A new host on the shared wall clock that steps a frame every <paramref name="frameMs"/> ms, with
    /// its data in <paramref name="dataPath"/> (default: a fresh folder).</summary>
    public HeadlessHost AddHost(int frameMs, int seed = 1, ILogSink? log = null, string? dataPath = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameMs, 1);
        var host = new HeadlessHost(seed, log, WallClock, dataPath);
        _hosts.Add(new Entry(host, frameMs) { NextFrameAt = Elapsed + frameMs });
        return host;
    }

    /// <summary>Steps <paramref name="host"/> no more, as if its app was closed.</summary>
    public void Remove(HeadlessHost host) => _hosts.RemoveAll(e => e.Host == host);

    // Each realtime client's current connection.
    private readonly Dictionary<RealtimeClient, IClientTransport> _links = new();

    /// <summary>A realtime client of the relay (serviced by the game's network pump inside its host's frames).</summary>
    public RealtimeClient NewRealtimeClient()
    {
        RealtimeClient? client = null;
        client = _relay.NewRealtimeClient(transport => _links[client!] = transport);
        _clients.Add(client);
        return client;
    }

    /// <summary>Takes the link of <paramref name="client"/>'s current connection down or back up, without a word
    /// to either side (in-memory only): the relay goes on sending to it until the client comes back on a new one.</summary>
    public void SetLinkOffline(RealtimeClient client, bool offline) =>
        ((InMemoryClientTransport)_links[client]).Offline = offline;

    /// <summary>Steps no frame of <paramref name="host"/> for the next <paramref name="milliseconds"/>, as if the
    /// app stalled: its messages wait until it runs again.</summary>
    public void Hold(HeadlessHost host, long milliseconds)
    {
        var e = _hosts.Single(x => x.Host == host);
        e.HeldUntil = Elapsed + milliseconds;
    }

    /// <summary>Lets <paramref name="milliseconds"/> pass.</summary>
    public void Run(long milliseconds)
    {
        for (long i = 0; i < milliseconds; i++)
            Tick();
    }

    /// <summary>Lets time pass until <paramref name="condition"/> holds; false when <paramref name="maxMs"/> ran out.</summary>
    public bool RunUntil(Func<bool> condition, long maxMs = 10_000)
    {
        for (long i = 0; i < maxMs; i++)
        {
            if (condition())
                return true;
            Tick();
        }
        return condition();
    }

    private void Tick()
    {
        Elapsed++;
        if (_real != null)
        {
            while (_real.ElapsedMilliseconds < Elapsed)
                Thread.Sleep(Elapsed - _real.ElapsedMilliseconds > 2 ? 1 : 0);
        }
        _time.Advance(1);
        WallClock.Advance(TimeSpan.FromMilliseconds(WallClockRate));
        _relay.ServiceRelay();
        foreach (var e in _hosts)
        {
            if (Elapsed < e.NextFrameAt)
                continue;
            e.NextFrameAt += e.FrameMs;
            if (Elapsed < e.HeldUntil)
                continue;
            e.Host.Step(e.FrameMs / 1000f);
        }
        _relay.ServiceRelay();
    }

    public void Dispose()
    {
        foreach (var c in _clients)
            c.Dispose();
        _relay.Dispose();
    }

    private sealed class Entry(HeadlessHost host, int frameMs)
    {
        public HeadlessHost Host { get; } = host;
        public int FrameMs { get; } = frameMs;
        public long NextFrameAt { get; set; }
        public long HeldUntil { get; set; }
    }
}
