/*
 * Fires shots in a match of two simulated clients and compares what both of them show and score. A
 * test aims and shoots inside the Run of one client, lets simulated milliseconds pass with the
 * pair's Run so that the calls cross the network, then reads each side. Singletons such as
 * QXLevel.I are used inside the Run of the client whose copy is meant. The table test covers both
 * ways to shoot over every outcome; the others cover kills in a burst, a double press, failing
 * effect templates and the opponent's view of a kill.
 */
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Shots;

public class ShotOutcomeTests
{
    /// <summary>
    /// Names what lies at the aimed point. DeadZombie and Head aim at the same head marker; they
    /// differ in whether the zombie was killed before the shot.
    /// </summary>
    public enum Outcome { Miss, DeadZombie, Body, Head, Other }

    public enum EntryPoint { Shoot, TouchShoot }

    /// <summary>What each client shows after A's shot: A in its own look, B in the opponent's look. Kills are the
    /// effects that belong to a slot (the score trails a kill adds besides have none).</summary>
    public readonly record struct Seen(int Holes, int Damage, int Kills, int ScoreOfA)
    {
        /// <summary>
        /// The player passed in must be A as client c knows him: the local player on A's client,
        /// the opponent on B's. Hole and effect names differ between the two looks, so something
        /// shown in the wrong look is not counted.
        /// </summary>
        internal static Seen Of(GameClient c, string hole, string effect, QXTestPlayer a) => c.Run(() =>
        {
            var children = QXNetWorkClassCaller.I!.m_effHandler!.SceneObject.Children;
            // GetComponent gives null for children such as bullet holes, and OfType drops those
            // nulls.
            var effects = children.Select(o => o.GetComponent<QXZDeathEffect>()).OfType<QXZDeathEffect>().Where(e => e.Name == effect).ToList();
            return new Seen(
                children.Count(o => o.Name == hole),
                effects.Count(e => e.m_damage),
                effects.Count(e => e.Owned != null),
                a.GetScore());
        });
    }

    /// <summary>
    /// Two entry points times five outcomes give ten rows. One Seen per row is enough because both
    /// clients must show the same counts.
    /// </summary>
    public static TheoryData<EntryPoint, Outcome, Seen> Table()
    {
        var none = new Seen(0, 0, 0, 0);
        var data = new TheoryData<EntryPoint, Outcome, Seen>();
        foreach (var entry in new[] { EntryPoint.Shoot, EntryPoint.TouchShoot })
        {
            data.Add(entry, Outcome.Miss, none with { Holes = 1 });
            data.Add(entry, Outcome.DeadZombie, none with { Holes = 1 });
            data.Add(entry, Outcome.Body, none with { Damage = 1 });
            data.Add(entry, Outcome.Head, none with { Kills = 1, ScoreOfA = 1 });
            data.Add(entry, Outcome.Other, none);
        }
        return data;
    }

