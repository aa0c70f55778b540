using Mortival.Relay;
using Mortival.Testing;

namespace Mortival.Realtime.Tests.Relay;

/// <summary>
/// Rooms no match can start in: options beyond the game's are refused, a room with nobody active in it, closed,
/// hidden or full is never given to a random join, and one address holds only so many rooms.
/// </summary>
public sealed class GhostRoomTests
{
    private static RoomOptions GameRoom => new() { MaxPlayers = 2, PlayerTtlMs = 90_000, EmptyRoomTtlMs = 1_000 };

    public static TheoryData<int, int, int, bool> Options => new()
    {
        { 2, 90_000, 1_000, true }, // the game's
        { 2, 0, 0, true },
        { 0, 90_000, 1_000, false }, // no limit on players
        { 1, 90_000, 1_000, false },
        { 3, 90_000, 1_000, false },
        { 2, -1, 1_000, false }, // an inactive member for ever
        { 2, 90_001, 1_000, false },
        { 2, 90_000, -1, false },
        { 2, 90_000, 1_001, false },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void A_room_is_made_only_with_options_within_the_games(int maxPlayers, int playerTtl, int emptyTtl, bool made)
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var a = h.Connect("a");
        var before = h.Relay.Stats.Violations;
        Assert.True(a.Client.CreateRoom("r", new RoomOptions { MaxPlayers = maxPlayers, PlayerTtlMs = playerTtl, EmptyRoomTtlMs = emptyTtl }));
        h.PumpUntil(() => a.Client.InRoom || a.Saw("create failed InvalidRequest"), "the creation answered");

        Assert.Equal(made, a.Client.InRoom);
        Assert.Equal(made ? 1 : 0, h.Relay.Stats.Rooms);
        Assert.Equal(before + (made ? 0 : 1), h.Relay.Stats.Violations);
        if (!made)
        {
            // Told, not dropped: the client may go on with the game's options.
            Assert.True(a.Client.IsConnectedAndReady);
            Assert.True(a.Client.CreateRoom("r", GameRoom));
            h.PumpUntil(() => a.Client.InRoom, "the game's room made");
        }
    }

