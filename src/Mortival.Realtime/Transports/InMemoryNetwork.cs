using Mortival.Realtime.Timing;

namespace Mortival.Realtime.Transports;

/// <summary>
/// A network inside one process: one server transport (the relay's) and any number of client transports, with
/// latency, jitter and loss measured against a given clock, so tests with simulated time are deterministic.
/// Reliable messages keep their order and are never lost; a sequenced message older than one already delivered
/// is dropped, as over UDP. Thread-safe.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly object _lock = new();
    private readonly ITimeSource _time;
    private readonly InMemoryNetworkOptions _options;
    private readonly Random _random;
    private readonly Dictionary<int, InMemoryClientTransport> _clients = new();
    private InMemoryServerTransport? _server;
    private long _sequence;
    private int _nextConnectionId;

    /// <summary>Creates the network on <paramref name="time"/>.</summary>
    public InMemoryNetwork(ITimeSource time, InMemoryNetworkOptions? options = null)
    {
        _time = time;
        _options = options ?? new InMemoryNetworkOptions();
        _random = new Random(_options.Seed);
    }

    /// <summary>The network's clock.</summary>
    public ITimeSource Time => _time;

    /// <summary>The relay's transport; one per network.</summary>
    public IServerTransport CreateServerTransport()
    {
        lock (_lock)
        {
            if (_server is not null)
                throw new InvalidOperationException("This network already has a server transport.");
            _server = new InMemoryServerTransport(this);
            return _server;
        }
    }

    /// <summary>A new client transport that connects to this network's server.</summary>
    public InMemoryClientTransport CreateClientTransport() => new(this);

    internal object Lock => _lock;

    internal InMemoryServerTransport? Server => _server;

    /// <summary>When a message sent now arrives; reliable ones never overtake the previous reliable one of the same link.</summary>
    internal long ArrivalTime(ref long lastReliableArrival, bool reliable)
    {
        var arrival = _time.Milliseconds + _options.LatencyMs + (_options.JitterMs > 0 ? _random.Next(_options.JitterMs + 1) : 0);
        if (!reliable)
            return arrival;
        arrival = Math.Max(arrival, lastReliableArrival);
        lastReliableArrival = arrival;
        return arrival;
    }

    /// <summary>Puts a message on its way along one direction of a link, whose last reliable arrival and last sequenced number are given.</summary>
    internal void Post(InMemoryEventQueue inbox, int connectionId, ReadOnlySpan<byte> message, Delivery delivery,
        ref long lastReliableArrival, ref long lastSequenced)
    {
        if (Lose(delivery))
            return;
        var reliable = delivery == Delivery.ReliableOrdered;
        var arrival = ArrivalTime(ref lastReliableArrival, reliable);
        inbox.Add(new InMemoryEvent(InMemoryEventKind.Message, connectionId, message.ToArray(), delivery,
            reliable ? 0 : ++lastSequenced, default), arrival, NextSequence());
    }

    internal bool Lose(Delivery delivery) =>
        delivery == Delivery.Sequenced && _options.LossRate > 0 && _random.NextDouble() < _options.LossRate;

    internal long NextSequence() => ++_sequence;

    internal long Now => _time.Milliseconds;

    internal int LatencyMs => _options.LatencyMs;

    /// <summary>Registers a connecting client; returns its connection id, or 0 when no server is listening.</summary>
    internal int Attach(InMemoryClientTransport client)
    {
        if (_server is not { IsRunning: true })
            return 0;
        var id = ++_nextConnectionId;
        _clients[id] = client;
        return id;
    }

    internal void Detach(int connectionId) => _clients.Remove(connectionId);

    internal InMemoryClientTransport? Client(int connectionId) => _clients.GetValueOrDefault(connectionId);

    internal IEnumerable<int> ConnectionIds => _clients.Keys.ToArray();
}