    /// <summary>Both entry points over every outcome, with two clients: the shooter's own consequences, what the
    /// opponent is told, and who is credited on both.</summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void A_shot_has_the_same_consequences_on_both_clients_whatever_the_entry_point(EntryPoint entry, Outcome outcome, Seen expected)
    {
        using var m = Pairs.Players(ShotTargets.Register, ShotTargets.Slot);
        var a = m.Local(m.Master)!;
        var aOnB = m.Opp(m.Other)!;
        var zombieA = m.Zombie(m.Master);
        var zombieB = m.Zombie(m.Other);
        var slotA = zombieA.Owned!;
        var slotB = zombieB.Owned!;
        var head = m.Master.Run(() => zombieA.HeadMarker!.Position);
        // The target is computed on A's client but also compared with the hole on B's, so both
        // must have the zombie in the same place.
        Assert.Equal(head, m.Other.Run(() => zombieB.HeadMarker!.Position));

        // The miss lies 4 to the left and 3 below, which is 5 units from the head marker.
        var target = outcome switch
        {
            Outcome.Miss => head + new Vec3(-4, -3, 0),
            Outcome.DeadZombie or Outcome.Head => head,
            Outcome.Body => m.Master.Run(() => zombieA.BodyMarker!.Position),
            Outcome.Other => m.Master.Run(() => zombieA.Transform.Position) + ShotTargets.ArmOffset,
            _ => throw new ArgumentOutOfRangeException(nameof(outcome)),
        };

        QXZDeathEffect? shownAtOnce = null;
        m.Master.Run(() =>
        {
            // Kills the zombie on A's client alone, in the same Run as the shot. Its slot does not
            // end by this, and B's zombie is expected to stay alive.
            if (outcome == Outcome.DeadZombie)
                zombieA.Death();
            var shooter = QXNetWorkClassCaller.I!.GetComponent<QXShootHandler>()!;
            if (entry == EntryPoint.Shoot)
            {
                // The local player's position is the crosshair, and Shoot takes its aim from
                // there.
                a.Transform.Position = target;
                shooter.Shoot();
            }
            else
            {
                // TouchShoot takes screen x and y but the world z. The trip to screen and back can
                // round, so the position is compared with a tolerance.
                var screen = Camera.Main!.WorldToScreen(target);
                shooter.TouchShoot(new Vec3(screen.X, screen.Y, target.Z));
            }
            AssertNear(target.XY, shooter.m_lastPos.XY);
            // Read before any simulated time passes, so it holds what A's client shows without a
            // reply. An effect without an owning slot is left out.
            shownAtOnce = QXNetWorkClassCaller.I.m_effHandler!.m_zeList.FirstOrDefault(e => e.Owned != null);
        });

        if (outcome == Outcome.Head)
        {
            // The kill shows at the head marker with its waiting circle before any reply has come.
            Assert.NotNull(shownAtOnce);
            Assert.Equal(head, shownAtOnce!.StartPos);
            Assert.True(shownAtOnce.m_waitingCircle!.SceneObject.ActiveSelf);
        }
        // Checked before time moves on, while the zombie is still in the state the hit put it in.
        if (outcome == Outcome.Body)
            Assert.Equal(QXZombie.ZSTATE.DAMAGE, zombieA.m_zState);

        m.Run(300);

        Assert.Equal(expected, Seen.Of(m.Master, EffectTemplates.BulletHole, EffectTemplates.DeathEffect, a));
        Assert.Equal(expected, Seen.Of(m.Other, EffectTemplates.BulletHoleOpp, EffectTemplates.DeathEffectOpp, aOnB));
        // B must gain no point from A's shot, neither in A's view nor in its own.
        Assert.Equal(0, m.Master.Run(() => m.Opp(m.Master)!.GetScore()));
        Assert.Equal(0, m.Other.Run(() => m.Local(m.Other)!.GetScore()));

        // Null for outcomes that leave no hole. The counts above have already checked whether
        // there should be one, so this adds just its position.
        var holeOnB = m.Other.Run(() => QXNetWorkClassCaller.I!.m_effHandler!.SceneObject.Children.FirstOrDefault(o => o.Name == EffectTemplates.BulletHoleOpp));
        if (holeOnB != null)
            AssertNear(target.XY, holeOnB.Transform.Position.XY);

        var killed = outcome == Outcome.Head;
        Assert.Equal(killed, slotA.IsEnded);
        Assert.Equal(killed, slotB.IsEnded);
        // Looks at B's zombie because A's is dead in the DeadZombie case as well, without a kill
        // having been sent.
        Assert.Equal(killed, !zombieB.IsAlive());
        if (outcome == Outcome.Other)
            Assert.Equal(QXZombie.ZSTATE.NORMAL, zombieA.m_zState);
    }

    [Fact]
    public void Kills_in_quick_succession_are_each_credited_once_to_their_shooter_on_both_clients()
    {
        // The 60 ms are the delay one way, which gives the 120 ms round trip.
        using var m = Pairs.Players(60, ShotTargets.Register,
            ShotTargets.Slot, ShotTargets.Slot with { Slot = 5 }, ShotTargets.Slot with { Slot = 9 }, ShotTargets.Slot with { Slot = 13 });
        var heads = m.Master.Run(() => QXLevel.I!.m_zombies.Select(z => z.HeadMarker!.Position).ToList());
        // With two heads at one point a single shot could not be tied to one zombie.
        Assert.Equal(4, heads.Distinct().Count());

        void HeadShot(GameClient c, Vec3 head) => c.Run(() =>
        {
            QXNWGameManager.I.LocalPlayer!.Transform.Position = head;
            QXNetWorkClassCaller.I!.GetComponent<QXShootHandler>()!.Shoot();
        });

        // A's three kills come 10 ms apart, well inside one 120 ms round trip, so neither client has heard back
        // any "score" it wrote when the next point comes; then one kill of B.
        for (var i = 0; i < 3; i++)
        {
            HeadShot(m.Master, heads[i]);
            m.Run(10);
        }
        // Fired 30 ms after A's first shot, before that kill has had the 60 ms it needs to reach
        // B.
        HeadShot(m.Other, heads[3]);
        m.Run(600);

        foreach (var c in new[] { m.Master, m.Other })
        {
            // Keeps a as the master's player and b as the other one, whichever client is being
            // read.
            var (a, b) = c == m.Master ? (m.Local(c)!, m.Opp(c)!) : (m.Opp(c)!, m.Local(c)!);
            // Three kills must add up to 3. If each credit started from a score not yet echoed,
            // all three would write 1.
            Assert.Equal((3, 1), c.Run(() => (a.GetScore(), b.GetScore())));
            Assert.Equal((3, 1), (a.m_score, b.m_score));
            Assert.All(c.Run(() => QXLevel.I!.m_zombies.Select(z => z.IsAlive()).ToList()), Assert.False);
        }
    }

