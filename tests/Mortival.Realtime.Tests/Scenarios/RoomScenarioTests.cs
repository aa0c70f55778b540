/*
 * Plays rooms out end to end against a relay: each test builds its own RelayHarness, has one
 * client create a room, brings others in at random or by name, and compares client state with the
 * event lines each client recorded. Answers come later than requests, so a test pumps the harness
 * until a named condition holds before asserting what depends on it. Actor numbers follow joining
 * order from 1, which is why the expected events can name them as literals.
 */
using Mortival.Relay;
using Mortival.Testing;

namespace Mortival.Realtime.Tests.Scenarios;

/// <summary>Rooms over both transports: creation, random join, full/closed/hidden rooms, versions, master client.</summary>
public sealed class RoomScenarioTests
{
    /// <summary>
    /// A dropped member keeps its place for 800 ms, short enough for the rejoin test to wait it out
    /// within its 3000 ms limit.
    /// </summary>
    private static RoomOptions TwoPlayers => new() { MaxPlayers = 2, PlayerTtlMs = 800, EmptyRoomTtlMs = 0 };

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void Create_random_join_and_a_third_client_is_refused_by_the_full_room(TransportKind kind)
    {
        using var h = new RelayHarness(kind);
        var a = h.CreateRoom("alice", "alice", TwoPlayers);
        var b = h.JoinRandom("bob");
        h.PumpUntil(() => a.Saw("entered 2"), "alice sees bob");

        Assert.Equal("alice", b.Client.Room!.Name);
        Assert.Equal(2, b.Client.Room.MaxPlayers);
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(1, b.Client.MasterClient!.ActorId);
        Assert.Equal(["alice", "bob"], a.Client.Players.Select(p => p.Nickname));
        Assert.Equal("bob", Assert.Single(a.Client.OtherPlayers).Nickname);

        // Both seats are taken, so the random join has no candidate and answers NoMatchFound;
        // RoomFull is the answer only when the full room is asked for by name.
        var c = h.Connect("carol");
        c.Client.JoinRandomRoom();
        h.PumpUntil(() => c.Saw("join random failed NoMatchFound"), "carol refused");
        Assert.False(c.Client.InRoom);
        // The refusal must leave the connection usable, since the next two requests go out on it.
        Assert.True(c.Client.IsConnectedAndReady);

        c.Client.JoinRoom("alice");
        h.PumpUntil(() => c.Saw("join failed RoomFull"), "full by name too");
        c.Client.CreateRoom("alice", TwoPlayers);
        h.PumpUntil(() => c.Saw("create failed RoomExists"), "name taken");
    }

