using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>Loss of the device's network in the middle of a match: disconnect, one rejoin, the match goes on.</summary>
public sealed class NetworkLossTests
{
    private static readonly LevelTemplates.Entry[] Level =
    [
        new(1f, 1, ZombieTemplates.Walker01, 0.2f, Direction.right),
        new(2f, 2, ZombieTemplates.Walker01, 0.2f, Direction.left),
        new(40f, 3, ZombieTemplates.Walker01, 0.2f, Direction.right),
    ];

    [Fact]
    public void Two_outages_in_one_match_each_disconnect_clear_the_zombies_and_rejoin_once_and_the_scores_stay_equal()
    {
        var otherLog = new RecordingLogSink();
        using var r = new RoomClients(level: Level, otherLog: otherLog);
        r.PlayToStart();
        var (m, o) = (r.Master, r.Other);
        r.RunUntil(() => r.Pair.Both.All(c => c.Run(() => QXLevel.I!.m_zombies.Count(z => z.IsAlive())) == 2), "two zombies on both");

        // The master's kill of the first slot, a buffered decision: the rejoining client receives it again.
        m.Run(() => r.Pair.Slot(m, 0).View!.RPC(nameof(QXZombieSpawn.DieByRPC), RpcTarget.AllBuffered, "M"));
        r.RunUntil(() => r.Pair.Both.All(c => r.Pair.Players(c).M.GetScore() == 1), "the kill credited on both");

        for (var outage = 1; outage <= 2; outage++)
        {
            Assert.False(RoomClients.Shown(o, u => u.popupNetworkError));
            r.SetOffline(o, true);
            r.RunUntil(() => RoomClients.Shown(o, u => u.popupNetworkError), $"outage {outage}: the error popup");
            if (outage == 1)
            {
                // The master's kill while the other is away: its buffered decision reaches the other on the rejoin.
                m.Run(() => r.Pair.Slot(m, 1).View!.RPC(nameof(QXZombieSpawn.DieByRPC), RpcTarget.AllBuffered, "M"));
            }
            r.Sim.Run(3_000);
            Assert.False(o.Run(() => o.Net.IsConnected));
            Assert.All(o.Run(() => QXLevel.I!.m_zombies.ToList()), z => Assert.False(z.IsAlive()));

            // Back for 0.6 s, gone for a moment, back again: the rejoin waits for 1.0 s without a break.
            r.SetOffline(o, false);
            r.Sim.Run(600);
            r.SetOffline(o, true);
            r.Sim.Run(100);
            r.SetOffline(o, false);
            var back = r.Sim.Elapsed;
            Assert.False(o.Run(() => r.Manager(o).isConnectable || o.Net.IsConnected));
            r.RunUntil(() => o.Run(() => o.Net.InRoom) && !RoomClients.Shown(o, u => u.popupNetworkError), $"outage {outage}: rejoined");
            Assert.InRange(r.Sim.Elapsed - back, 1_000, 1_400);
            Assert.True(o.Run(() => r.Manager(o).isConnectable));
        }

        // The decision made during the outage was credited once on the rejoin; a repeated decision for an ended
        // slot credits nothing on either client.
        Assert.Equal(1, otherLog.Count($"DieByRPC M on \"{o.Run(() => r.Pair.Slot(o, 1).Name)}\""));
        m.Run(() => r.Pair.Slot(m, 0).View!.RPC(nameof(QXZombieSpawn.DieByRPC), RpcTarget.AllBuffered, "M"));
        r.RunUntil(() => otherLog.Count("DieByRPC for the ended slot") == 1, "the repeated decision dropped");
        r.RunUntil(() => m.Clock.IsGameFinished && o.Clock.IsGameFinished, "the match finished on both", 100_000);
        foreach (var c in r.Pair.Both)
        {
            var (mp, op) = r.Pair.Players(c);
            Assert.Equal((2, 0), (mp.GetScore(), op.GetScore()));
        }
    }
}
