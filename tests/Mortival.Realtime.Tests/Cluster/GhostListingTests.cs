/*
 * Runs two in-process relays on one Redis room directory and checks what a crashed or absent
 * member's room looks like from the other relay. In both tests a client on relay 1 creates a room,
 * the test waits until the directory lists it, and the client then disconnects while its 90-second
 * player TTL keeps its place. Clients on relay 0 then show what the cluster offers or refuses.
 */
using Mortival.Testing;

namespace Mortival.Realtime.Tests.Cluster;

/// <summary>What a relay lists for random joins in the directory follows its own rule: no room without an active member.</summary>
[Collection(ClusterCollection.Name)]
public sealed class GhostListingTests
{
    [RedisFact]
    public async Task A_room_with_nobody_active_in_it_is_not_offered_to_a_random_join_on_another_relay()
    {
        await using var h = ClusterHarness.InProcess(2, RedisServer.Start());
        var host = h.Connect(1, "host");
        host.Client.CreateRoom("ghost", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 90_000 });
        h.PumpUntil(() => host.Client.InRoom, "host in its room");
        await DirectoryTests.WaitListedAsync(h, "ghost");

        host.Client.Disconnect();
        var listing = DirectoryTests.RoomKey("ghost");
        // A missing field reads as null, not "0", so the loop ends only once the entry is there
        // and marked closed. The limit counts the delays alone: 1,000 polls of 5 ms.
        for (var waited = 0; await h.Redis!.Database.HashGetAsync(listing, "open") != "0"; waited += 5)
        {
            Assert.True(waited < 5_000, "the room of an inactive member is still listed as open");
            await Task.Delay(5);
        }
        var late = h.Connect(0, "late");
        late.Client.JoinRandomRoom();
        h.PumpUntil(() => late.Saw("join random failed NoMatchFound"), "no ghost offered");
        // The room still stands on relay 1, so the join failed because of the listing and not
        // because the room was gone.
        Assert.Equal(1, h.Relays[1].Stats.Rooms);
    }

    [RedisFact]
    public async Task An_account_back_from_its_crash_takes_its_room_name_back_on_the_relay_holding_it_and_is_told_the_name_is_held_elsewhere()
    {
        await using var h = ClusterHarness.InProcess(2, RedisServer.Start());
        var room = new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 90_000, EmptyRoomTtlMs = 1_000 };
        var crashed = h.Connect(1, "alice_a1");
        crashed.Client.CreateRoom("alice", room);
        h.PumpUntil(() => crashed.Client.InRoom, "alice in her room");
        await DirectoryTests.WaitListedAsync(h, "alice");
        crashed.Client.Disconnect();

        // The name is claimed cluster-wide: another relay refuses it, as a name held.
        var elsewhere = h.Connect(0, "alice_a1");
        elsewhere.Client.CreateRoom("alice", room);
        h.PumpUntil(() => elsewhere.Saw("create failed RoomExists"), "the name held on relay 1");

        // On the relay holding it her ghost gives way, and the new room is the one the cluster offers.
        var back = h.Connect(1, "alice_a1");
        back.Client.CreateRoom("alice", room);
        h.PumpUntil(() => back.Client.InRoom, "alice in her room anew");
        // A count of one shows that the new room replaced the ghost instead of standing beside it.
        Assert.Equal(1, h.Relays[1].Stats.Rooms);
        var bob = h.Connect(0, "bob_b2");
        for (var waited = 0; !bob.Client.InRoom; waited += 100)
        {
            Assert.True(waited < 5_000, "the new room is not offered across the cluster");
            // Drops the failure of the round before, which would otherwise end the wait below
            // before the new answer came.
            bob.Events.Clear();
            bob.Client.JoinRandomRoom();
            h.PumpUntil(() => bob.Client.InRoom || bob.Saw("join random failed NoMatchFound"), "bob's random join answered");
            if (!bob.Client.InRoom)
                await Task.Delay(100);
        }
        Assert.Equal("alice", bob.Client.Room!.Name);
        h.PumpUntil(() => back.Saw("entered 2"), "bob with alice");
    }
}