    /// <summary>
    /// One false flag is enough to hide a room from random join, so the cases are closed only,
    /// invisible only, and both.
    /// </summary>
    [Theory]
    [InlineData(TransportKind.Memory, false, true)]
    [InlineData(TransportKind.Memory, true, false)]
    [InlineData(TransportKind.Udp, false, false)]
    public void A_closed_or_invisible_room_is_never_found_by_random_join_but_an_open_one_can_be_joined_by_name(TransportKind kind, bool open, bool visible)
    {
        using var h = new RelayHarness(kind);
        var a = h.CreateRoom("alice", "r", new RoomOptions { MaxPlayers = 2 });
        a.Client.Room!.IsOpen = open;
        a.Client.Room.IsVisible = visible;
        // Bob connects only once both flags read back as requested, so his search does not run
        // against the room's earlier state.
        h.PumpUntil(() => a.Client.Room.IsOpen == open && a.Client.Room.IsVisible == visible, "flags confirmed");

        var b = h.Connect("bob");
        b.Client.JoinRandomRoom();
        h.PumpUntil(() => b.Saw("join random failed NoMatchFound"), "bob finds nothing");

        b.Client.JoinRoom("r");
        // Either answer ends the wait because the case decides which one comes: open gives InRoom,
        // closed gives RoomClosed. Visibility plays no part in joining by name.
        h.PumpUntil(() => b.Client.InRoom || b.Saw("join failed RoomClosed"), "join by name answered");
        Assert.Equal(open, b.Client.InRoom);
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void Clients_of_another_game_version_never_meet(TransportKind kind)
    {
        using var h = new RelayHarness(kind);
        h.CreateRoom("alice", "room", TwoPlayers);
        // Alice's room still has a free seat, so the version alone accounts for bob finding
        // nothing.
        var b = h.Connect("bob", version: "other-version");
        b.Client.JoinRandomRoom();
        h.PumpUntil(() => b.Saw("join random failed NoMatchFound"), "bob finds nothing");
        // Within one version a taken name is refused with RoomExists. Here the creation succeeds
        // and bob is alone, so room names are separate for each version.
        b.Client.CreateRoom("room", TwoPlayers);
        h.PumpUntil(() => b.Client.InRoom, "same name in another version");
        Assert.Single(b.Client.Players);
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void The_same_account_on_two_clients_meets_as_two_actors_with_one_nickname(TransportKind kind)
    {
        using var h = new RelayHarness(kind);
        var a = h.CreateRoom("sam_7", "sam", TwoPlayers);
        var b = h.JoinRandom("sam_7");
        h.PumpUntil(() => a.Saw("entered 2"), "second login seen");
        // With equal nicknames only the actor number tells the two members apart, so players must
        // not be looked up by nickname.
        Assert.Equal([1, 2], a.Client.Players.Select(p => p.ActorId));
        Assert.All(a.Client.Players, p => Assert.Equal("sam_7", p.Nickname));
        Assert.Equal(a.Client.LocalPlayer.Nickname, a.Client.OtherPlayers[0].Nickname);
        Assert.Equal(2, b.Client.LocalPlayer.ActorId);
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void The_master_moves_to_the_lowest_active_actor_when_it_leaves_or_goes_inactive(TransportKind kind)
    {
        // The relay's limit and the room's MaxPlayers are both three, so that after two masters
        // have gone one member remains to take over.
        using var h = new RelayHarness(kind, new RelayOptions { MaxRoomPlayers = 3 });
        // The 5000 ms keep b in the room as inactive while the last assertions look it up; once
        // removed, it could not be checked for IsInactive.
        var options = new RoomOptions { MaxPlayers = 3, PlayerTtlMs = 5000 };
        var a = h.CreateRoom("a", "r", options);
        var b = h.JoinRandom("b");
        var c = h.JoinRandom("c");
        h.PumpUntil(() => a.Saw("entered 3") && b.Saw("entered 3"), "all three in");

        // Leaving removes actor 1 but keeps its connection. Of the remaining 2 and 3, the lower
        // becomes master.
        a.Client.LeaveRoom();
        h.PumpUntil(() => a.Saw("left room") && c.Saw("master 2") && b.Saw("master 2"), "master passes to b");
        Assert.True(b.Client.IsMasterClient);
        Assert.True(c.Saw("left 1"));
        Assert.True(a.Client.IsConnectedAndReady);

        // Disconnecting, unlike leaving, keeps actor 2 in the room as inactive. It is still the
        // lowest number there, but only active actors qualify, so 3 takes over.
        b.Client.Disconnect();
        h.PumpUntil(() => c.Saw("inactive 2") && c.Saw("master 3"), "inactive master replaced");
        Assert.True(c.Client.IsMasterClient);
        Assert.True(c.Client.GetPlayer(2)!.IsInactive);
    }

    [Theory]
    [MemberData(nameof(RelayHarness.Transports), MemberType = typeof(RelayHarness))]
    public void A_dropped_player_rejoins_as_the_same_actor_within_its_time_to_live_and_leaves_for_good_after(TransportKind kind)
    {
        using var h = new RelayHarness(kind);
        var a = h.CreateRoom("a", "r", TwoPlayers);
        var b = h.JoinRandom("b");
        var player = a.Client.Instantiate("TestPlayer", new NetVector3(1, 2, 0))!;
        h.PumpUntil(() => b.Saw($"instantiated TestPlayer {player.Id} owner 1"), "b sees a's player");
        // Held across the drop to show that b's player object is updated in place on rejoin and
        // not replaced.
        var aAsSeenByB = b.Client.GetPlayer(1)!;

        a.Client.Disconnect();
        Assert.True(a.Saw("disconnected ClosedByClient"));
        h.PumpUntil(() => b.Saw("inactive 1"), "a inactive");
        Assert.True(aAsSeenByB.IsInactive);
        Assert.True(b.Client.IsMasterClient);
        // The inactive member still counts, so its seat is not free during its time-to-live.
        Assert.Equal(2, b.Client.Players.Count);

        // Has to reach the relay before the 800 ms run out, or the actor number is lost.
        Assert.True(a.Client.RejoinLastRoom());
        h.PumpUntil(() => a.Client.InRoom && b.Saw("active 1") && b.Saw("entered 1"), "a back");
        Assert.Equal(1, a.Client.LocalPlayer.ActorId);
        Assert.Single(a.Events, e => e == "connected"); // a rejoin does not pass the master server
        Assert.Same(aAsSeenByB, b.Client.GetPlayer(1));
        Assert.True(aAsSeenByB.HasRejoined && !aAsSeenByB.IsInactive);
        // Mastership returns to a, because actor 1 is again the lowest active one.
        Assert.True(a.Client.IsMasterClient);
        Assert.Same(player, a.Client.FindView(player.Id));
        Assert.False(player.IsDestroyed);

        // No rejoin follows this time, so the time-to-live expires and b sees actor 1 leave, with
        // its objects destroyed.
        a.Client.Disconnect();
        h.PumpUntil(() => b.Saw("left 1"), "a gone after its time-to-live", 3000);
        h.PumpUntil(() => b.Saw($"destroyed {player.Id}"), "a's objects go with it");
        Assert.Single(b.Client.Players);

        a.Client.RejoinLastRoom();
        h.PumpUntil(() => a.Saw("join failed InvalidRequest"), "too late to rejoin");
    }
}
