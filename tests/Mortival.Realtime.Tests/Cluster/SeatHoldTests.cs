using System.Diagnostics;
using Mortival.Realtime.Protocol;
using Mortival.Realtime.Transports;
using Mortival.Relay.Directory;
using Mortival.Testing;

namespace Mortival.Realtime.Tests.Cluster;

/// <summary>
/// The seat a random join sets aside on another relay: one per client at a time, a few per address, given back when
/// its client joins elsewhere, and never enough to hide a room from the next random join.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class SeatHoldTests
{
    [RedisTheory]
    [InlineData(1, 2)] // one client, the one free seat of a waiting room
    [InlineData(1, 8)] // one client, a room with seats to spare
    [InlineData(40, 64)] // one address, many connections
    public async Task Random_joins_fired_from_one_address_hide_no_room_and_an_honest_pair_meets_within_two_seconds(int connections, int maxPlayers)
    {
        await using var h = ClusterHarness.InProcess(2, RedisServer.Start(), maxRoomPlayers: maxPlayers);
        var host = h.Connect(1, "host");
        host.Client.CreateRoom("waiting", new RoomOptions { MaxPlayers = (byte)maxPlayers, EmptyRoomTtlMs = 0 });
        h.PumpUntil(() => host.Client.InRoom, "host waits in its room");
        await DirectoryTests.WaitListedAsync(h, "waiting");

        using var flood = new RandomJoinFlood(h.Ports[0], connections);
        flood.Start();
        flood.WaitForRedirects(1);
        Thread.Sleep(300);
        var held = await h.Redis!.Database.SortedSetLengthAsync(HoldsKey("waiting"));
        var joiner = h.Connect(0, "joiner");
        var answersBefore = flood.Answers;
        Assert.True(joiner.Client.JoinRandomRoom());
        var joining = Stopwatch.StartNew();
        h.PumpUntil(() => joiner.Client.InRoom || joiner.Saw("join random failed NoMatchFound"), "the honest random join answered", 5000);
        Assert.True(joiner.Client.InRoom, $"{joiner}\nafter {flood.Redirects} redirects of the flood");
        Assert.Equal("waiting", joiner.Client.Room!.Name);
        h.PumpUntil(() => host.Saw("entered 2"), "the host sees the joiner", 2000);
        Assert.True(joining.Elapsed < TimeSpan.FromSeconds(2), $"met after {joining.Elapsed.TotalSeconds:0.00} s");
        Assert.True(flood.Answers > answersBefore, "the flood went on meanwhile");

        // What the flood held: one seat per connection at most, and no more than an address may hold.
        var cap = new DirectoryOptions { Redis = "" }.SeatHoldsPerAddress;
        Assert.InRange(held, 1, Math.Min(connections, cap));
        if (connections > cap)
            Assert.True(h.Relays[0].Stats.SeatHoldsRefused > 0, "refused holds are counted");
        flood.Stop();
        Assert.Equal(0, h.Relays[0].Stats.ClientsDisconnected);
    }

    [RedisFact]
    public async Task A_client_that_asks_again_keeps_one_hold_and_gives_it_back_when_it_joins_a_room_elsewhere()
    {
        await using var h = ClusterHarness.InProcess(2, RedisServer.Start(), maxRoomPlayers: 8);
        var host = h.Connect(1, "host");
        host.Client.CreateRoom("roomy", new RoomOptions { MaxPlayers = 8, EmptyRoomTtlMs = 0 });
        h.PumpUntil(() => host.Client.InRoom, "host in its room");
        await DirectoryTests.WaitListedAsync(h, "roomy");
        var db = h.Redis!.Database;

        using var link = new RandomJoinFlood(h.Ports[0], 1);
        for (var ask = 1; ask <= 3; ask++)
        {
            link.JoinRandomOnce(ask);
            Assert.Equal(1, await db.SortedSetLengthAsync(HoldsKey("roomy")));
        }
        // Joins a room of its own on the relay it asked: the seat it was sent to is free again at once.
        link.CreateRoomOnce("own");
        var deadline = Environment.TickCount64 + 1000;
        while (await db.SortedSetLengthAsync(HoldsKey("roomy")) != 0)
        {
            Assert.True(Environment.TickCount64 < deadline, "the hold was not given back");
            await Task.Delay(5);
        }
    }

    private static string HoldsKey(string name) => "mortival:holds:" + RelayHarness.Version + "\n" + name;

    /// <summary>
    /// Connections from one address (loopback) to one relay that ask for a random join again as soon as each
    /// answer comes, as often as the relay's message rate lets them, and never follow a redirect. Its own thread.
    /// </summary>
    private sealed class RandomJoinFlood(int port, int connections) : IDisposable
    {
        private const int AskEveryMs = 10;
        private readonly List<Link> _links = Enumerable.Range(0, connections).Select(_ => new Link(port)).ToList();
        private Thread? _thread;
        private volatile bool _running;
        private int _redirects;
        private int _answers;

        public int Redirects => Volatile.Read(ref _redirects);

        /// <summary>Random joins the relay answered (sent on or refused).</summary>
        public int Answers => Volatile.Read(ref _answers);

        public void Start()
        {
            _running = true;
            _thread = new Thread(() =>
            {
                while (_running)
                {
                    foreach (var link in _links)
                        if (link.Service() && Environment.TickCount64 >= link.NextAskAt)
                        {
                            link.NextAskAt = Environment.TickCount64 + AskEveryMs;
                            link.Ask(JoinRandom());
                        }
                    Interlocked.Exchange(ref _redirects, _links.Sum(l => l.Redirects));
                    Interlocked.Exchange(ref _answers, _links.Sum(l => l.Answers));
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "random-join-flood" };
            _thread.Start();
        }

        public void WaitForRedirects(int count)
        {
            var deadline = Environment.TickCount64 + 10_000;
            while (Redirects < count)
            {
                Assert.True(Environment.TickCount64 < deadline, $"the flood got {Redirects} redirects");
                Thread.Sleep(5);
            }
        }

        /// <summary>One random join on the first connection, waited for until it is sent on (without a flood thread).</summary>
        public void JoinRandomOnce(int redirectsAfter) => AskAndWait(JoinRandom(), () => _links[0].Redirects >= redirectsAfter);

        public void CreateRoomOnce(string name)
        {
            var w = new PacketWriter().Begin(MessageType.CreateRoom);
            w.WriteString(name);
            w.WriteByte(2);
            w.WriteByte(ProtocolConstants.FlagOpen | ProtocolConstants.FlagVisible);
            w.WriteInt32(0);
            w.WriteInt32(0);
            w.WriteUInt16(0);
            w.WriteUInt16(0);
            AskAndWait(w, () => _links[0].Joined);
        }

        private void AskAndWait(PacketWriter message, Func<bool> done)
        {
            var link = _links[0];
            var deadline = Environment.TickCount64 + 5000;
            while (!link.Service())
                Wait(deadline, "connected");
            link.Ask(message);
            while (!done())
            {
                link.Service();
                Wait(deadline, "answered");
            }
        }

        private static void Wait(long deadline, string what)
        {
            Assert.True(Environment.TickCount64 < deadline, $"the raw connection was never {what}");
            Thread.Sleep(1);
        }

        private static PacketWriter JoinRandom()
        {
            var w = new PacketWriter().Begin(MessageType.JoinRandom);
            w.WriteUInt16(0);
            return w;
        }

        public void Stop()
        {
            _running = false;
            _thread?.Join();
            _thread = null;
        }

        public void Dispose()
        {
            Stop();
            foreach (var link in _links)
                link.Transport.Dispose();
        }

        private sealed class Link : IClientTransportHandler
        {
            private bool _greeted;
            private bool _answered = true;

            public Link(int port)
            {
                Transport = new UdpClientTransport("127.0.0.1", port, manualMode: true);
                Transport.Connect();
            }

            public UdpClientTransport Transport { get; }

            public long NextAskAt { get; set; }

            public int Redirects { get; private set; }

            public int Answers { get; private set; }

            public bool Joined { get; private set; }

            /// <summary>Takes what arrived; true when the relay has greeted it and answered its last question.</summary>
            public bool Service()
            {
                Transport.Poll(this);
                return _greeted && _answered;
            }

            public void Ask(PacketWriter message)
            {
                _answered = false;
                Transport.Send(message.Span, Delivery.ReliableOrdered);
            }

            public void OnConnected() => Transport.Send(RawClient.Hello().Span, Delivery.ReliableOrdered);

            public void OnDisconnected(TransportDisconnectReason reason) => _greeted = false;

            public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery, double ageMs)
            {
                if ((MessageType)message[0] is MessageType.Redirect or MessageType.Joined or MessageType.OperationFailed)
                    Answers++;
                switch ((MessageType)message[0])
                {
                    case MessageType.Welcome:
                        _greeted = true;
                        break;
                    case MessageType.Redirect:
                        Redirects++;
                        _answered = true;
                        break;
                    case MessageType.Joined:
                        Joined = true;
                        _answered = true;
                        break;
                    case MessageType.OperationFailed:
                        _answered = true;
                        break;
                }
            }
        }
    }
}
