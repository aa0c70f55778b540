/*
 * Checks the in-memory network at two levels: through a full harness with loss and jitter, and on
 * bare transports with a hand-driven clock. The first compares numbered calls, which must all
 * arrive, with numbered stream states, which may go missing but not swap places. The second steps
 * time to either side of the latency and records what the server transport hands over.
 */
using Mortival.Realtime.Protocol;
using Mortival.Testing;
using Mortival.Realtime.Transports;

namespace Mortival.Realtime.Tests.Transports;

/// <summary>The in-memory link's latency, jitter and loss behave like the UDP channels they stand for.</summary>
public sealed class InMemoryNetworkTests
{
    [Fact]
    public void On_a_lossy_jittery_link_calls_all_arrive_in_order_and_streams_only_in_order()
    {
        using var h = new RelayHarness(TransportKind.Memory,
            network: new InMemoryNetworkOptions { LatencyMs = 30, JitterMs = 40, LossRate = 0.3, Seed = 7 });
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 2 });
        var b = h.JoinRandom("b");
        var sent = 0;
        var received = new List<int>();
        b.Client.Instantiated += view => view.Serialize = (stream, _) => received.Add(stream.ReadInt32());
        var view = a.Client.Instantiate("TestPlayer", NetVector3.Zero)!;
        view.Serialize = (stream, _) => stream.Write(++sent);
        var viewOnB = (RealtimeView?)null;
        h.PumpUntil(() => (viewOnB = b.Client.FindView(view.Id)) is not null, "b sees the view");
        b.Record(viewOnB!);

        for (var i = 0; i < 100; i++)
        {
            view.Call("Seq", CallTarget.Others, i);
            h.Pump(10);
        }
        // Gives delayed and repeated messages time to land before counting.
        h.Pump(500);

        Assert.Equal(Enumerable.Range(0, 100), b.Calls.Select(c => (int)c.Arguments[0]!));
        // For 30 states sent, 10 to 25 may arrive; the upper bound proves that loss really
        // happened.
        Assert.InRange(received.Count, sent / 3, sent - 5); // about 30 % lost
        // Gaps are fine, so 1, 3, 4 passes, while 1, 4, 3 fails.
        Assert.Equal(received.Order(), received); // never an older state after a newer one
    }

    [Fact]
    public void Messages_arrive_after_the_configured_latency()
    {
        var time = new Mortival.Realtime.Timing.ManualTimeSource();
        var network = new InMemoryNetwork(time, new InMemoryNetworkOptions { LatencyMs = 50 });
        var server = network.CreateServerTransport();
        server.Start();
        var raw = new RawClient(network.CreateClientTransport());
        var handler = new ServerRecorder();
        // The connection was started at 0 and is due at 50: unseen at 49, there one step later.
        time.Advance(49);
        server.Poll(handler);
        Assert.Equal(0, handler.Connections);
        time.Advance(1);
        server.Poll(handler);
        Assert.Equal(1, handler.Connections);
        raw.Send([1, 2, 3]);
        time.Advance(50);
        server.Poll(handler);
        Assert.Equal([1, 2, 3], Assert.Single(handler.Messages));
    }

    private sealed class ServerRecorder : IServerTransportHandler
    {
        public int Connections;
        public List<byte[]> Messages { get; } = new();

        public void OnConnected(int connectionId, string remote) => Connections++;

        /// <summary>
        /// Makes Connections the number of links open now, not of those ever made.
        /// </summary>
        public void OnDisconnected(int connectionId, TransportDisconnectReason reason) => Connections--;

        /// <summary>
        /// The span is valid only during the call, so the bytes must be copied to be kept.
        /// </summary>
        public void OnMessage(int connectionId, ReadOnlySpan<byte> message, Delivery delivery) => Messages.Add(message.ToArray());
    }
}
