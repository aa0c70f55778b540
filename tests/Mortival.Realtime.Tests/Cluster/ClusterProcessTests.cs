/*
 * Checks that separate relay processes act as one through their shared directory: random and named
 * joins reach rooms held elsewhere, and a killed relay's entries expire. ClusterHarness starts the
 * processes, and its PumpUntil services the clients while waiting, so what a client should see is
 * written as a condition to wait for. The relays' output and the Redis keys are read beside the
 * clients' events to tell which relay holds what. The room key and the wait for a listed room come
 * from DirectoryTests.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Mortival.Realtime.Protocol;
using Mortival.Testing;
using Xunit.Abstractions;

namespace Mortival.Realtime.Tests.Cluster;

/// <summary>Three <c>mortival relay</c> processes on one Redis, played by clients over UDP as the game would.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passed to each relay as its directory time-to-live. It is short because the kill test has to
    /// wait it out.
    /// </summary>
    private const double TtlSeconds = 2;
    private static RoomOptions TwoPlayers => new() { MaxPlayers = 2, EmptyRoomTtlMs = 0 };

    [RedisFact]
    public async Task Twenty_pairs_spread_by_random_join_meet_on_all_three_relays_and_play()
    {
        await using var h = await ClusterHarness.ProcessesAsync(3, RedisServer.Start(), TtlSeconds);
        var players = new List<TestClient>();
        // Creating and joining alternate, so the homes mix: clients 0, 2 and 4 create on relays 0,
        // 2 and 1, and clients 1, 3 and 5 join them from relays 1, 0 and 2. Every relay gets rooms
        // and the joins cross relays.
        for (var i = 0; i < 40; i++)
        {
            // Each client's home is one of the three relays; what it does is the game's: a random join, and a room
            // of its own when there is none to join.
            var p = h.NewClient(i % 3, $"p{i:00}");
            var c = p.Client;
            // The handlers are attached before Connect, so the first ConnectedToMaster cannot be
            // missed.
            c.ConnectedToMaster += () => c.JoinRandomRoom();
            // The room takes its creator's name, which is how the checks below tell a creator from
            // a joiner.
            c.JoinRandomFailed += (_, _) => c.CreateRoom(p.Name, TwoPlayers);
            Assert.True(c.Connect(p.Name, p.Name, RelayHarness.Version));
            players.Add(p);
            // One after another, each once the room before it is listed: two clients that both find nothing at
            // the same moment both create a room, and with no third client both would wait alone.
            h.PumpUntil(() => c.InRoom, $"{p.Name} in a room");
            if (c.Room!.Name == p.Name)
                await DirectoryTests.WaitListedAsync(h, p.Name);
        }
        // The creator learns of its partner later than the joiner enters, so both sides are waited
        // for.
        h.PumpUntil(() => players.All(p => p.Client.Players.Count == 2), "every client in a room of two");

        var rooms = players.GroupBy(p => p.Client.Room!.Name).ToList();
        Assert.Equal(20, rooms.Count);
        foreach (var room in rooms)
        {
            var pair = room.ToList();
            Assert.Equal(2, pair.Count);
            Assert.Equal(pair.Select(p => p.Name).Order(), pair[0].Client.Players.Select(p => p.Nickname).Order());
        }
        // Collects the rooms each relay says it created, from its own output.
        var held = h.Processes.Select(relay => Regex.Matches(relay.Output, @"Room (p\d\d) created").Select(m => m.Groups[1].Value).ToHashSet()).ToList();
        Assert.All(held, names => Assert.NotEmpty(names));
        // SelectMany keeps duplicates, so a room created on two relays would make this list longer
        // than the clients' twenty names and fail.
        Assert.Equal(rooms.Select(r => r.Key).Order(), held.SelectMany(names => names).Order());
        // At least one relay must have sent a client on to another, or the pairs would not have
        // tested the redirect.
        Assert.Contains(h.Processes, relay => relay.Output.Contains(" sent to 127.0.0.1:"));

        // They play: a call from each to the other, and properties the other sees.
        foreach (var p in players)
        {
            // Both sides register a view under the same id before any call is sent; FindView(1) in
            // the next loop depends on it.
            var view = p.Client.RegisterSceneView(1);
            p.Record(view);
        }
        foreach (var p in players)
        {
            // The caller's name is the first argument, so the receiver can check that the call
            // came from its own partner and not from another room.
            Assert.True(p.Client.FindView(1)!.Call("Shot", CallTarget.Others, p.Name, 3));
            p.Client.LocalPlayer.SetProperties(new Dictionary<string, object?> { ["kills"] = p.Name });
            if (p.Client.IsMasterClient)
                p.Client.SetRoomProperties(new Dictionary<string, object?> { ["started"] = p.Client.ServerClock });
        }
        // Single throws unless exactly one other client is in a room of the same name.
        TestClient Partner(TestClient p) => players.Single(o => o != p && o.Client.Room!.Name == p.Client.Room!.Name);
        h.PumpUntil(() => players.All(p =>
                p.Calls.Any(call => call.Method == "Shot" && (string)call.Arguments[0]! == Partner(p).Name)
                && p.Client.OtherPlayers[0].TryGetProperty<string>("kills", out var kills) && kills == Partner(p).Name
                && p.Client.Room!.Properties.ContainsKey("started")),
            "calls and properties passed within every pair", 15_000);

        // A named join on a relay that does not hold the room reaches it; the holder refuses a full one.
        var owner = h.Connect(1, "owner");
        owner.Client.CreateRoom("named", TwoPlayers);
        h.PumpUntil(() => owner.Client.InRoom, "owner in its room");
        await h.Processes[1].WaitForAsync("Room named created");
        await DirectoryTests.WaitListedAsync(h, "named");
        var visitor = h.Connect(0, "visitor");
        Assert.True(visitor.Client.JoinRoom("named"));
        // The visitor is the second actor, so the owner's event proves that the relay holding the
        // room let it in.
        h.PumpUntil(() => visitor.Client.InRoom && owner.Saw("entered 2"), "visitor reaches the room on relay 1");
        var third = h.Connect(2, "third");
        third.Client.JoinRoom("named");
        h.PumpUntil(() => third.Saw("join failed RoomFull"), "the holder decides: full");
        third.Client.JoinRoom("no-such-room");
        h.PumpUntil(() => third.Saw("join failed RoomNotFound"), "an unknown name");
    }

    [RedisFact]
    public async Task A_relay_killed_leaves_the_directory_within_its_time_to_live_and_new_joins_go_to_the_others()
    {
        await using var h = await ClusterHarness.ProcessesAsync(3, RedisServer.Start(), TtlSeconds);
        var doomed = h.Connect(2, "doomed");
        doomed.Client.CreateRoom("doomed", TwoPlayers);
        // A second room on a living relay shows that only the dead relay's entries go.
        var survivor = h.Connect(1, "survivor");
        survivor.Client.CreateRoom("survivor", TwoPlayers);
        h.PumpUntil(() => doomed.Client.InRoom && survivor.Client.InRoom, "both rooms made");
        await DirectoryTests.WaitListedAsync(h, "doomed");
        await DirectoryTests.WaitListedAsync(h, "survivor");
        var db = h.Redis!.Database;
        // Relay 0 holds no room and still has a key, so the count is of relays, not of rooms.
        Assert.Equal(3, RelayKeys(db).Length);

        // A killed process cannot clean up after itself, so its keys can go only by expiring.
        await h.Processes[2].KillAsync();
        var killed = Stopwatch.StartNew();
        // Waits for both the room's key and the relay's own key to go, which takes the relay count
        // from 3 to 2.
        while (await db.KeyExistsAsync(DirectoryTests.RoomKey("doomed")) || RelayKeys(db).Length != 2)
        {
            // One second of slack on the time-to-live: 2 + 1 gives a limit of 3 s.
            Assert.True(killed.Elapsed.TotalSeconds < TtlSeconds + 1, $"still listed {killed.Elapsed.TotalSeconds:0.0} s after the kill");
            await Task.Delay(20);
        }
        output.WriteLine($"the killed relay left the directory {killed.Elapsed.TotalSeconds:0.00} s after SIGKILL (time-to-live {TtlSeconds} s)");
        Assert.True(await db.KeyExistsAsync(DirectoryTests.RoomKey("survivor")), "the living relay's room stays");

        var first = h.Connect(0, "first");
        first.Client.JoinRandomRoom();
        h.PumpUntil(() => first.Client.InRoom, "a random join goes to the room on relay 1");
        Assert.Equal("survivor", first.Client.Room!.Name);
        // The first client took the survivor room's last seat, so a match now could only be the
        // dead relay's room.
        var second = h.Connect(0, "second");
        second.Client.JoinRandomRoom();
        h.PumpUntil(() => second.Saw("join random failed NoMatchFound"), "the dead relay's room is not offered");
        second.Client.JoinRoom("doomed");
        h.PumpUntil(() => second.Saw("join failed RoomNotFound"), "nor found by name");
    }

    /// <summary>
    /// The pattern leaves out room keys, which start with mortival:room:.
    /// </summary>
    private static StackExchange.Redis.RedisResult[] RelayKeys(StackExchange.Redis.IDatabase db) =>
        (StackExchange.Redis.RedisResult[])db.Execute("KEYS", "mortival:relay:*")!;
}
