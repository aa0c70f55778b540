using Mortival.Realtime.Transports;
using Mortival.Realtime.Protocol;
using Mortival.Relay;
using Mortival.Testing;

namespace Mortival.Realtime.Tests.Scenarios;

/// <summary>Networked objects, calls, state streams and properties over both transports.</summary>
public sealed class ObjectScenarioTests
{
    /// <summary>
    /// The tests below bring in at most two clients, so the room never fills and JoinRandom finds a
    /// seat.
    /// </summary>
    private static readonly RoomOptions ThreePlayers = new() { MaxPlayers = 3, PlayerTtlMs = 5000 };

    // The game's relay takes rooms of two; these rooms seat a third member to show more than one receiver.
    private static RelayOptions ThreeSeats => new() { MaxRoomPlayers = 3 };

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void Calls_reach_their_targets_with_the_sender_and_every_argument_type(TransportKind kind)
    {
        using var h = new RelayHarness(kind, ThreeSeats);
        var (a, view, b, viewOnB) = TwoSharingASceneView(h);
        object?[] args = [7, 1.5f, true, "text", new byte[] { 1, 2 }, new[] { 1f, 2f, 3f }, new NetVector3(4, 5, 6), null, 9L, 2.25, new[] { 3, 4 }];

        Assert.True(view.Call("ToAll", CallTarget.All, args));
        Assert.Equal("ToAll", Assert.Single(a.Calls).Method); // the sender's own call runs at once
        Assert.True(view.Call("ToOthers", CallTarget.Others, 1));
        h.PumpUntil(() => b.Calls.Count == 2, "b got both calls");

        Assert.Equal(["ToAll", "ToOthers"], b.Calls.Select(c => c.Method));
        Assert.Equal(args, b.Calls[0].Arguments);
        Assert.Equal(1, b.Calls[0].Info.SenderActorId);
        Assert.Same(b.Client.GetPlayer(1), b.Calls[0].Info.Sender);
        Assert.Single(a.Calls); // Others leaves the sender out
        Assert.False(view.Call("Bad", CallTarget.All, new object()));
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void Calls_via_the_relay_reach_every_client_in_one_order_the_sender_included(TransportKind kind)
    {
        using var h = new RelayHarness(kind, ThreeSeats);
        var (a, view, b, viewOnB) = TwoSharingASceneView(h);

        // Competing calls sent before either arrives anywhere: both clients must see them in the same order.
        Assert.True(view.Call("Claim", CallTarget.AllViaRelay, "a"));
        Assert.True(viewOnB.Call("Claim", CallTarget.AllViaRelay, "b"));
        Assert.Empty(a.Calls); // the sender waits for the relay
        Assert.Empty(b.Calls);
        h.PumpUntil(() => a.Calls.Count == 2 && b.Calls.Count == 2, "both clients got both claims");

        var orderOnA = a.Calls.Select(c => (string)c.Arguments[0]!).ToArray();
        Assert.Equal(orderOnA, b.Calls.Select(c => (string)c.Arguments[0]!));
        Assert.Equal(["a", "b"], orderOnA.Order());
        Assert.Equal(a.Client.LocalPlayer!.ActorId, a.Calls.Single(c => (string)c.Arguments[0]! == "a").Info.SenderActorId);
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void A_late_joiner_gets_existing_objects_and_buffered_calls_but_not_those_of_destroyed_views(TransportKind kind)
    {
        using var h = new RelayHarness(kind, ThreeSeats);
        var a = h.CreateRoom("a", "r", ThreePlayers);
        var slot = a.Client.Instantiate("Slot", new NetVector3(1, 0, 0), [42], roomOwned: true)!;
        var doomed = a.Client.Instantiate("Zombie", NetVector3.Zero)!;
        Assert.True(a.Saw($"instantiated Slot {slot.Id} owner 0"));
        Assert.True(slot.IsMine && slot.IsRoomObject);
        slot.Call("DieByRPC", CallTarget.AllBuffered, "M");
        slot.Call("NotKept", CallTarget.Others);
        doomed.Call("Kept", CallTarget.AllBuffered);
        Assert.True(doomed.Destroy());
        Assert.True(a.Saw($"destroyed {doomed.Id}"));

        var b = h.NewClient("b");
        b.Client.Instantiated += b.Record;
        b.Client.Connect("b", "b", RelayHarness.Version);
        h.PumpUntil(() => b.Client.IsConnectedAndReady, "b connected");
        b.Client.JoinRandomRoom();
        h.PumpUntil(() => b.Calls.Count > 0, "b replayed the buffered call");
        h.Pump(100);

        Assert.Equal(["connected", "joined r as 2", $"instantiated Slot {slot.Id} owner 0"], b.Events);
        var call = Assert.Single(b.Calls);
        Assert.Equal(("DieByRPC", "M", 1), (call.Method, (string)call.Arguments[0]!, call.Info.SenderActorId));
        var slotOnB = b.Client.FindView(slot.Id)!;
        Assert.Equal([42], slotOnB.InstantiationData);
        Assert.Equal(new NetVector3(1, 0, 0), slotOnB.Position);
        Assert.False(slotOnB.IsMine);
        Assert.Null(b.Client.FindView(doomed.Id));
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void A_member_back_from_a_dead_link_is_given_every_buffered_call_it_missed_and_none_twice(TransportKind kind)
    {
        using var h = new RelayHarness(kind, ThreeSeats);
        var a = h.CreateRoom("a", "r", ThreePlayers);
        var b = h.JoinRandom("b", shape: new LinkShape());
        var onA = a.Client.RegisterSceneView(5);
        var onB = b.Client.RegisterSceneView(5);
        a.Record(onA);
        b.Record(onB);
        string[] Kills(TestClient c) => c.Calls.Select(call => (string)call.Arguments[0]!).ToArray();

        Assert.True(onA.Call("Kill", CallTarget.AllBuffered, "before"));
        h.PumpUntil(() => Kills(b).Length == 1, "b given a's call");
        // Buffered and via the relay: back to its sender too.
        Assert.True(onB.Call("Kill", CallTarget.AllBufferedViaRelay, "b's"));
        h.PumpUntil(() => Kills(b).Length == 2 && Kills(a).Length == 2, "both given both calls");
        Assert.Equal(["before", "b's"], Kills(b));

        // b's link dies without a word; the relay goes on sending to it (it has not noticed) and the calls are lost.
        h.SetOffline(b, true);
        Assert.True(onA.Call("Kill", CallTarget.AllBuffered, "during 1"));
        Assert.True(onA.Call("Kill", CallTarget.AllViaRelay, "unbuffered"));
        Assert.True(onA.Call("Kill", CallTarget.AllBuffered, "during 2"));
        h.PumpUntil(() => Kills(a).Length == 5, "a's calls through the relay");
        h.Pump(200);
        Assert.Equal(2, Kills(b).Length);
        // b gives up on the link and comes back on a new connection before the relay's time-out.
        b.Client.Disconnect();
        Assert.True(b.Client.RejoinLastRoom());
        h.PumpUntil(() => b.Client.InRoom && Kills(b).Length >= 4, "b back with the buffered calls it missed");
        h.Pump(200);
        Assert.Equal(["before", "b's", "during 1", "during 2"], Kills(b));
        Assert.False(a.Saw("inactive 2"));

        // A second, quick rejoin replays nothing b was given already.
        b.Client.Disconnect();
        Assert.True(b.Client.RejoinLastRoom());
        h.PumpUntil(() => b.Client.InRoom, "b back again");
        Assert.True(onA.Call("Kill", CallTarget.AllBuffered, "after"));
        h.PumpUntil(() => Kills(b).Length >= 5, "b given the next call");
        h.Pump(200);
        Assert.Equal(["before", "b's", "during 1", "during 2", "after"], Kills(b));
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void Property_changes_reach_every_client_including_the_writer(TransportKind kind)
    {
        using var h = new RelayHarness(kind, ThreeSeats);
        var a = h.CreateRoom("a", "r", ThreePlayers);
        a.Client.LocalPlayer.SetProperties(new Dictionary<string, object?> { ["score"] = 0 });
        var b = h.JoinRandom("b");
        Assert.True(b.Client.GetPlayer(1)!.TryGetProperty("score", out int initial) && initial == 0);

        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["#rt"] = -5, ["#id"] = "m-1" });
        a.Client.LocalPlayer.SetProperties(new Dictionary<string, object?> { ["score"] = 3 }); // a publishes its own count
        h.PumpUntil(() => a.Saw("room props #id=m-1,#rt=-5") && b.Saw("room props #id=m-1,#rt=-5"), "room properties everywhere");
        h.PumpUntil(() => a.Saw("player 1 props score=3") && b.Saw("player 1 props score=3"), "player properties everywhere");

        Assert.True(a.Client.Room!.TryGetProperty("#rt", out int stamp) && stamp == -5);
        Assert.True(a.Client.LocalPlayer.TryGetProperty("score", out int score) && score == 3);

        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["#id"] = null });
        h.PumpUntil(() => !b.Client.Room!.Properties.ContainsKey("#id"), "a null removes the key");
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void The_owner_streams_state_at_the_send_rate_and_the_others_read_it(TransportKind kind)
    {
        using var h = new RelayHarness(kind, ThreeSeats);
        var a = h.CreateRoom("a", "r", ThreePlayers);
        var b = h.JoinRandom("b");
        var position = new NetVector3(0, 2, 0);
        var reads = new List<(NetVector3 Position, bool Dead, MessageInfo Info)>();
        b.Client.Instantiated += view => view.Serialize = (stream, info) =>
        {
            Assert.True(stream.IsReading);
            reads.Add((stream.ReadVector3(), stream.ReadBoolean(), info));
        };
        var player = a.Client.Instantiate("TestPlayer", position)!;
        var writes = 0;
        player.Serialize = (stream, _) =>
        {
            writes++;
            position = position with { X = writes };
            stream.Write(position);
            stream.Write(false);
        };
        h.PumpUntil(() => reads.Count >= 1, "first state");
        var start = h.ClientTime.Milliseconds;
        var before = reads.Count;
        h.Pump(1000);
        var elapsed = h.ClientTime.Milliseconds - start;

        var perSecond = (reads.Count - before) * 1000.0 / elapsed;
        Assert.InRange(perSecond, 7, 12);
        Assert.All(reads, r => Assert.Equal(1, r.Info.SenderActorId));
        Assert.Equal(writes, reads[^1].Position.X, 2f); // at most two writes in flight
        Assert.True(reads.Select(r => r.Position.X).SequenceEqual(reads.Select(r => r.Position.X).Order()), "in order");
        Assert.NotEqual(0, reads[^1].Info.ServerTimestamp);
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void ServerClock_follows_the_relay_across_the_32_bit_wrap(TransportKind kind)
    {
        // The relay's clock starts 4 s before int.MaxValue: time enough to connect and synchronise on a busy machine.
        var offset = int.MaxValue - 4_000 - (kind == TransportKind.Memory ? 1_000 : Realtime.Timing.SystemTimeSource.Instance.Milliseconds);
        using var h = new RelayHarness(kind, ThreeSeats, relayClockOffset: offset);
        var a = h.CreateRoom("a", "r", ThreePlayers);
        h.PumpUntil(() => a.Client.IsClockSynchronized, "clock synchronised");

        Assert.True(AssertFollowsRelay(h, a.Client, kind) > 0);
        // Past the wrap by more than the estimate's slack.
        h.PumpUntil(() => h.Relay.ServerClock is < 0 and > int.MinValue + 200, "the relay's clock wrapped", 10_000);
        Assert.True(AssertFollowsRelay(h, a.Client, kind) < 0, "the clock wrapped to negative");
    }

    /// <summary>Two clients in one room, each recording the calls that reach the scene view both registered.</summary>
    private static (TestClient A, RealtimeView OnA, TestClient B, RealtimeView OnB) TwoSharingASceneView(RelayHarness h)
    {
        var a = h.CreateRoom("a", "r", ThreePlayers);
        var b = h.JoinRandom("b");
        // Both sides register the same id, 5, which is what ties the two local views together;
        // nothing is instantiated. Recording starts before the caller can send anything.
        var onA = a.Client.RegisterSceneView(5);
        var onB = b.Client.RegisterSceneView(5);
        a.Record(onA);
        b.Record(onB);
        return (a, onA, b, onB);
    }

    /// <summary>
    /// Reads the client's ServerClock between two reads of the relay's own and checks they agree: a stall of
    /// the test thread between the reads cannot fail it. The estimate may be off by half its best round trip
    /// (where in that trip the relay read its clock is unknown) except on the in-memory network, whose delays
    /// are symmetric; and by 1 ms of rounding.
    /// </summary>
    private static int AssertFollowsRelay(RelayHarness h, RealtimeClient client, TransportKind kind)
    {
        var relayBefore = h.Relay.ServerClock;
        var clock = client.ServerClock;
        var relayAfter = h.Relay.ServerClock;
        var slack = (kind == TransportKind.Memory ? 0 : client.RoundTripMs / 2) + 1;
        // Wrapping subtraction keeps the distance right across the wrap: int.MinValue + 1 minus
        // int.MaxValue gives 2.
        var lead = unchecked(clock - relayBefore);
        // With a relay range of 100..103 and a round trip of 1 ms over UDP, clocks from 99 to 104
        // pass.
        Assert.True(lead >= -slack && lead <= unchecked(relayAfter - relayBefore) + slack,
            $"ServerClock {clock}, relay {relayBefore}..{relayAfter}, round trip {client.RoundTripMs:F2} ms");
        return clock;
    }
}
