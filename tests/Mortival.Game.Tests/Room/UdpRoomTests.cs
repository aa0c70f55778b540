using System.Diagnostics;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>The room flow over real UDP on loopback through <c>mortival relay</c> running as a process.</summary>
public sealed class UdpRoomTests : IDisposable
{
    // The hosts' wall clock runs this many times faster than real time once both matches have started.
    private const int Speed = 15;

    // Two zombies at the start and two mid-match; each client kills one of each pair.
    private static readonly LevelTemplates.Entry[] Level =
    [
        new(0.5f, 1, ZombieTemplates.Walker01, 0.2f, Direction.right),
        new(0.5f, 2, ZombieTemplates.Walker01, 0.2f, Direction.left),
        new(45f, 3, ZombieTemplates.Walker01, 0.2f, Direction.right),
        new(45f, 4, ZombieTemplates.Walker01, 0.2f, Direction.left),
    ];

    private readonly string _data = Directory.CreateTempSubdirectory("mortival-udp-room-").FullName;

    [Fact]
    public async Task Two_clients_start_both_clocks_play_to_the_finish_with_equal_scores_and_a_third_cannot_find_their_room()
    {
        await using var relay = MortivalProcess.Start(_data, "relay", "--port", "0");
        var port = int.Parse((await relay.WaitForAsync(@"listening on UDP port (\d+)")).Groups[1].Value);

        using var r = new RoomClients(level: Level, udpPort: port);
        r.PlayToStart(search: false);
        var (m, o) = (r.Master, r.Other);
        Assert.Equal(m.Run(() => m.RoomTimer.RoomStartTimestamp), o.Run(() => o.RoomTimer.RoomStartTimestamp));

        var thirdLog = new RecordingLogSink();
        var third = r.Third("carol", thirdLog);
        r.RunUntil(third, () => third.Net.IsConnectedAndReady, "third connected");
        third.Run(() => r.Manager(third).JoinRandomRoom());
        r.RunUntil(() => thirdLog.Count("No room found") == 1, "no room for the third");
        Assert.False(third.Run(() => third.Net.InRoom));

        // Both clocks started on the relay's shared moment; from here the hosts' one wall clock (what the playing
        // time is measured on) runs faster than real time, the same on both, while the kills travel over UDP.
        KillAndScore(r, 0, 1, score: 1);
        KillAndScore(r, 2, 3, score: 2);
        RunFast(r, () => r.Pair.Both.All(c => c.Clock.Outcome != null), "both matches finished");

        foreach (var c in r.Pair.Both)
        {
            Assert.True(c.Clock.IsGameFinished);
            Assert.Equal((MatchResult.Draw, 2, 2), (c.Clock.Outcome!.Result, c.Clock.Outcome.PlayerScore, c.Clock.Outcome.OpponentScore));
        }
    }

    // Waits for the zombies of the master's slot and the other's slot on both clients, then each client kills its
    // own over the relay; runs until both clients credit both players with score.
    private static void KillAndScore(RoomClients r, int masterSlot, int otherSlot, int score)
    {
        var (m, o) = (r.Master, r.Other);
        RunFast(r, () => r.Pair.Both.All(c => r.Pair.Slot(c, masterSlot).m_activeZombie.IsAlive() && r.Pair.Slot(c, otherSlot).m_activeZombie.IsAlive()),
            $"zombies {masterSlot} and {otherSlot} on both");
        m.Run(() => r.Pair.Slot(m, masterSlot).View!.RPC(nameof(QXZombieSpawn.DieByRPC), RpcTarget.AllBuffered, "M"));
        o.Run(() => r.Pair.Slot(o, otherSlot).View!.RPC(nameof(QXZombieSpawn.DieByRPC), RpcTarget.AllBuffered, "C"));
        RunFast(r, () => r.Pair.Both.All(c => r.Pair.Players(c) is var (mp, op) && mp.GetScore() == score && op.GetScore() == score),
            $"{score} points each on both");
    }

    private static void RunFast(RoomClients r, Func<bool> condition, string what)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(15), $"timed out waiting for: {what}");
            r.Sim.WallClock.Advance(TimeSpan.FromMilliseconds(Speed - 1));
            r.Sim.Run(1);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
