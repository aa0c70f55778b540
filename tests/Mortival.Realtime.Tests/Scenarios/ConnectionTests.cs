using Mortival.Realtime.Protocol;
using Mortival.Testing;
using Mortival.Realtime.Transports;

namespace Mortival.Realtime.Tests.Scenarios;

/// <summary>Connection failures, lost connections and the background time-out.</summary>
public sealed class ConnectionTests
{
    [Fact]
    public void Connecting_to_a_port_where_no_relay_listens_fails()
    {
        // The port stays taken, so no socket of a test running alongside can land on it, yet nothing answers there:
        // a connected UDP socket takes datagrams from its own peer only, and the kernel refuses the others as it does
        // on a port where nothing is bound.
        using var socket = new System.Net.Sockets.UdpClient(0);
        var port = ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
        socket.Connect(System.Net.IPAddress.Loopback, port);
        var client = new RealtimeClient(() => new UdpClientTransport("127.0.0.1", port, manualMode: false, disconnectTimeoutMs: 500));
        DisconnectCause? failure = null;
        client.ConnectionFailed += cause => failure = cause;
        client.Connect("a", "a", "v");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (failure is null && DateTime.UtcNow < deadline)
        {
            client.Service();
            Thread.Sleep(5);
        }
        Assert.Equal(DisconnectCause.ConnectionFailed, failure);
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    [Fact]
    public void A_lost_connection_leaves_the_player_inactive_and_the_client_disconnected()
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 1000 });
        var b = h.JoinRandom("b");
        ((InMemoryClientTransport)b.LastTransport!).Drop();
        h.PumpUntil(() => a.Saw("inactive 2") && b.Saw("disconnected Timeout"), "drop noticed");
        Assert.True(b.Client.RejoinLastRoom());
        h.PumpUntil(() => b.Client.InRoom && a.Saw("active 2"), "rejoined");
    }

    [Fact]
    public void A_client_not_serviced_for_longer_than_its_background_timeout_disconnects()
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 60_000 });
        var b = h.JoinRandom("b");
        b.Client.BackgroundTimeout = TimeSpan.FromSeconds(2);
        h.PumpWithout(1_500, b);
        b.Client.Service();
        Assert.True(b.Client.InRoom, "within the time-out the connection survives");
        h.PumpWithout(2_500, b);
        h.PumpUntil(() => b.Saw("disconnected BackgroundTimeout") && a.Saw("inactive 2"), "background time-out");
    }

    [Fact]
    public void A_paused_client_that_is_still_serviced_disconnects_after_its_background_timeout()
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 60_000 });
        var b = h.JoinRandom("b");
        b.Client.BackgroundTimeout = TimeSpan.FromSeconds(2);

        // A pause shorter than the time-out, resumed: the connection survives and the clock starts over.
        b.Client.Pause();
        h.Pump(1_500);
        b.Client.Resume();
        h.Pump(1_500);
        Assert.True(b.Client.InRoom && !b.Client.IsPaused);

        // Paused for longer, while every frame still services the client: closed, as a client left unserviced is.
        b.Client.Pause();
        h.Pump(1_500);
        b.Client.Pause();
        Assert.True(b.Client.InRoom, "within the time-out the paused connection survives");
        h.PumpUntil(() => b.Saw("disconnected BackgroundTimeout") && a.Saw("inactive 2"), "background time-out while paused", 1_000);
    }

    [Fact]
    public void An_empty_room_lives_for_its_empty_room_time_to_live()
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 2, EmptyRoomTtlMs = 1_000 });
        a.Client.LeaveRoom();
        h.PumpUntil(() => a.Saw("left room"), "left");
        Assert.Equal(1, h.Relay.Stats.Rooms);
        a.Client.CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        h.PumpUntil(() => a.Saw("create failed RoomExists"), "the empty room still holds its name");
        h.Pump(1_100);
        Assert.Equal(0, h.Relay.Stats.Rooms);
        a.Client.CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        h.PumpUntil(() => a.Client.InRoom, "the name is free again");
    }
}