    /// <summary>The ghosts of the flood, in turn: options past the game's (refused), and rooms left with nobody active.</summary>
    private static RoomOptions Ghost(int i) => (i % 4) switch
    {
        0 => new RoomOptions { MaxPlayers = 0, PlayerTtlMs = -1 },
        1 => GameRoom,
        2 => new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 90_000, IsOpen = false },
        _ => new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 90_000, IsVisible = false },
    };

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void After_a_flood_of_ghost_rooms_from_one_address_an_honest_pair_still_meets_within_2_s(TransportKind kind)
    {
        // Without the cap on rooms per address (shown below), so every ghost the other rules let through is made.
        using var h = new RelayHarness(kind, new RelayOptions { MaxRoomsPerAddress = 0 });
        const int flood = 240;
        var ghosts = Enumerable.Range(0, 12).Select(i => h.NewClient($"ghost{i}")).ToList();
        var asked = new HashSet<TestClient>();
        int next = 0, done = 0;

        // Each ghost connects, creates its room and drops, leaving an inactive member behind, again and again.
        void Drive(TestClient g)
        {
            var c = g.Client;
            if (c.InRoom || g.Saw("create failed InvalidRequest"))
            {
                c.Disconnect();
                g.Events.Clear();
                asked.Remove(g);
                done++;
            }
            else if (c.IsConnectedAndReady && next < flood && asked.Add(g))
                Assert.True(c.CreateRoom($"ghost-{next}", Ghost(next++)));
            else if (!c.IsConnected && next < flood)
                c.Connect(g.Name, g.Name, RelayHarness.Version); // false while a connect is under way

        }

        h.PumpUntil(() =>
        {
            ghosts.ForEach(Drive);
            return done == flood;
        }, "the flood made", timeoutMs: 60_000);
        ghosts.ForEach(g => g.Client.Disconnect()); // the ones that connected for a room beyond the flood
        h.PumpUntil(() => h.Relay.Stats.Connections == 0, "every ghost gone from the relay");
        var ghostRooms = h.Relay.Stats.Rooms;

        var start = h.ClientTime.Milliseconds;
        var a = h.Connect("a");
        var b = h.Connect("b");
        a.Client.JoinRandomRoom();
        h.PumpUntil(() => a.Saw("join random failed NoMatchFound"), "no ghost offered to a", timeoutMs: 2_000);
        a.Client.CreateRoom("a", GameRoom);
        h.PumpUntil(() => a.Client.InRoom, "a's room made", timeoutMs: 2_000);
        b.Client.JoinRandomRoom();
        h.PumpUntil(() => b.Client.InRoom && a.Saw("entered 2"), "b joins a", timeoutMs: 2_000);

        Assert.Equal("a", b.Client.Room!.Name);
        Assert.InRange(h.ClientTime.Milliseconds - start, 0, 2_000);
        // Only the options past the game's were refused; the other ghosts stood all along.
        Assert.Equal(flood * 3 / 4, ghostRooms);
        Assert.Equal(ghostRooms + 1, h.Relay.Stats.Rooms);
    }

    [Fact]
    public void A_room_whose_only_member_went_inactive_is_offered_again_when_it_is_back()
    {
        using var h = new RelayHarness(TransportKind.Memory);
        var a = h.CreateRoom("a", "r", GameRoom);
        a.Client.Disconnect();
        var b = h.Connect("b");
        h.Pump(100);
        b.Client.JoinRandomRoom();
        h.PumpUntil(() => b.Saw("join random failed NoMatchFound"), "the room of an inactive member is not offered");

        Assert.True(a.Client.RejoinLastRoom());
        h.PumpUntil(() => a.Client.InRoom, "a back");
        b.Client.JoinRandomRoom();
        h.PumpUntil(() => b.Client.InRoom, "offered again");
        Assert.Equal("r", b.Client.Room!.Name);
    }

    [Fact]
    public void Past_the_cap_on_rooms_from_one_address_a_creation_is_refused_until_one_of_its_rooms_ends()
    {
        // Over UDP on loopback: every client comes from 127.0.0.1.
        using var h = new RelayHarness(TransportKind.Udp, new RelayOptions { MaxRoomsPerAddress = 3 });
        var lasting = new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 90_000, EmptyRoomTtlMs = 0 };
        var holders = Enumerable.Range(0, 3).Select(i => h.CreateRoom($"h{i}", $"room{i}", lasting)).ToList();
        var late = h.Connect("late");
        var before = h.Relay.Stats.Violations;

        Assert.True(late.Client.CreateRoom("room3", lasting));
        h.PumpUntil(() => late.Saw("create failed InvalidRequest"), "the fourth room refused");
        Assert.Equal(3, h.Relay.Stats.Rooms);
        Assert.Equal(before + 1, h.Relay.Stats.Violations);

        // An inactive member still holds its room; a room that ends frees its place.
        holders[0].Client.Disconnect();
        holders[1].Client.LeaveRoom();
        h.PumpUntil(() => h.Relay.Stats.Rooms == 2, "the left room ends");
        Assert.True(late.Client.CreateRoom("room3", lasting));
        h.PumpUntil(() => late.Client.InRoom, "the freed place taken");
        var later = h.Connect("later");
        Assert.True(later.Client.CreateRoom("room4", lasting));
        h.PumpUntil(() => later.Saw("create failed InvalidRequest"), "the cap holds again");
    }

    /// <summary>Who asks for the name of a room "alice" that alice's client left behind when it crashed.</summary>
    public enum NameClaim
    {
        SameAccountGhostAlone, // the room ends, the name is hers again
        SameAccountOpponentActive, // the match in it goes on
        SameAccountOpponentGhost, // the opponent may still come back
        OtherAccount,
    }

    public static TheoryData<TransportKind, NameClaim> NameClaims => new()
    {
        { TransportKind.Memory, NameClaim.SameAccountGhostAlone },
        { TransportKind.Udp, NameClaim.SameAccountGhostAlone },
        { TransportKind.Memory, NameClaim.SameAccountOpponentActive },
        { TransportKind.Memory, NameClaim.SameAccountOpponentGhost },
        { TransportKind.Memory, NameClaim.OtherAccount },
        { TransportKind.Udp, NameClaim.OtherAccount },
    };

    [Theory]
    [MemberData(nameof(NameClaims))]
    public void After_its_crash_only_the_same_account_takes_its_room_name_back_and_only_from_its_own_ghost(TransportKind kind, NameClaim claim)
    {
        using var h = new RelayHarness(kind);
        var crashed = h.Connect("alice_a1");
        Assert.True(crashed.Client.CreateRoom("alice", GameRoom));
        h.PumpUntil(() => crashed.Client.InRoom, "alice in her room");
        TestClient? opponent = null;
        if (claim is NameClaim.SameAccountOpponentActive or NameClaim.SameAccountOpponentGhost)
        {
            opponent = h.JoinRandom("bob_b2");
            if (claim == NameClaim.SameAccountOpponentGhost)
                opponent.Client.Disconnect();
        }
        crashed.Client.Disconnect();
        h.PumpUntil(() => h.Relay.Stats.Connections == (claim == NameClaim.SameAccountOpponentActive ? 1 : 0), "alice's link gone");

        var asker = h.Connect(claim == NameClaim.OtherAccount ? "mallory_m3" : "alice_a1");
        Assert.True(asker.Client.CreateRoom("alice", GameRoom));
        h.PumpUntil(() => asker.Client.InRoom || asker.Saw("create failed RoomExists"), "the creation answered", timeoutMs: 2_000);

        var takesOver = claim == NameClaim.SameAccountGhostAlone;
        Assert.Equal(takesOver, asker.Client.InRoom);
        Assert.Equal(1, h.Relay.Stats.Rooms);
        if (takesOver)
        {
            // A fresh room: she alone in it, with nothing of the old one.
            Assert.Equal(["alice_a1"], asker.Client.Players.Select(p => p.Nickname));
            return;
        }
        // The old room stands: its members can still come back to it.
        if (opponent is { Client.InRoom: false })
            Assert.True(opponent.Client.RejoinLastRoom());
        Assert.True(crashed.Client.RejoinLastRoom());
        h.PumpUntil(() => crashed.Client.InRoom && (opponent == null || opponent.Client.InRoom), "back in the old room");
        Assert.Equal("alice", crashed.Client.Room!.Name);
    }
}
