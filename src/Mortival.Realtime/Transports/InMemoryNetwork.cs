using Mortival.Realtime.Timing;

namespace Mortival.Realtime.Transports;

/// <summary>
/// A network inside one process: one server transport (the relay's) and any number of client transports, with
/// latency, jitter and loss measured against a given clock, so tests with simulated time are deterministic.
/// Thread-safe.
/// </summary>
public sealed class InMemoryNetwork
{
    /// <summary>Creates the network on <paramref name="time"/>.</summary>
    public InMemoryNetwork(ITimeSource time, InMemoryNetworkOptions? options = null)
    {
        throw new NotImplementedException();
    }

    /// <summary>The relay's transport (one per network).</summary>
    public IServerTransport CreateServerTransport() => throw new NotImplementedException();

    /// <summary>A new client transport that connects to this network's server.</summary>
    public IClientTransport CreateClientTransport() => throw new NotImplementedException();
}
