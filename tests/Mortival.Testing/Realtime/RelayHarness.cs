using Mortival.Realtime;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;
using Mortival.Relay;
using Xunit;

namespace Mortival.Testing;

/// <summary>
/// A relay and its clients over one transport kind, so a scenario runs unchanged over the in-memory transport
/// (simulated time, 10 ms one way) and over real UDP on loopback (relay on its own thread, port 0, or a relay
/// elsewhere through <see cref="External"/>). The game's <see cref="SimulatedClients"/> stand on it.
/// </summary>
public sealed class RelayHarness : IDisposable
{
    public const string Version = "test-1";

    private readonly List<TestClient> _clients = new();
    private readonly List<RawClient> _raw = new();
    private readonly ManualTimeSource? _manual;
    private readonly InMemoryNetwork? _network;
    private readonly string _host = "127.0.0.1";
    private readonly int _port;

    private RelayHarness(string host, int port)
    {
        Kind = TransportKind.Udp;
        ClientTime = SystemTimeSource.Instance;
        _host = host;
        _port = port;
    }

    /// <summary>Clients of the relay at <paramref name="host"/>:<paramref name="port"/> (another process); no relay here.</summary>
    public static RelayHarness External(string host, int port) => new(host, port);

    public static TheoryData<TransportKind> Transports => new() { TransportKind.Memory, TransportKind.Udp };

    public RelayHarness(TransportKind kind, RelayOptions? options = null, long relayClockOffset = 0, InMemoryNetworkOptions? network = null)
    {
        Kind = kind;
        if (kind == TransportKind.Memory)
        {
            _manual = new ManualTimeSource(1_000);
            ClientTime = _manual;
            _network = new InMemoryNetwork(_manual, network ?? new InMemoryNetworkOptions { LatencyMs = 10 });
            Relay = new RelayServer(options, null, new OffsetTimeSource(_manual, relayClockOffset));
            Relay.Start(_network.CreateServerTransport());
        }
        else
        {
            ClientTime = SystemTimeSource.Instance;
            Relay = new RelayServer(options, null, new OffsetTimeSource(SystemTimeSource.Instance, relayClockOffset));
            _port = Relay.Start(0);
        }
    }

    public TransportKind Kind { get; }

    /// <summary>The relay of this process; null for an <see cref="External"/> one.</summary>
    public RelayServer Relay { get; } = null!;

    public ITimeSource ClientTime { get; }

    /// <summary>The simulated clock of the in-memory transport (null over UDP): advanced by the pumps, or by
    /// the caller.</summary>
    public ManualTimeSource? ManualTime => _manual;

    /// <summary>A realtime client of this relay, on this harness's transport and clock; the caller services it.
    /// Each connection's transport is handed to <paramref name="made"/> as it is made.</summary>
    public RealtimeClient NewRealtimeClient(Action<IClientTransport>? made = null) => new(() =>
    {
        var transport = NewTransport(null);
        made?.Invoke(transport);
        return transport;
    }, ClientTime);

    private IClientTransport NewTransport(LinkShape? shape) =>
        Kind == TransportKind.Memory ? _network!.CreateClientTransport()
            : new UdpClientTransport(_host, _port, manualMode: false, shape: shape, cuttable: shape != null);

    /// <summary>Services the in-process relay when it runs on the simulated clock (over UDP it has its own thread).</summary>
    public void ServiceRelay()
    {
        if (_manual is not null)
            Relay.Service();
    }

    public IReadOnlyList<TestClient> Clients => _clients;

    /// <summary>Takes the link of <paramref name="c"/>'s current connection down or back up (<see cref="SetOffline"/>
    /// needs, over UDP, a client made with a shape, even an empty one).</summary>
    public void SetOffline(TestClient c, bool offline)
    {
        switch (c.LastTransport)
        {
            case InMemoryClientTransport memory:
                memory.Offline = offline;
                break;
            case UdpClientTransport { Shaper: { } shaper }:
                shaper.Offline = offline;
                break;
            default:
                throw new InvalidOperationException($"{c.Name} has no link that can be cut: give it a shape.");
        }
    }

    /// <summary>A new client; over UDP its link is made as bad as <paramref name="shape"/> when given.</summary>
    public TestClient NewClient(string name, LinkShape? shape = null) =>
        Track(new TestClient(name, () => NewTransport(shape), ClientTime));

    /// <summary>A client connected to the master server under <paramref name="nickname"/>.</summary>
    public TestClient Connect(string nickname, string? userId = null, string version = Version, LinkShape? shape = null)
    {
        var client = NewClient(nickname, shape);
        Assert.True(client.Client.Connect(nickname, userId ?? nickname, version));
        PumpUntil(() => client.Client.IsConnectedAndReady, $"{nickname} connected");
        return client;
    }

    public TestClient CreateRoom(string nickname, string room, RoomOptions options)
    {
        var client = Connect(nickname);
        Assert.True(client.Client.CreateRoom(room, options));
        PumpUntil(() => client.Client.InRoom, $"{nickname} in room {room}");
        return client;
    }

    public TestClient JoinRandom(string nickname, LinkShape? shape = null)
    {
        var client = Connect(nickname, shape: shape);
        Assert.True(client.Client.JoinRandomRoom());
        PumpUntil(() => client.Client.InRoom, $"{nickname} joined a random room");
        return client;
    }

    /// <summary>A connection that speaks raw bytes (in-memory transport only), polled with the others.</summary>
    public RawClient NewRawClient()
    {
        var raw = new RawClient(_network?.CreateClientTransport() ?? throw new InvalidOperationException("Raw clients need the in-memory transport."));
        _raw.Add(raw);
        return raw;
    }

    public void ServiceAll()
    {
        ServiceRelay();
        foreach (var client in _clients)
            client.Client.Service();
        foreach (var raw in _raw)
            raw.Poll();
        ServiceRelay();
    }

    /// <summary>Services everyone until <paramref name="condition"/> holds; fails after 5 s of (real or simulated) time.</summary>
    public void PumpUntil(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var deadline = ClientTime.Milliseconds + timeoutMs;
        while (!condition())
        {
            if (ClientTime.Milliseconds > deadline)
                Assert.Fail($"Timed out waiting for: {what}\n{string.Join("\n", _clients)}");
            Step();
        }
    }

    /// <summary>Lets <paramref name="milliseconds"/> pass while everyone is serviced.</summary>
    public void Pump(int milliseconds)
    {
        var end = ClientTime.Milliseconds + milliseconds;
        while (ClientTime.Milliseconds < end)
            Step();
    }

    /// <summary>Lets time pass for the network and the relay only; the given clients are not serviced (an app in the background).</summary>
    public void PumpWithout(int milliseconds, params TestClient[] idle)
    {
        var end = ClientTime.Milliseconds + milliseconds;
        while (ClientTime.Milliseconds < end)
        {
            Advance();
            ServiceRelay();
            foreach (var client in _clients.Except(idle))
                client.Client.Service();
        }
    }

    private void Step()
    {
        Advance();
        ServiceAll();
    }

    private void Advance()
    {
        if (_manual is not null)
            _manual.Advance(5);
        else
            Thread.Sleep(1);
    }

    private TestClient Track(TestClient client)
    {
        _clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Client.Dispose();
        Relay?.Dispose();
    }
}
