/*
 * Runs the relay's server over real UDP sockets on the local machine and checks connection
 * routing, time-outs and port ownership. The first two tests drive full clients through a harness:
 * they fill rooms, register a view with the same id on each talking client, send calls and compare
 * what was recorded. The other two start the relay directly, one facing a bare LiteNetLib peer and
 * one facing a second relay. Waits are bounded by real time, so the short time-outs chosen here
 * also set how long the tests run.
 */
using Mortival.Realtime.Protocol;
using System.Diagnostics;
using System.Net.Sockets;
using LiteNetLib;
using Mortival.Testing;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Realtime.Tests.Transports;

/// <summary>The relay's UDP transport with several sockets sharing its port.</summary>
public sealed class UdpServerTransportTests
{
    [Fact]
    public void Clients_spread_over_several_receive_threads_each_keep_their_own_connection()
    {
        using var h = new RelayHarness(TransportKind.Udp, new RelayOptions { ReceiveThreads = 4 });
        var pairs = new List<(TestClient First, TestClient Second)>();
        for (var i = 0; i < 6; i++)
        {
            // Earlier rooms are full, so the joiner lands in the room just made.
            var first = h.CreateRoom($"a{i}", $"r{i}", new RoomOptions { MaxPlayers = 2 });
            var second = h.JoinRandom($"b{i}");
            Assert.Equal($"r{i}", second.Client.Room!.Name);
            pairs.Add((first, second));
        }
        foreach (var client in pairs.SelectMany(p => new[] { p.First, p.Second }))
        {
            // All twelve clients use view id 5, so a call delivered to the wrong room would still
            // be recorded and show up as an extra call or a wrong name.
            var view = client.Client.RegisterSceneView(5);
            client.Record(view);
            view.Call("Hello", CallTarget.Others, client.Name);
        }

        h.PumpUntil(() => pairs.All(p => p.First.Calls.Count == 1 && p.Second.Calls.Count == 1), "every partner's call");
        // The wait ends at the first moment each client has one call; pumping on gives a duplicate
        // or stray call time to arrive before the counts are checked.
        h.Pump(100);
        foreach (var (first, second) in pairs)
        {
            Assert.Equal(second.Name, Assert.Single(first.Calls).Arguments[0]);
            Assert.Equal(first.Name, Assert.Single(second.Calls).Arguments[0]);
        }
        // Six rooms of two clients make 12 connections, counted across all receive threads.
        Assert.Equal(12, h.Relay.Stats.Connections);
    }

    [Fact]
    public void After_a_client_times_out_the_others_messages_arrive_whole_and_once()
    {
        // One socket, so the timed-out connection and the talking ones share LiteNetLib's event pool. The time-out
        // is short for a quick test and still well above a stall of a busy machine's network threads.
        using var h = new RelayHarness(TransportKind.Udp, new RelayOptions { ReceiveThreads = 1, DisconnectTimeoutMs = 1500, MaxRoomPlayers = 3 });
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 3 });
        var b = h.JoinRandom("b");
        var c = h.JoinRandom("c");
        ((UdpClientTransport)c.LastTransport!).Drop();
        h.PumpUntil(() => a.Saw("left 3"), "the relay timed c out");

        var view = a.Client.RegisterSceneView(5);
        b.Record(b.Client.RegisterSceneView(5));
        for (var i = 0; i < 50; i++)
            view.Call("Count", CallTarget.Others, i);
        // At least 50, not exactly 50, so a duplicate cannot make the wait miss its mark; the
        // comparison below then reports it.
        h.PumpUntil(() => b.Calls.Count >= 50, "every call");
        h.Pump(100);
        // Comparing the whole sequence 0 to 49 catches lost, repeated, reordered and corrupted
        // calls at once.
        Assert.Equal(Enumerable.Range(0, 50).Cast<object?>(), b.Calls.Select(call => call.Arguments[0]));
    }

    [Fact]
    public void A_client_that_only_answers_the_relay_outlives_a_time_out_shorter_than_a_second()
    {
        // A bare connection that sends nothing of its own: only its answers to the relay's pings keep it alive.
        using var relay = new RelayServer(new RelayOptions { DisconnectTimeoutMs = 800, HandshakeTimeoutMs = 60_000 });
        var port = relay.Start(0);
        var listener = new EventBasedNetListener();
        var closed = false;
        listener.PeerDisconnectedEvent += (_, _) => closed = true;
        // Both intervals far exceed the test's length, so the client neither pings nor gives up by
        // itself.
        var client = new NetManager(listener) { PingInterval = 60_000, DisconnectTimeout = 60_000, IPv6Enabled = false };
        try
        {
            Assert.True(client.Start());
            var peer = client.Connect("127.0.0.1", port, ProtocolConstants.ConnectionKey);
            var watch = Stopwatch.StartNew();
            while (peer.ConnectionState != ConnectionState.Connected && !closed && watch.ElapsedMilliseconds < 10_000)
            {
                client.PollEvents();
                Thread.Sleep(5);
            }
            Assert.Equal(ConnectionState.Connected, peer.ConnectionState);

            // Three time-outs of silence from the client's side.
            watch.Restart();
            while (!closed && watch.ElapsedMilliseconds < 2_400)
            {
                // LiteNetLib queues its events until polled, so without this call the disconnect
                // handler would not run and closed would stay false.
                client.PollEvents();
                Thread.Sleep(5);
            }
            Assert.False(closed, "the relay dropped a client that answered its pings");
            Assert.Equal(1, relay.Stats.Connections);
        }
        finally
        {
            client.Stop();
        }
    }

    [Fact]
    public void A_second_relay_cannot_take_a_port_in_use()
    {
        using var first = new RelayServer(new RelayOptions { ReceiveThreads = 3 });
        var port = first.Start(0);
        using var second = new RelayServer(new RelayOptions { ReceiveThreads = 3 });
        // The first relay opens its port for several receive threads, yet that sharing must not
        // let another relay bind it too.
        Assert.Throws<SocketException>(() => second.Start(port));
    }
}
