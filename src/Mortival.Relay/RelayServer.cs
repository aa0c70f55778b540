using Microsoft.Extensions.Logging;
using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;

namespace Mortival.Relay;

/// <summary>
/// The realtime relay: rooms, members, master client, calls, state streams, properties and the shared clock.
/// Either <see cref="Start(int)"/> it on a UDP port, where it runs on its own thread, or
/// <see cref="Start(IServerTransport)"/> it on any transport and call <see cref="Service"/> yourself.
/// </summary>
public sealed class RelayServer : IDisposable
{
    /// <summary>Creates a relay; <paramref name="time"/> is its clock (the machine's when null).</summary>
    public RelayServer(RelayOptions? options = null, ILogger<RelayServer>? logger = null, ITimeSource? time = null)
    {
        throw new NotImplementedException();
    }

    /// <summary>The UDP port bound by <see cref="Start(int)"/>; 0 otherwise.</summary>
    public int Port => throw new NotImplementedException();

    /// <summary>Starts on UDP <paramref name="port"/> (0 = a free port) on its own thread; returns the bound port.</summary>
    public int Start(int port) => throw new NotImplementedException();

    /// <summary>Starts on <paramref name="transport"/>; the caller then calls <see cref="Service"/> regularly.</summary>
    public void Start(IServerTransport transport) => throw new NotImplementedException();

    /// <summary>Polls the transport, handles every message that arrived and runs the room timers. Manual mode only.</summary>
    public void Service() => throw new NotImplementedException();

    /// <summary>Stops: closes every connection and the thread.</summary>
    public void Stop() => throw new NotImplementedException();

    /// <inheritdoc />
    public void Dispose() => Stop();
}