    [Fact]
    public void Two_presses_on_one_head_within_a_round_trip_give_one_effect_one_kill_call_and_one_credit()
    {
        using var m = Pairs.Players(80, ShotTargets.Register, ShotTargets.Slot);
        var logA = new RecordingLogSink();
        // Set after the match is up, so setup lines are not in the log that is counted.
        m.Master.Host.Context.LogSink = logA;
        var zombieA = m.Zombie(m.Master);
        void Press() => m.Master.Run(() =>
        {
            QXNWGameManager.I.LocalPlayer!.Transform.Position = zombieA.HeadMarker!.Position;
            QXNetWorkClassCaller.I!.GetComponent<QXShootHandler>()!.Shoot();
        });

        // 20 ms apart: the second press comes long before the first call's echo (a 160 ms round trip).
        Press();
        m.Run(20);
        Press();
        m.Run(500);

        var kills = m.Master.Run(() => QXNetWorkClassCaller.I!.m_effHandler!.m_zeList.Where(e => e.Owned != null).ToList());
        var kill = Assert.Single(kills);
        // The effect moves on once the credit arrives, so the ignored second press must not leave
        // it waiting.
        Assert.True(kill.m_moveEffectTriggered, "the kill effect still waits for its credit");
        Assert.Equal(1, logA.Count("[QXShootHandler] head shot on"));
        Assert.Equal(1, m.Local(m.Master)!.m_score);
        Assert.Equal(1, m.Master.Run(() => m.Local(m.Master)!.GetScore()));
        Assert.Equal(1, m.Other.Run(() => m.Opp(m.Other)!.GetScore()));
    }

    [Fact]
    public void A_kill_whose_effect_templates_fail_is_still_credited_and_ends_the_slot_on_both_clients()
    {
        var logs = new[] { new RecordingLogSink(), new RecordingLogSink() };
        using var m = Pairs.Players(w =>
        {
            ShotTargets.Register(w);
            // The two templates fail differently: this one throws while it is built, the next
            // yields an object without the effect component. A's client gets the first and B's the
            // second, so both failures occur in one kill.
            w.RegisterTemplate("BrokenEffect", () => throw new AssetFormatException("rigs/kill_effect.json", "bones", "a rig needs at least one bone"));
            w.RegisterTemplate("NoEffectComponent", () => new SceneObject("NoEffectComponent"));
        }, ShotTargets.Slot);
        m.Master.Host.Context.LogSink = logs[0];
        m.Other.Host.Context.LogSink = logs[1];
        m.Master.Run(() => QXNetWorkClassCaller.I!.m_effHandler!.m_zDeathETemplate = "BrokenEffect");
        m.Other.Run(() => QXNetWorkClassCaller.I!.m_effHandler!.m_zDeathETemplateOpp = "NoEffectComponent");
        var zombieA = m.Zombie(m.Master);
        var slots = new[] { zombieA.Owned!, m.Zombie(m.Other).Owned! };

        m.Master.Run(() =>
        {
            QXNWGameManager.I.LocalPlayer!.Transform.Position = zombieA.HeadMarker!.Position;
            QXNetWorkClassCaller.I!.GetComponent<QXShootHandler>()!.Shoot();
        });
        m.Run(300);

        Assert.All(slots, s => Assert.True(s.IsEnded));
        Assert.Equal(1, m.Master.Run(() => m.Local(m.Master)!.GetScore()));
        Assert.Equal(1, m.Other.Run(() => m.Opp(m.Other)!.GetScore()));
        Assert.Equal(1, logs[0].Count("effect template \"BrokenEffect\""));
        Assert.Equal(1, logs[1].Count("effect template \"NoEffectComponent\""));
        // The failure is reported once per client as a template problem and does not surface as a
        // logged exception.
        Assert.All(logs, l => Assert.Equal(0, l.Count("Exception in")));
    }

    /// <summary>
    /// Compares x and y only, within 0.0001 units, to allow for float rounding.
    /// </summary>
    private static void AssertNear(Vec2 expected, Vec2 actual) =>
        Assert.True(Vec2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_opponents_death_effect_comes_without_a_waiting_circle_and_flies_to_the_shooter()
    {
        using var m = Pairs.Players(ShotTargets.Register, ShotTargets.Slot);
        var zombieA = m.Zombie(m.Master);
        m.Master.Run(() =>
        {
            m.Local(m.Master)!.Transform.Position = zombieA.HeadMarker!.Position;
            QXNetWorkClassCaller.I!.GetComponent<QXShootHandler>()!.Shoot();
        });
        m.Run(100);
        // Single throws unless B's client shows exactly one effect after the 100 ms.
        var effect = m.Other.Run(() => QXNetWorkClassCaller.I!.m_effHandler!.m_zeList.Single());
        Assert.Equal(EffectTemplates.DeathEffectOpp, effect.Name);
        // A's own effect starts with the circle active until the credit comes; B's copy has
        // nothing to wait for and is already moving.
        Assert.False(effect.m_waitingCircle!.SceneObject.ActiveSelf);
        Assert.True(effect.m_moveEffectTriggered);
    }
}
