/*
 * Checks the relay's write rights by letting real clients attempt property writes and reading both
 * members' event logs afterwards. Pair sets up each test with the master as actor 1 and the other
 * member as actor 2, and the expected event texts depend on those numbers. A refused write
 * produces no event to wait for, so the tests send a permitted write behind it and wait for that
 * one to arrive before they assert that the first is missing. The violation counter then tells a
 * refusal from a write that was merely lost.
 */
using Mortival.Testing;

namespace Mortival.Realtime.Tests.Relay;

/// <summary>
/// Who may write what: a member its own player properties, never another member's; room properties only the
/// master. A refused write is counted, and nobody sees it.
/// </summary>
public sealed class WriteRightsTests
{
    /// <summary>
    /// The 90 s player time to live keeps a disconnected member's seat, which the rejoin in the
    /// last test relies on.
    /// </summary>
    private static RoomOptions GameRoom => new() { MaxPlayers = 2, PlayerTtlMs = 90_000, EmptyRoomTtlMs = 1_000 };

    /// <summary>
    /// A key given twice throws in ToDictionary, so each call must name distinct keys.
    /// </summary>
    private static Dictionary<string, object?> Props(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>The master "m" (actor 1) and the other member "o" (actor 2) of a game room.</summary>
    private static (TestClient Master, TestClient Other) Pair(RelayHarness h)
    {
        // The creator has to come first: it gets actor number 1 and is master, and the joiner gets
        // 2.
        var master = h.CreateRoom("m", "r", GameRoom);
        var other = h.JoinRandom("o");
        h.PumpUntil(() => master.Saw("entered 2"), "the master sees the other member");
        return (master, other);
    }

    /// <summary>
    /// The flag says whether the write must be delivered. The last name has no arm of its own in
    /// the test's two switches and is handled by their defaults.
    /// </summary>
    public static TheoryData<string, bool> Writes => new()
    {
        { "own player property, any key", true },
        { "score of the other member", false },
        { "another key of the other member", false },
        { "room property as the master", true },
        { "room property as the other member", false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_is_delivered_to_everyone_or_refused_counted_and_seen_by_nobody(string write, bool delivered)
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var (master, other) = Pair(h);
        // Picks who writes and the event text that delivery would produce. For a refused write
        // this is the text that must stay absent, for example "player 1 props score=3" when actor
        // 2 writes to actor 1.
        var (writer, expected) = write switch
        {
            "own player property, any key" => (other, "player 2 props ready=True"),
            "score of the other member" => (other, "player 1 props score=3"),
            "another key of the other member" => (other, "player 1 props ready=False"),
            "room property as the master" => (master, "room props #id=m-1"),
            _ => (other, "room props #id=forged"),
        };
        var before = h.Relay.Stats.Violations;
        switch (write)
        {
            case "own player property, any key": other.Client.LocalPlayer.SetProperties(Props(("ready", true))); break;
            case "score of the other member": other.Client.GetPlayer(1)!.SetProperties(Props(("score", 3))); break;
            case "another key of the other member": other.Client.GetPlayer(1)!.SetProperties(Props(("ready", false))); break;
            case "room property as the master": master.Client.SetRoomProperties(Props(("#id", "m-1"))); break;
            default: other.Client.SetRoomProperties(Props(("#id", "forged"))); break;
        }
        // The writer's next write, in order behind the first: once both members see it, the first had its chance.
        writer.Client.LocalPlayer.SetProperties(Props(("marker", 1)));
        // The actor number follows the writer: "player 1 props marker=1" when the master writes,
        // "player 2 props marker=1" otherwise.
        var marker = $"player {writer.Client.LocalPlayer.ActorId} props marker=1";
        h.PumpUntil(() => master.Saw(marker) && other.Saw(marker), "the marker reached both");

        Assert.Equal(delivered, master.Saw(expected));
        // The writer's own log is checked too, so a refused write must not appear even to the one
        // who made it.
        Assert.Equal(delivered, other.Saw(expected));
        Assert.Equal(before + (delivered ? 0 : 1), h.Relay.Stats.Violations);
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void A_patched_client_forging_the_finish_gets_only_its_own_score_through_and_the_honest_player_never_sees_the_rest(TransportKind kind)
    {
        using var h = new RelayHarness(kind);
        var (honest, cheater) = Pair(h);
        honest.Client.SetRoomProperties(Props(("#id", "m-1")));
        h.PumpUntil(() => cheater.Saw("room props #id=m-1"), "the match id published");
        // Taken after the match id is published, so the counts below cover the cheater's writes
        // alone.
        var before = h.Relay.Stats;

        // The real client, driven as a patched one would be at the finish: every write it can make, sent through
        // the real transport.
        var honestOnCheater = cheater.Client.GetPlayer(1)!;
        honestOnCheater.SetProperties(Props(("score", 0)));
        cheater.Client.LocalPlayer.SetProperties(Props(("score", 999)));
        // Two keys in one write still count as a single refusal.
        honestOnCheater.SetProperties(Props(("score", 0), ("left", true)));
        honestOnCheater.SetProperties(Props(("nick", "loser")));
        cheater.Client.SetRoomProperties(Props(("#id", "forged")));
        cheater.Client.SetRoomProperties(Props(("#rt", 12345)));
        // Permitted and sent last, so its arrival shows that the relay has dealt with all the
        // writes before it.
        cheater.Client.LocalPlayer.SetProperties(Props(("done", 1)));
        h.PumpUntil(() => honest.Saw("player 2 props done=1"), "the cheater's last write reached the honest player");

        // Only its own "score" goes through (the honest client decides from its own credits, not from it).
        Assert.True(honest.Saw("player 2 props score=999"));
        foreach (var client in new[] { honest, cheater })
        {
            Assert.DoesNotContain(client.Events, e => e.Contains("player 1 props") || e.Contains("forged") || e.Contains("#rt"));
            // Events alone could miss a silent change, so the stored properties are compared on
            // both clients as well.
            Assert.Equal("m-1", client.Client.Room!.Properties["#id"]);
            Assert.False(client.Client.Room.Properties.ContainsKey("#rt"));
            Assert.Empty(client.Client.GetPlayer(1)!.Properties);
        }
        var stats = h.Relay.Stats;
        // Of the seven writes, the cheater's own score and done pass; the three on player 1 and
        // the two on the room make five.
        Assert.Equal(before.Violations + 5, stats.Violations);
        Assert.Equal(before.MessagesDropped + 5, stats.MessagesDropped);
        Assert.Equal(0, stats.HandlerFaults);
        Assert.True(cheater.Client.InRoom, "a few refusals do not disconnect");
    }

    [Fact]
    public void A_room_write_the_old_master_sent_before_it_heard_of_the_change_is_kept_and_a_later_one_refused()
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var (first, second) = Pair(h);
        // Dropping the link instead of leaving keeps the seat, so the first member can come back
        // as actor 1 and take the master role again.
        first.Client.Disconnect();
        h.PumpUntil(() => second.Saw("master 2"), "the second member is master while the first is away");

        // The first rejoins and is master again; the second writes before it hears so.
        Assert.True(first.Client.RejoinLastRoom());
        // Runs everything but the second client for 200 ms, so the relay has already changed the
        // master while this client still believes it is master.
        h.PumpWithout(200, second);
        Assert.True(first.Client.InRoom && first.Client.IsMasterClient);
        Assert.True(second.Client.IsMasterClient, "the second has not heard yet");
        second.Client.SetRoomProperties(Props(("#rt", 1)));
        h.PumpUntil(() => first.Saw("room props #rt=1") && second.Saw("master 1"), "the write sent as master arrived");

        // Lets the time run out in which the relay still accepts a former master's write: the one
        // made about 200 ms after the rejoin was kept, the one after this further 2.1 s is
        // refused.
        h.Pump(2_100);
        var before = h.Relay.Stats.Violations;
        second.Client.SetRoomProperties(Props(("#rt", 2)));
        second.Client.LocalPlayer.SetProperties(Props(("marker", 1)));
        h.PumpUntil(() => first.Saw("player 2 props marker=1"), "the marker behind the late write arrived");
        // The marker came behind the late write on the same link, so its absence here means
        // refused and not still under way.
        Assert.False(first.Saw("room props #rt=2"));
        Assert.Equal(before + 1, h.Relay.Stats.Violations);
    }
}
