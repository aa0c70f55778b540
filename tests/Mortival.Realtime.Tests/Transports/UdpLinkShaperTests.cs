using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Mortival.Realtime.Protocol;
using Mortival.Testing;
using Mortival.Realtime.Transports;

namespace Mortival.Realtime.Tests.Transports;

/// <summary>Latency, jitter and loss on a client's link to the relay, over real UDP on loopback.</summary>
public sealed class UdpLinkShaperTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly RoomOptions TwoPlayers = new() { MaxPlayers = 2 };

    [Fact]
    public void Latency_adds_twice_its_value_to_the_round_trip()
    {
        using var h = new RelayHarness(TransportKind.Udp);
        var plain = h.Connect("plain");
        var slow = h.Connect("slow", shape: new LinkShape(LatencyMs: 40));
        // The clock's round trip is the best of its last eight samples, taken once a second after the first eight.
        h.PumpUntil(() => plain.Client.IsClockSynchronized && slow.Client.IsClockSynchronized, "clocks synchronised");
        h.Pump(1_200);

        output.WriteLine($"round trip {plain.Client.RoundTripMs:0.00} ms plain, {slow.Client.RoundTripMs:0.00} ms with 40 ms latency");
        Assert.InRange(plain.Client.RoundTripMs, 0, 10);
        // Each clock keeps its own best sample, so the slow link's may carry a hair less loopback time than the
        // plain one's: its round trip is at least the 80 ms added, and at most 100 ms above the plain link's.
        Assert.InRange(slow.Client.RoundTripMs, 80, plain.Client.RoundTripMs + 100);
        // The shared clock is still agreed: the delay is the same both ways, so the offset estimate holds.
        Assert.InRange(Math.Abs(slow.Client.PreciseServerClock - plain.Client.PreciseServerClock), 0, 5);
    }

    [Fact]
    public void Loss_drops_stream_messages_while_every_reliable_call_arrives_in_order()
    {
        using var h = new RelayHarness(TransportKind.Udp);
        var watcher = h.CreateRoom("watcher", "r", TwoPlayers);
        var shape = new LinkShape(LatencyMs: 10, JitterMs: 5, Loss: 0.3, Seed: 7);
        var lossy = h.JoinRandom("lossy", shape);
        lossy.Client.SendRate = 50;

        var reads = 0;
        watcher.Client.Instantiated += view => view.Serialize = (stream, _) =>
        {
            stream.ReadInt32();
            reads++;
        };
        var writes = 0;
        var player = lossy.Client.Instantiate("TestPlayer", NetVector3.Zero)!;
        player.Serialize = (stream, _) => stream.Write(++writes);
        var calls = lossy.Client.RegisterSceneView(3);
        watcher.Record(watcher.Client.RegisterSceneView(3));
        h.PumpUntil(() => reads > 0, "the first state");

        for (var i = 0; i < 60; i++)
        {
            calls.Call("Count", CallTarget.Others, i);
            h.Pump(25);
        }
        h.PumpUntil(() => watcher.Calls.Count == 60, "every call despite the loss", 10_000);

        Assert.Equal(Enumerable.Range(0, 60).Cast<object?>(), watcher.Calls.Select(c => c.Arguments[0]));
        // A stream message crosses the lossy link once (lossy to relay); about 30 % of them are gone for good.
        var delivered = (double)reads / writes;
        output.WriteLine($"{reads} of {writes} stream writes read ({delivered:P0}); 60 of 60 calls in order");
        Assert.InRange(delivered, 0.5, 0.85);
        var shaper = ((UdpClientTransport)lossy.LastTransport!).Shaper!;
        Assert.InRange((double)shaper.Dropped / (shaper.Dropped + shaper.Forwarded), 0.2, 0.4);
    }

    [Fact]
    public void The_same_seed_drops_and_delays_the_same_datagrams()
    {
        var first = EchoThrough(new LinkShape(LatencyMs: 5, JitterMs: 4, Loss: 0.25, Seed: 42));
        var second = EchoThrough(new LinkShape(LatencyMs: 5, JitterMs: 4, Loss: 0.25, Seed: 42));
        var other = EchoThrough(new LinkShape(LatencyMs: 5, JitterMs: 4, Loss: 0.25, Seed: 43));

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        // Lost on the way out or on the way back: about 1 - 0.75² of them.
        Assert.InRange(first.Count, 80, 145);
    }

    [Fact]
    public void A_stray_sender_on_the_client_side_does_not_take_the_link_from_its_client()
    {
        using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var shaper = new UdpLinkShaper((IPEndPoint)echo.LocalEndPoint!, new LinkShape(LatencyMs: 1));
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var stray = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stray.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var buffer = new byte[16];

        client.SendTo(BitConverter.GetBytes(1), shaper.LocalEndPoint);
        stray.SendTo(BitConverter.GetBytes(-1), shaper.LocalEndPoint);
        // The echo answers each datagram that reached it; only the client's may have.
        var answered = new List<int>();
        while (echo.Poll(500_000, SelectMode.SelectRead))
        {
            var (n, from) = ReceiveFrom(echo, buffer);
            answered.Add(BitConverter.ToInt32(buffer, 0));
            echo.SendTo(buffer.AsSpan(0, n), from);
        }
        Assert.Equal([1], answered);
        client.SendTo(BitConverter.GetBytes(2), shaper.LocalEndPoint);
        Assert.True(echo.Poll(2_000_000, SelectMode.SelectRead), "the client's second datagram did not reach the echo");
        var (length, sender) = ReceiveFrom(echo, buffer);
        echo.SendTo(buffer.AsSpan(0, length), sender);

        var back = new List<int>();
        Collect(client, shaper.LocalEndPoint, buffer, back, 500_000);
        Assert.Equal([1, 2], back);
        Assert.False(stray.Poll(100_000, SelectMode.SelectRead), "the stray sender got the client's replies");
    }

    [Fact]
    public void An_offline_link_drops_every_datagram_both_ways_and_carries_them_again_once_back()
    {
        using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var shaper = new UdpLinkShaper((IPEndPoint)echo.LocalEndPoint!, new LinkShape());
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var buffer = new byte[16];

        client.SendTo(BitConverter.GetBytes(1), shaper.LocalEndPoint);
        Assert.True(echo.Poll(2_000_000, SelectMode.SelectRead), "the first datagram did not reach the echo");
        var (_, relaySide) = ReceiveFrom(echo, buffer);

        shaper.Offline = true;
        client.SendTo(BitConverter.GetBytes(2), shaper.LocalEndPoint);
        Assert.False(echo.Poll(300_000, SelectMode.SelectRead), "a datagram went out while offline");
        echo.SendTo(BitConverter.GetBytes(-2), relaySide);
        Assert.False(client.Poll(300_000, SelectMode.SelectRead), "a datagram came in while offline");

        shaper.Offline = false;
        client.SendTo(BitConverter.GetBytes(3), shaper.LocalEndPoint);
        Assert.True(echo.Poll(2_000_000, SelectMode.SelectRead), "nothing went out once back");
        var (n, from) = ReceiveFrom(echo, buffer);
        Assert.Equal(3, BitConverter.ToInt32(buffer, 0));
        echo.SendTo(buffer.AsSpan(0, n), from);
        var back = new List<int>();
        Collect(client, shaper.LocalEndPoint, buffer, back, 500_000);
        Assert.Equal([3], back);
        Assert.Equal(2, shaper.Dropped);
    }

    [Fact]
    public void Hundreds_of_shaped_links_share_a_few_threads_and_each_still_delivers_after_its_latency()
    {
        // Six echo sockets: the 300 datagrams land within a few milliseconds, more than one socket's default
        // receive buffer holds while this thread waits for a busy machine's CPU.
        var echoes = Enumerable.Range(0, 6).Select(_ =>
        {
            var e = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            e.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return e;
        }).ToList();
        var links = Enumerable.Range(0, 300).Select(i => new UdpLinkShaper((IPEndPoint)echoes[i % echoes.Count].LocalEndPoint!,
            new LinkShape(LatencyMs: 20, Seed: i))).ToList();
        var clients = links.Select(_ =>
        {
            var c = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            c.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return c;
        }).ToList();
        try
        {
            Assert.InRange(UdpLinkShaper.Threads, 1, Math.Max(1, Environment.ProcessorCount / 2));
            var sent = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < links.Count; i++)
                clients[i].SendTo(BitConverter.GetBytes(i), links[i].LocalEndPoint);
            var buffer = new byte[16];
            var echoed = 0;
            var shaperPorts = links.Select(l => l.RelaySidePort).ToHashSet();
            while (echoed < links.Count && sent.ElapsedMilliseconds < 10_000)
            {
                var ready = echoes.ToList();
                Socket.Select(ready, null, null, 100_000);
                foreach (var echo in ready)
                {
                    while (echo.Available > 0)
                    {
                        var (n, from) = ReceiveFrom(echo, buffer);
                        if (!shaperPorts.Contains(from.Port))
                            continue;
                        echo.SendTo(buffer.AsSpan(0, n), from);
                        echoed++;
                    }
                }
            }
            for (var i = 0; i < links.Count; i++)
            {
                IPEndPoint from;
                do
                {
                    Assert.True(clients[i].Poll(10_000_000, SelectMode.SelectRead), $"link {i} brought nothing back ({echoed} echoed)");
                    from = ReceiveFrom(clients[i], buffer).From;
                } while (!from.Equals(links[i].LocalEndPoint));
                Assert.Equal(i, BitConverter.ToInt32(buffer, 0));
            }
            // Out and back through the shaper: at least twice its latency.
            Assert.True(sent.ElapsedMilliseconds >= 40, $"{sent.ElapsedMilliseconds} ms");
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
            foreach (var l in links)
                l.Dispose();
            foreach (var e in echoes)
                e.Dispose();
        }
    }

    /// <summary>Sends 200 numbered datagrams through a shaper to an echo socket; the numbers that came back, in order.</summary>
    private static List<int> EchoThrough(LinkShape shape)
    {
        const int sent = 200;
        using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var shaper = new UdpLinkShaper((IPEndPoint)echo.LocalEndPoint!, shape);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var buffer = new byte[16];
        var back = new List<int>();
        var echoed = 0;
        void Serve()
        {
            // The echo answers what reached it; the client keeps what came back.
            while (echo.Poll(1_000, SelectMode.SelectRead))
            {
                var (n, from) = ReceiveFrom(echo, buffer);
                if (from.Port != shaper.RelaySidePort)
                    continue;
                echo.SendTo(buffer.AsSpan(0, n), from);
                echoed++;
            }
            Collect(client, shaper.LocalEndPoint, buffer, back, 0);
        }

        for (var i = 0; i < sent; i++)
        {
            client.SendTo(BitConverter.GetBytes(i), shaper.LocalEndPoint);
            Serve();
        }
        // Done when the shaper has decided every datagram of both ways and each one it forwarded has arrived; a
        // busy machine only makes that take longer.
        var watch = Stopwatch.StartNew();
        while (shaper.Dropped + shaper.Forwarded != sent + echoed || shaper.Forwarded != echoed + back.Count)
        {
            Assert.True(watch.ElapsedMilliseconds < 10_000,
                $"datagrams still on the way: {shaper.Dropped} dropped, {shaper.Forwarded} forwarded, {echoed} echoed, {back.Count} back");
            Serve();
        }
        return back;
    }

    private static void Collect(Socket client, IPEndPoint shaper, byte[] buffer, List<int> back, int waitMicroseconds)
    {
        while (client.Poll(waitMicroseconds, SelectMode.SelectRead))
        {
            if (ReceiveFrom(client, buffer).From.Equals(shaper))
                back.Add(BitConverter.ToInt32(buffer, 0));
        }
    }

    // Other test processes' peers on loopback may write to a port one of these sockets reuses: callers keep only
    // what came from the sender they expect.
    private static (int Length, IPEndPoint From) ReceiveFrom(Socket socket, byte[] buffer)
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var n = socket.ReceiveFrom(buffer, ref from);
        return (n, (IPEndPoint)from);
    }
}
