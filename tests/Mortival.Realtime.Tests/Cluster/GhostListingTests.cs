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
        for (var waited = 0; await h.Redis!.Database.HashGetAsync(listing, "open") != "0"; waited += 5)
        {
            Assert.True(waited < 5_000, "the room of an inactive member is still listed as open");
            await Task.Delay(5);
        }
        var late = h.Connect(0, "late");
        late.Client.JoinRandomRoom();
        h.PumpUntil(() => late.Saw("join random failed NoMatchFound"), "no ghost offered");
        Assert.Equal(1, h.Relays[1].Stats.Rooms);
    }
}
