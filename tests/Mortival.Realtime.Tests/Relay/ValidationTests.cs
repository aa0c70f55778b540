/*
 * Sends the in-memory relay packets built by hand, which break its rules, while ordinary clients
 * in the same room act as witnesses. Build turns a case name from RuleBreaks into one bad packet,
 * and JoinRaw first greets and joins a raw link so that the packet comes from a real member. The
 * checks pair the relay's counters with what the witnesses recorded or still hold. The order in
 * which clients join matters, because it fixes the actor numbers that the event texts carry. The
 * two handshake tests use a bare link without JoinRaw.
 */
using Mortival.Realtime.Protocol;
using Mortival.Testing;
using Mortival.Relay;

namespace Mortival.Realtime.Tests.Relay;

/// <summary>What breaks a rule is dropped and counted, and the other members never see it.</summary>
public sealed class ValidationTests
{
    /// <summary>
    /// Each name must match a case in Build exactly; an unmatched one would send a writer in which
    /// no message was ever begun.
    /// </summary>
    public static TheoryData<string> RuleBreaks => new()
    {
        "stream another member's view",
        "destroy another member's view",
        "instantiate in another member's id range",
        "oversized message",
        "too many room properties",
        "hello twice",
        "unknown message type",
    };

    // Beside the two players, a raw member that breaks the rules.
    internal static RelayOptions ThreeSeats => new() { MaxRoomPlayers = 3 };

    private static PacketWriter Build(string rule, int othersView)
    {
        var w = new PacketWriter();
        switch (rule)
        {
            case "stream another member's view":
                w.Begin(MessageType.Stream).WriteByte(1);
                w.WriteInt32(othersView);
                w.WriteValues([new NetVector3(9, 9, 9)]);
                break;
            case "destroy another member's view":
                w.Begin(MessageType.Destroy).WriteInt32(othersView);
                break;
            case "instantiate in another member's id range":
                // The id right after a's own view falls in a's range but is not taken yet, so a
                // clash with an existing view cannot be the reason for the refusal.
                w.Begin(MessageType.Instantiate).WriteInt32(othersView + 1);
                w.WriteBool(false);
                w.WriteString("Fake");
                w.WriteVector(default);
                w.WriteValues([]);
                break;
            case "oversized message":
                w.Begin(MessageType.Call).WriteByte((byte)CallTarget.Others);
                w.WriteInt32(othersView);
                w.WriteString("Big");
                w.WriteValues([new byte[5000]]);
                break;
            case "too many room properties":
                // The count written here and the loop below must agree: 65 announced, then k0 to
                // k64, so the number of entries is what is wrong and not a truncated body.
                w.Begin(MessageType.SetRoomProperties).WriteUInt16(65);
                for (var i = 0; i < 65; i++)
                {
                    w.WriteString($"k{i}");
                    w.WriteValue(i);
                }
                break;
            case "hello twice":
                // JoinRaw has already greeted on this link, so an ordinary Hello becomes the rule
                // break; the writer begun above is left unused.
                return RawClient.Hello();
            case "unknown message type":
                w.Begin((MessageType)200).WriteInt32(1);
                break;
        }
        return w;
    }

