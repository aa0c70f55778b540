/*
 * Runs relays inside the test process and reads the outcome of each race or redirect from the
 * clients' recorded events. The usual path is to create a room on one relay, wait with
 * WaitListedAsync until the directory lists it, then act from a client whose home is another
 * relay. RoomKey and WaitListedAsync also serve ClusterProcessTests, so a change to either reaches
 * both classes.
 */
using Mortival.Testing;

namespace Mortival.Realtime.Tests.Cluster;

/// <summary>
/// Relays of one process on a real Redis directory: the race rules (one name, one seat), the redirect that a
/// rejoin follows too, a relay leaving at once when stopped, and a relay whose directory is down working alone.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class DirectoryTests
{
    /// <summary>
    /// PlayerTtlMs keeps a dropped player's place for 5 s, which the rejoin test needs to come back
    /// as the same actor.
    /// </summary>
    private static RoomOptions TwoPlayers => new() { MaxPlayers = 2, PlayerTtlMs = 5000, EmptyRoomTtlMs = 0 };

    [RedisFact]
    public async Task Two_relays_creating_the_same_name_at_once_give_it_to_one_and_the_other_is_told_it_exists()
    {
        await using var h = ClusterHarness.InProcess(2, RedisServer.Start());
        // Either relay may win a round, so the race is run five times, with a new name each time
        // because the earlier rooms are still occupied.
        for (var round = 0; round < 5; round++)
        {
            var a = h.Connect(0, $"a{round}");
            var b = h.Connect(1, $"b{round}");
            // Both requests go out before the clients are pumped again, so that they compete.
            Assert.True(a.Client.CreateRoom($"same-{round}", TwoPlayers));
            Assert.True(b.Client.CreateRoom($"same-{round}", TwoPlayers));
            h.PumpUntil(() => (a.Client.InRoom || a.Saw("create failed RoomExists")) && (b.Client.InRoom || b.Saw("create failed RoomExists")),
                "both answered");
            // Exclusive or: two winners fail as well as two losers.
            Assert.True(a.Client.InRoom ^ b.Client.InRoom, $"{a}\n{b}");

            // The loser joins the winner's room by name, on whichever relay it is.
            var loser = a.Client.InRoom ? b : a;
            loser.Client.JoinRoom($"same-{round}");
            h.PumpUntil(() => loser.Client.InRoom, "loser joins the winner's room");
            Assert.Equal(2, loser.Client.Players.Count);
        }
    }

    [RedisFact]
    public async Task Concurrent_random_joins_for_the_last_seat_of_another_relay_let_one_in_and_tell_the_other_there_is_none()
    {
        await using var h = ClusterHarness.InProcess(3, RedisServer.Start());
        // The host takes one of two seats on relay 1, and the rivals live on relays 0 and 2, so
        // neither has the advantage of being at home where the room is.
        var host = h.Connect(1, "host");
        host.Client.CreateRoom("one-seat", TwoPlayers);
        h.PumpUntil(() => host.Client.InRoom, "host in its room");
        var x = h.Connect(0, "x");
        var y = h.Connect(2, "y");
        // Without this wait both joins could find nothing, and the test would fail without any
        // race for the seat.
        await WaitListedAsync(h, "one-seat");

        Assert.True(x.Client.JoinRandomRoom());
        Assert.True(y.Client.JoinRandomRoom());
        h.PumpUntil(() => (x.Client.InRoom || x.Saw("join random failed NoMatchFound")) && (y.Client.InRoom || y.Saw("join random failed NoMatchFound")),
            "both answered");
        Assert.True(x.Client.InRoom ^ y.Client.InRoom, $"{x}\n{y}");
        var joined = x.Client.InRoom ? x : y;
        Assert.Equal("one-seat", joined.Client.Room!.Name);
        h.PumpUntil(() => host.Saw("entered 2"), "host sees the joiner");
        // The refused client must still be connected, since the game's next step is to create a
        // room of its own.
        Assert.True((x.Client.InRoom ? y : x).Client.IsConnectedAndReady, "the other may create a room next");
    }

    [RedisFact]
    public async Task A_rejoin_after_a_redirect_goes_back_to_the_relay_that_holds_the_room_as_the_same_actor()
    {
        await using var h = ClusterHarness.InProcess(2, RedisServer.Start());
        var host = h.Connect(1, "host");
        host.Client.CreateRoom("held", TwoPlayers);
        h.PumpUntil(() => host.Client.InRoom, "host in its room");
        await WaitListedAsync(h, "held");

        var guest = h.Connect(0, "guest");
        Assert.True(guest.Client.JoinRoom("held"));
        h.PumpUntil(() => guest.Client.InRoom, "guest sent to relay 1 and in the room");
        Assert.True(guest.Client.IsClockSynchronized, "the clock is the holding relay's at once");
        Assert.Equal(1, h.Relays[1].Stats.Rooms);
        // The guest's home relay holds no room, so the join was passed on and not answered with a
        // second room of that name.
        Assert.Equal(0, h.Relays[0].Stats.Rooms);
        // The exact list shows a single "connected": the move to relay 1 is not reported to the
        // game as a new connection.
        Assert.Equal(["connected", "joined held as 2"], guest.Events);

        guest.Client.Disconnect();
        h.PumpUntil(() => host.Saw("inactive 2"), "host sees the guest drop");
        Assert.True(guest.Client.RejoinLastRoom());
        // The first join already left this event, so Saw alone would hold at once; the count of 2
        // waits for the rejoin. The same number 2 shows the guest kept its actor.
        h.PumpUntil(() => guest.Saw("joined held as 2") && guest.Events.Count(e => e == "joined held as 2") == 2, "guest back");
        h.PumpUntil(() => host.Saw("active 2"), "host sees the guest back");
    }

    [RedisFact]
    public async Task A_relay_that_stops_takes_its_rooms_out_of_the_directory_at_once()
    {
        // With five minutes to live, an entry cannot expire during the test, so its absence must
        // come from the stop.
        await using var h = ClusterHarness.InProcess(2, RedisServer.Start(), ttl: TimeSpan.FromMinutes(5));
        var host = h.Connect(1, "host");
        host.Client.CreateRoom("going", TwoPlayers);
        h.PumpUntil(() => host.Client.InRoom, "host in its room");
        await WaitListedAsync(h, "going");

        h.Relays[1].Stop();
        // Checked once without waiting: the key must be gone by the time Stop returns.
        Assert.False(await h.Redis!.Database.KeyExistsAsync(RoomKey("going")));
        var late = h.Connect(0, "late");
        late.Client.JoinRandomRoom();
        h.PumpUntil(() => late.Saw("join random failed NoMatchFound"), "nothing to join");
        late.Client.JoinRoom("going");
        h.PumpUntil(() => late.Saw("join failed RoomNotFound"), "gone by name too");
    }

    [RedisFact]
    public async Task A_relay_whose_directory_cannot_be_reached_serves_its_own_rooms_alone()
    {
        // Nothing is expected to listen on the free port. Giving an endpoint also makes InProcess
        // skip its wait for a connected directory, which would otherwise fail after 10 s.
        await using var h = ClusterHarness.InProcess(1, null, endpoint: $"127.0.0.1:{RedisServer.FreePort()}");
        var a = h.Connect(0, "alice");
        a.Client.JoinRandomRoom();
        // The limit is 3 s instead of the usual 10, so a relay that holds its answer back for the
        // unreachable directory fails.
        h.PumpUntil(() => a.Saw("join random failed NoMatchFound"), "no room anywhere", timeoutMs: 3000);
        a.Client.CreateRoom("alone", TwoPlayers);
        h.PumpUntil(() => a.Client.InRoom, "created without the directory", timeoutMs: 3000);
        var b = h.Connect(0, "bob");
        b.Client.JoinRoom("nowhere");
        h.PumpUntil(() => b.Saw("join failed RoomNotFound"), "unknown name", timeoutMs: 3000);
        b.Client.JoinRandomRoom();
        h.PumpUntil(() => b.Client.InRoom, "random join finds the local room");
        Assert.Equal("alone", b.Client.Room!.Name);
    }

    /// <summary>
    /// Must equal the key the relays write, with the version and the name parted by a newline;
    /// otherwise WaitListedAsync runs out and the checks for a missing key pass for nothing.
    /// </summary>
    internal static string RoomKey(string name) => "mortival:room:" + RelayHarness.Version + "\n" + name;

    /// <summary>Rooms are listed by the directory's own task; a test that needs one listed waits for it.</summary>
    internal static async Task WaitListedAsync(ClusterHarness h, string room)
    {
        // Polls for up to 5 s. The harness must have its own Redis, so the test with an
        // unreachable directory cannot use this.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!await h.Redis!.Database.KeyExistsAsync(RoomKey(room)))
        {
            Assert.True(DateTime.UtcNow < deadline, $"room {room} never listed");
            await Task.Delay(5);
        }
    }
}
