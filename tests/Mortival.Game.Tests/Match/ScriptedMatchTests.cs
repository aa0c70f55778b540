using Mortival.Testing;
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;

namespace Mortival.Game.Tests.Match;

/// <summary>
/// A whole scripted match of two clients in one room of the in-memory relay (with latency and jitter), each at its
/// own frame rate: the master's level builder picks the level, both clocks start from the master's
/// stamp, and the players take turns killing each zombie a second after it appeared, with the crosshair shot (the
/// kill call) or the screen-point shot (the time-stamped claim).
/// </summary>
public sealed class ScriptedMatchTests
{
    private sealed record Spawn(string Slot, long WallMs, float PlayingTime);

    [Theory]
    [InlineData(40, 0, 16, 25)]
    [InlineData(120, 30, 33, 20)]
    public void Both_clients_see_the_same_zombies_at_the_same_moments_and_agree_on_every_kill_and_the_final_score(
        int latencyMs, int jitterMs, int masterFrameMs, int otherFrameMs)
    {
        using var pair = Pairs.Room(new TwoClientsOptions
        {
            LatencyMs = latencyMs, MasterFrameMs = masterFrameMs, OtherFrameMs = otherFrameMs, JitterMs = jitterMs,
            Setup = c => c.Run(() => c.Host.World.FindActive<QXOnlineLevelBuilder>()!.m_lvlName = [LevelTemplates.Level01]),
        });
        var clients = pair.Both;
        foreach (var c in clients)
            c.Run(() => c.Net.Instantiate(PlayerTemplates.TestPlayer, Vec3.Zero));
        pair.RunUntil(() => clients.All(c => c.Run(() => QXNWGameManager.I.OppPlayer?.PPlayer != null && QXLevel.I != null)), "players and level");
        pair.Master.Run(pair.Master.RoomTimer.UpdateRoomStartTimestamp);
        pair.RunUntil(() => pair.Other.RoomTimer.roomStartTimestamp != 0, "room stamp on the other client");
        foreach (var c in clients)
            c.Run(c.Clock.ReadyToPlay);

        var spawns = new[] { new List<Spawn>(), new List<Spawn>() };
        var slotsOf = clients.Select(c => c.Run(() => QXLevel.I!.m_spawnList.OrderBy(s => s.SceneObject.Name).ToArray())).ToArray();
        Assert.Equal(LevelTemplates.Entries(LevelTemplates.Level01).Length, slotsOf[0].Length);
        var shooterOf = (int i) => i % 2; // 0: the master, 1: the other client
        var byClaim = (int i) => i % 4 == 3;

        for (var k = 0; k < 2; k++)
        {
            var c = clients[k];
            var me = k;
            var seen = new HashSet<QXZombieSpawn>();
            c.Run(() => c.Host.Context.Stages.AfterFrameHooks += () =>
            {
                if (!c.Clock.IsGameStarted || c.Clock.IsGameFinished)
                    return;
                var now = (float)(c.Host.Clock.Now - c.Clock.m_startInGame).TotalSeconds;
                var slots = slotsOf[me];
                for (var i = 0; i < slots.Length; i++)
                {
                    var slot = slots[i];
                    if (slot.m_activeZombie != null && seen.Add(slot))
                        spawns[me].Add(new Spawn(slot.Name, pair.Sim.Elapsed, now));
                    if (shooterOf(i) != me || slot.IsEnded || slot.m_death || !slot.m_activeZombie.IsAlive() || now < slot.m_timer + 1f)
                        continue;
                    var head = slot.m_activeZombie!.HeadMarker!.Position;
                    var shooter = c.Host.World.FindActive<QXShootHandler>()!;
                    if (byClaim(i))
                    {
                        var screen = Camera.Main!.WorldToScreen(head); // the screen-point shot: a claim
                        shooter.TouchShoot(new Vec3(screen.X, screen.Y, 0));
                    }
                    else
                    {
                        QXNWGameManager.I.LocalPlayer!.Transform.Position = head; // the crosshair shot: the kill call
                        shooter.Shoot();
                    }
                }
            });
        }

        pair.RunUntil(() => clients.All(c => c.Clock.IsGameFinished), "both finished", 100_000);
        pair.Sim.Run(3000);

        // The same zombies, in the same order, at the same match moments.
        Assert.Equal(spawns[0].Select(s => s.Slot), spawns[1].Select(s => s.Slot));
        Assert.Equal(slotsOf[0].Length, spawns[0].Count);
        for (var i = 0; i < spawns[0].Count; i++)
        {
            Assert.InRange(spawns[0][i].WallMs - spawns[1][i].WallMs, -60, 60);
            Assert.InRange(spawns[0][i].PlayingTime - spawns[1][i].PlayingTime, -0.06f, 0.06f);
        }

        // Every kill credited once, to the right player, on both clients; equal final scores.
        var expectedM = Enumerable.Range(0, slotsOf[0].Length).Count(i => shooterOf(i) == 0);
        var expectedC = slotsOf[0].Length - expectedM;
        foreach (var c in clients)
        {
            var gm = c.Run(() => QXNWGameManager.I);
            var (pm, pc) = c == pair.Master ? (gm.LocalPlayer!, gm.OppPlayer!) : (gm.OppPlayer!, gm.LocalPlayer!);
            Assert.Equal((expectedM, expectedC), (pm.m_score, pc.m_score));
            Assert.Equal((expectedM, expectedC), (pm.GetScore(), pc.GetScore()));
            var own = c == pair.Master ? (expectedM, expectedC) : (expectedC, expectedM);
            Assert.Equal(own, (c.Clock.Outcome!.PlayerScore, c.Clock.Outcome.OpponentScore));
            Assert.Equal((MatchResult.Draw, "null"), (c.Clock.Outcome.Result, c.Clock.Outcome.WinnerID));
            Assert.All(c.Run(() => QXLevel.I!.m_spawnList.ToArray()), _ => Assert.Fail("a slot never spawned"));
            Assert.All(slotsOf[Array.IndexOf(clients, c)], s => Assert.True(s.IsEnded, $"{s.Name} not ended"));
        }
    }
}