    [Theory]
    [MemberData(nameof(RuleBreaks))]
    public void A_rule_break_is_dropped_counted_and_unseen_by_others(string rule)
    {
        using var h = new RelayHarness(TransportKind.Memory, ThreeSeats);
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 3 });
        var view = a.Client.Instantiate("TestPlayer", NetVector3.Zero)!;
        var streamed = 0;
        // The raw member joins before b and so becomes actor 2, which makes a's view another
        // member's view to it.
        var raw = JoinRaw(h);
        var b = h.JoinRandom("b");
        h.PumpUntil(() => b.Client.FindView(view.Id) is not null, "b sees a's view");
        // Counts the calls on b's copy of the view, so a forged stream passed on by the relay
        // would show up as a number above zero.
        b.Client.FindView(view.Id)!.Serialize = (_, _) => streamed++;
        // Read once everyone has joined and settled, so the single packet below is all that can
        // move the counters; the comparison needs this to be a snapshot.
        var before = h.Relay.Stats;

        raw.Send(Build(rule, view.Id));
        h.Pump(100);

        var after = h.Relay.Stats;
        Assert.Equal(before.Violations + 1, after.Violations);
        Assert.Equal(before.MessagesDropped + 1, after.MessagesDropped);
        Assert.Equal(0, after.HandlerFaults);
        Assert.Equal(0, streamed);
        Assert.NotNull(b.Client.FindView(view.Id));
        Assert.Empty(a.Client.Room!.Properties);
        // One break costs the sender its message but not its link; the next test covers what
        // repeated breaks lead to.
        Assert.False(raw.Closed);
        Assert.DoesNotContain(b.Events, e => e.StartsWith("instantiated Fake") || e.StartsWith("destroyed"));
    }

    [Fact]
    public void A_client_that_keeps_breaking_rules_is_disconnected_and_the_room_goes_on()
    {
        using var h = new RelayHarness(TransportKind.Memory, ThreeSeats);
        var a = h.CreateRoom("a", "r", new RoomOptions { MaxPlayers = 3 });
        var b = h.JoinRandom("b");
        // Joins last here, after a and b, and is therefore the actor 3 whose leaving both of them
        // must report.
        var raw = JoinRaw(h);
        var ping = new PacketWriter().Begin(MessageType.Ping);
        ping.WriteDouble(0);
        // All 400 go out without a pump in between, so no harness time passes that would spread
        // them out.
        for (var i = 0; i < 400; i++)
            raw.Send(ping.Span); // far above the burst: rate-limited, then disconnected
        h.PumpUntil(() => raw.Closed, "flooder disconnected");

        Assert.True(raw.Got(MessageType.Refused));
        Assert.Equal(1, h.Relay.Stats.ClientsDisconnected);
        h.PumpUntil(() => a.Saw("left 3") && b.Saw("left 3"), "flooder left the room");
        // Both sides register the same scene view id, and b records its calls before a makes one;
        // otherwise the call would have nowhere to be counted.
        var view = a.Client.RegisterSceneView(1);
        b.Record(b.Client.RegisterSceneView(1));
        view.Call("StillHere", CallTarget.Others);
        h.PumpUntil(() => b.Calls.Count == 1, "the room still works");
    }

    [Fact]
    public void Messages_before_the_handshake_are_rule_breaks()
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var raw = h.NewRawClient();
        h.PumpUntil(() => raw.Connected, "raw connected");
        raw.Send(new PacketWriter().Begin(MessageType.JoinRandom).Span);
        // A fixed pump, because a dropped message brings no answer to wait for.
        h.Pump(50);
        Assert.Equal(1, h.Relay.Stats.Violations);
        Assert.False(raw.Got(MessageType.Joined));
    }

    [Fact]
    public void Another_protocol_version_is_refused()
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var raw = h.NewRawClient();
        h.PumpUntil(() => raw.Connected, "raw connected");
        var hello = new PacketWriter().Begin(MessageType.Hello);
        hello.WriteUInt16(ProtocolConstants.Version + 1);
        hello.WriteString("v");
        hello.WriteString("n");
        hello.WriteString("u");
        raw.Send(hello);
        h.PumpUntil(() => raw.Closed, "refused");
        Assert.True(raw.Got(MessageType.Refused));
        Assert.False(raw.Got(MessageType.Welcome));
    }

    /// <summary>A raw connection in the harness's one room, as actor 2 or 3.</summary>
    internal static RawClient JoinRaw(RelayHarness h)
    {
        // Needs a room with a free seat to exist already, since it joins at random. Hello and the
        // join go out back to back without waiting for Welcome, which works only because they are
        // handled in order.
        var raw = h.NewRawClient();
        h.PumpUntil(() => raw.Connected, "raw connected");
        raw.Send(RawClient.Hello());
        var join = new PacketWriter().Begin(MessageType.JoinRandom);
        join.WriteUInt16(0);
        raw.Send(join);
        h.PumpUntil(() => raw.Got(MessageType.Joined), "raw joined");
        return raw;
    }
}
