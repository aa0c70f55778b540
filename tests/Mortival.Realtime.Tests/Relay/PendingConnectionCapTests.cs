using System.Diagnostics;
using Mortival.Realtime.Protocol;
using Mortival.Testing;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Realtime.Tests.Relay;

/// <summary>
/// The cap on connections from one address that have not finished their handshake, over real UDP on loopback:
/// past it new connections are refused at once; greeted connections never count.
/// </summary>
public sealed class PendingConnectionCapTests
{
    /// <summary>A UDP connection to the relay that speaks only when told to (a host that never greets).</summary>
    private sealed class SilentLink : IClientTransportHandler, IDisposable
    {
        private readonly UdpClientTransport _transport;

        public SilentLink(int port)
        {
            _transport = new UdpClientTransport("127.0.0.1", port);
            _transport.Connect();
        }

        public bool Connected { get; private set; }
        public bool Closed { get; private set; }
        public TransportDisconnectReason Reason { get; private set; }
        public bool Welcomed { get; private set; }

        public void Poll() => _transport.Poll(this);

        public void Greet() => _transport.Send(RawClient.Hello().Span, Delivery.ReliableOrdered);

        public void OnConnected() => Connected = true;

        public void OnDisconnected(TransportDisconnectReason reason) => (Closed, Reason) = (true, reason);

        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery, double ageMs) =>
            Welcomed |= message.Length > 0 && message[0] == (byte)MessageType.Welcome;

        public void Dispose() => _transport.Dispose();
    }

    private static void PollUntil(IEnumerable<SilentLink> links, Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"Timed out waiting for: {what}");
            foreach (var link in links)
                link.Poll();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Past_the_cap_a_new_connection_from_the_address_is_refused_at_once_and_a_greeting_frees_a_place()
    {
        // The handshake time-out is far away: whatever closes here is the cap's doing.
        using var h = new RelayHarness(TransportKind.Udp, new RelayOptions { MaxPendingPerAddress = 4, HandshakeTimeoutMs = 60_000 });
        var links = new List<SilentLink>();
        try
        {
            SilentLink Open()
            {
                var link = new SilentLink(h.Relay.Port);
                links.Add(link);
                return link;
            }

            var silent = Enumerable.Range(0, 4).Select(_ => Open()).ToList();
            PollUntil(links, () => silent.All(l => l.Connected), "four silent connections open");

            var fifth = Open();
            PollUntil(links, () => fifth.Closed, "the fifth refused");
            Assert.Equal(1, h.Relay.Stats.ConnectionsRefused);

            // A real client from the same address is refused too while the four hold their places.
            var late = h.NewClient("late");
            Assert.True(late.Client.Connect("late", "late", RelayHarness.Version));
            h.PumpUntil(() => late.Events.Any(e => e.StartsWith("connection failed", StringComparison.Ordinal)), "the late client refused");
            Assert.Equal(2, h.Relay.Stats.ConnectionsRefused);

            // The four are still served: one greets and is welcomed, and its place goes to the next connection.
            silent[0].Greet();
            PollUntil(links, () => silent[0].Welcomed, "the first silent link welcomed");
            var next = Open();
            PollUntil(links, () => next.Connected, "a new connection admitted");
            h.Pump(300);
            foreach (var link in links)
                link.Poll();
            Assert.All(silent.Append(next), link => Assert.False(link.Closed, $"closed: {link.Reason}"));
            Assert.Equal(2, h.Relay.Stats.ConnectionsRefused);

            // A connection that goes away frees its place as well.
            silent[1].Dispose();
            PollUntil(links, () => h.Relay.Stats.Connections == 4, "the relay saw the closed link go");
            var another = Open();
            PollUntil(links, () => another.Connected, "the freed place taken");
            h.Pump(300);
            another.Poll();
            Assert.False(another.Closed);
        }
        finally
        {
            foreach (var link in links)
                link.Dispose();
        }
    }

    [Fact]
    public void Greeted_connections_from_one_address_are_not_capped()
    {
        using var h = new RelayHarness(TransportKind.Udp, new RelayOptions { MaxPendingPerAddress = 2 });
        var clients = Enumerable.Range(0, 12).Select(i => h.Connect($"c{i}")).ToList();
        Assert.All(clients, c => Assert.True(c.Client.IsConnectedAndReady));
        Assert.Equal(12, h.Relay.Stats.Connections);
        Assert.Equal(0, h.Relay.Stats.ConnectionsRefused);
    }

    [Fact]
    public void A_cap_of_zero_admits_every_silent_connection()
    {
        using var h = new RelayHarness(TransportKind.Udp, new RelayOptions { MaxPendingPerAddress = 0 });
        var links = Enumerable.Range(0, 40).Select(_ => new SilentLink(h.Relay.Port)).ToList();
        try
        {
            PollUntil(links, () => links.All(l => l.Connected), "every silent connection open");
            h.Pump(300);
            foreach (var link in links)
                link.Poll();
            Assert.DoesNotContain(links, l => l.Closed);
            Assert.Equal(40, h.Relay.Stats.Connections);
        }
        finally
        {
            foreach (var link in links)
                link.Dispose();
        }
    }
}
