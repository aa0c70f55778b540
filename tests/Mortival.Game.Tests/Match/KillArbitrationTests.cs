using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>
/// The agreement on kills between two clients over the in-memory relay: the kill call of a crosshair head hit,
/// the time-stamped claim and its decision, and the drop of a second call for a slot that has ended.
/// </summary>
public sealed class KillArbitrationTests
{
    private static readonly LevelTemplates.Entry[] Slots =
    [
        new(0.5f, 13, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 60f),
        new(0.5f, 1, ZombieTemplates.Walker01, 0.2f, Direction.right),
    ];

    public enum Act
    {
        MasterKillCall,
        OtherKillCall,
        BothKillCall,
        MasterClaims,
        OtherClaims,
        MasterClaims150MsEarlier,
        BothClaimAtOnce,
        MasterClaimsThenOtherKillCall,
        OtherKillCallThenMasterClaims,
    }

    public static TheoryData<Act, int, int, int, string> Cases => new()
    {
        // act, latency ms, score of M and of C (on both clients, from the score property),
        // then the points each client counted itself: "M,C on master | M,C on other"
        { Act.MasterKillCall, 40, 1, 0, "1,0|1,0" },
        { Act.OtherKillCall, 40, 0, 1, "0,1|0,1" },
        // Both hit the same head: the kill calls come back from the room in one order on both clients, so the
        // first one (the master's, sent first) is credited everywhere and the second is dropped.
        { Act.BothKillCall, 40, 1, 0, "1,0|1,0" },
        { Act.MasterClaims, 40, 1, 0, "1,0|1,0" },
        { Act.OtherClaims, 40, 0, 1, "0,1|0,1" },
        { Act.MasterClaims150MsEarlier, 200, 1, 0, "1,0|1,0" },
        { Act.BothClaimAtOnce, 200, 1, 1, "1,1|1,1" },
        // A kill call and a claim cross on the way (10 ms apart at 40 ms each way): whichever the room passes
        // first decides, and the same player is credited once on both clients.
        { Act.MasterClaimsThenOtherKillCall, 40, 1, 0, "1,0|1,0" },
        { Act.OtherKillCallThenMasterClaims, 40, 0, 1, "0,1|0,1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kill_is_credited_once_and_both_clients_agree(Act act, int latencyMs, int scoreM, int scoreC, string counted)
    {
        var masterLog = new RecordingLogSink();
        var otherLog = new RecordingLogSink();
        using var m = Pairs.Match(Slots, latencyMs, masterLog: masterLog, otherLog: otherLog);
        m.WaitForZombie(0);
        var (ms, os) = (m.Slot(m.Master, 0), m.Slot(m.Other, 0));

        switch (act)
        {
            case Act.MasterKillCall: Pairs.KillCall(m.Master, ms); break;
            case Act.OtherKillCall: Pairs.KillCall(m.Other, os); break;
            case Act.BothKillCall: Pairs.KillCall(m.Master, ms); Pairs.KillCall(m.Other, os); break;
            case Act.MasterClaims: m.Master.Run(ms.Death); break;
            case Act.OtherClaims: m.Other.Run(os.Death); break;
            case Act.MasterClaims150MsEarlier:
                m.Master.Run(ms.Death);
                m.Sim.Run(150);
                m.Other.Run(os.Death);
                Assert.InRange(os.m_deathServerTimeStamp - ms.m_deathServerTimeStamp, 140, 160);
                break;
            case Act.BothClaimAtOnce:
                m.Master.Run(ms.Death);
                m.Other.Run(os.Death);
                Assert.Equal(ms.m_deathServerTimeStamp, os.m_deathServerTimeStamp);
                break;
            case Act.MasterClaimsThenOtherKillCall:
                m.Master.Run(ms.Death);
                m.Sim.Run(10);
                Pairs.KillCall(m.Other, os);
                break;
            case Act.OtherKillCallThenMasterClaims:
                Pairs.KillCall(m.Other, os);
                m.Sim.Run(10);
                m.Master.Run(ms.Death);
                break;
        }
        m.Sim.Run(6 * latencyMs + 500);

        foreach (var c in m.Both)
        {
            var slot = m.Slot(c, 0);
            Assert.True(slot.IsEnded);
            Assert.False(slot.SceneObject.ActiveSelf);
            Assert.Null(slot.m_activeZombie);
            Assert.DoesNotContain(slot, c.Clock.m_entities);
            var (pm, pc) = m.Players(c);
            Assert.Equal((scoreM, scoreC), (pm.GetScore(), pc.GetScore()));
        }
        var seen = string.Join("|", new[] { m.Master, m.Other }.Select(c => { var (pm, pc) = m.Players(c); return $"{pm.m_score},{pc.m_score}"; }));
        Assert.Equal(counted, seen);
        // The other slot is untouched.
        Assert.All(m.Both, c => Assert.True(m.Slot(c, 1).m_activeZombie.IsAlive()));
        // A claimer's own claim comes back to it and is ignored: nobody sends a decision for its own claim.
        if (act is Act.MasterClaims or Act.OtherClaims)
        {
            Assert.Equal(0, masterLog.Count("dropped") + otherLog.Count("dropped"));
            Assert.Equal(1, (act == Act.MasterClaims ? otherLog : masterLog).Count("[QXZombieSpawn] DieByRPC " + (act == Act.MasterClaims ? "M" : "C")));
        }
    }

    [Fact]
    public void A_claim_against_a_disconnected_opponent_is_credited_at_once_without_any_call()
    {
        var otherLog = new RecordingLogSink();
        using var m = Pairs.Match(Slots, otherLog: otherLog);
        m.WaitForZombie(0);
        var ms = m.Slot(m.Master, 0);
        m.Master.Run(() =>
        {
            QXNWGameManager.I.OppPlayer!.IsDisconnect = true;
            ms.Death();
            Assert.True(ms.IsEnded); // credited and ended at once
            Assert.Equal(1, QXNWGameManager.I.LocalPlayer!.m_score);
        });
        m.Sim.Run(1500);
        Assert.Equal(0, otherLog.Count("AskOpponentRPC"));
        Assert.False(m.Slot(m.Other, 0).IsEnded);
        // The score property still reaches the other client, which credited nothing: it keeps its own count and
        // logs the property once.
        var masterOnOther = m.Players(m.Other).M;
        Assert.Equal((0, 1), m.Other.Run(() => (masterOnOther.GetScore(), masterOnOther.ScoreProperty)));
        Assert.Equal(1, otherLog.Count("[QXTestPlayer] \"score\" property of alice_a1 reads 1, this client credited 0"));
    }

    [Fact]
    public void The_lines_every_kill_call_writes_are_debug_lines()
    {
        var masterLog = new RecordingLogSink();
        var otherLog = new RecordingLogSink();
        using var m = Pairs.Match(Slots, masterLog: masterLog, otherLog: otherLog);
        m.WaitForZombie(0);
        Pairs.KillCall(m.Master, m.Slot(m.Master, 0));
        m.Sim.Run(800);
        Assert.All(m.Both, c => Assert.True(m.Slot(c, 0).IsEnded));
        // On each client: the call's view, then the death effect it looked up.
        var perKill = masterLog.Lines.Concat(otherLog.Lines)
            .Where(l => l.Message.StartsWith("[QXZombieSpawn] DeathRPC view", StringComparison.Ordinal)
                || l.Message.StartsWith("[QXZombieSpawn] death effect", StringComparison.Ordinal))
            .ToArray();
        Assert.Equal(4, perKill.Length);
        Assert.All(perKill, l => Assert.Equal(Engine.LogLevel.Debug, l.Level));
    }

    [Fact]
    public void A_kill_call_for_a_zombie_the_receiver_cannot_find_is_ignored()
    {
        var log = new RecordingLogSink();
        using var m = Pairs.Match(Slots, otherLog: log);
        m.WaitForZombie(0);
        var ms = m.Slot(m.Master, 0);
        m.Master.Run(() => ms.View!.RPC(nameof(QXZombieSpawn.DeathRPC), RpcTarget.Others, 123_456));
        m.Sim.Run(300);
        Assert.Equal(1, log.Count("DeathRPC view 123456 not found"));
        Assert.False(m.Slot(m.Other, 0).IsEnded);
        Assert.Equal(0, m.Players(m.Other).M.m_score);
    }

    [Fact]
    public void A_slot_whose_kill_arrived_before_its_zombie_never_spawns_it()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var level = c.AddLevel(new LevelTemplates.Entry(5f, 1, ZombieTemplates.Walker01, 1f, Direction.right));
        c.Host.Step(0.02f);
        var slot = level.m_spawnList[0];
        c.Run(() => slot.DieByRPC(QXNetworkEntity.CLIENT)); // the other client's kill, decided before it spawned here
        c.Run(() => level.OnUpdate(6f, 0.02f));
        Assert.Empty(level.m_zombies);
        Assert.Empty(level.m_spawnList);
    }
}
