using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>The room flow over real UDP on loopback through <c>mortival relay</c> running as a process.</summary>
public sealed class UdpRoomTests : IDisposable
{
    private static readonly LevelTemplates.Entry[] Level =
    [
        new(0.5f, 1, ZombieTemplates.Walker01, 0.2f, Direction.right),
        new(0.5f, 2, ZombieTemplates.Walker01, 0.2f, Direction.left),
    ];

    private readonly string _data = Directory.CreateTempSubdirectory("mortival-udp-room-").FullName;

    [Fact]
    public async Task Two_clients_start_both_clocks_play_to_equal_scores_and_a_third_cannot_find_their_room()
    {
        await using var relay = MortivalProcess.Start(_data, "relay", "--port", "0");
        var port = int.Parse((await relay.WaitForAsync(@"listening on UDP port (\d+)")).Groups[1].Value);

        using var r = new RoomClients(level: Level, udpPort: port);
        r.PlayToStart(search: false);
        var (m, o) = (r.Master, r.Other);
        Assert.Equal(m.Run(() => m.RoomTimer.RoomStartTimestamp), o.Run(() => o.RoomTimer.RoomStartTimestamp));

        // A scripted exchange: each client kills one zombie; both see one point each.
        r.RunUntil(() => r.Pair.Both.All(c => c.Run(() => QXLevel.I!.m_zombies.Count(z => z.IsAlive())) == 2), "two zombies on both");
        m.Run(() => r.Pair.Slot(m, 0).View!.RPC(nameof(QXZombieSpawn.DieByRPC), RpcTarget.AllBuffered, "M"));
        o.Run(() => r.Pair.Slot(o, 1).View!.RPC(nameof(QXZombieSpawn.DieByRPC), RpcTarget.AllBuffered, "C"));
        r.RunUntil(() => r.Pair.Both.All(c => r.Pair.Players(c) is var (mp, op) && mp.GetScore() == 1 && op.GetScore() == 1), "one point each on both");

        var thirdLog = new RecordingLogSink();
        var third = r.Third("carol", thirdLog);
        r.RunUntil(third, () => third.Net.IsConnectedAndReady, "third connected");
        third.Run(() => r.Manager(third).JoinRandomRoom());
        r.RunUntil(() => thirdLog.Count("No room found") == 1, "no room for the third");
        Assert.False(third.Run(() => third.Net.InRoom));
        Assert.True(m.Clock.IsGameStarted && o.Clock.IsGameStarted);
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
