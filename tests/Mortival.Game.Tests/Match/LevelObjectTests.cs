/*
 * Drives level effects and objects through a pair of simulated clients where something has to
 * cross the network, and through one client stepped by hand where position and timing matter. Game
 * code runs inside a client's Run, because singletons such as QXNWGameManager.I answer for the
 * client that is running: its MatchID can read "match-9" on one client and null on the other. What
 * one client sends shows up on the other after the simulation has advanced, so the pair tests run
 * it for a fixed time or until a condition holds before they assert.
 */
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>The level's effect call, the room's match id on the other client, and the tapped level objects.</summary>
public sealed class LevelObjectTests
{
    [Fact]
    public void A_shot_effect_is_shown_to_the_opponent_only_in_the_opponents_look()
    {
        // The single walker is due at 80 s, long after the 300 ms simulated below, so no zombie
        // takes part.
        using var m = Pairs.Match([new LevelTemplates.Entry(80f, 1, ZombieTemplates.Walker01, 1f, Direction.right)]);
        var pos = new Vec3(1.5f, -2f, 0);
        m.Master.Run(() =>
        {
            // Type 0 has to arrive as the one bullet hole, types 1 and 2 as the two damage effects
            // counted below.
            QXLevel.I!.SendEffectViaNet(0, pos);
            QXLevel.I.SendEffectViaNet(1, pos);
            QXLevel.I.SendEffectViaNet(2, pos); // any other non-zero type is a body hit
        });
        m.Sim.Run(300);

        SceneObject[] Children(GameClient c) => c.Run(() => c.Caller.m_effHandler!.SceneObject.Children.ToArray());
        Assert.Empty(Children(m.Master));
        var shown = Children(m.Other);
        // Comparing the whole list of names checks the count as well: a second bullet hole would
        // fail here.
        Assert.Equal([EffectTemplates.BulletHoleOpp], shown.Where(o => o.GetComponent<QXBulletHole>() != null).Select(o => o.Name));
        var damage = shown.Select(o => o.GetComponent<QXZDeathEffect>()).OfType<QXZDeathEffect>().ToArray();
        Assert.Equal(2, damage.Length);
        Assert.All(damage, d => Assert.True(d.m_damage));
        Assert.All(damage, d => Assert.Equal(EffectTemplates.DeathEffectOpp, d.Name));
        Assert.Equal(pos.XY, shown.Single(o => o.GetComponent<QXBulletHole>() != null).Transform.Position.XY);
    }

    [Fact]
    public void Both_clients_build_the_same_pending_record_with_the_masters_account_first()
    {
        using var m = Pairs.Match([new LevelTemplates.Entry(80f, 1, ZombieTemplates.Walker01, 1f, Direction.right)]);
        var masterRecord = m.Master.Run(() => QXNWGameManager.I.GetMatchInfo("match-7"));
        var otherRecord = m.Other.Run(() => QXNWGameManager.I.GetMatchInfo("match-7"));
        Assert.Equal(("a1", "b2"), (masterRecord.Player1, masterRecord.Player2));
        Assert.Equal((masterRecord.Player1, masterRecord.Player2), (otherRecord.Player1, otherRecord.Player2));
        // A record without a winner holds the text "null", not a null reference.
        Assert.Equal("null", otherRecord.Winner);
        Assert.False(otherRecord.IsClosed);
    }

    [Fact]
    public void Before_the_start_the_match_id_reaches_the_other_client_and_its_pending_store()
    {
        using var pair = Pairs.Room();
        foreach (var c in pair.Both)
            c.Run(() => c.Net.Instantiate(PlayerTemplates.TestPlayer, Vec3.Zero));
        // The pending record names both accounts, so each client must know its opponent's player
        // before the id is published.
        pair.RunUntil(() => pair.Both.All(c => c.Run(() => QXNWGameManager.I.OppPlayer?.PPlayer != null)), "players");

        pair.Master.Run(() => pair.Master.RoomTimer.MasterSetMatchID("match-9"));
        pair.RunUntil(() => pair.Other.Run(() => QXNWGameManager.I.MatchID) == "match-9", "match id on the other client");

        var pending = pair.Other.Run(() => ZEPStorage.Instance.m_saveData.m_pendingMatchs.ToArray());
        var record = Assert.Single(pending);
        Assert.Equal(("match-9", "a1", "b2"), (record.MatchID, record.Player1, record.Player2));
        Assert.Null(pair.Master.Run(() => QXNWGameManager.I.MatchID)); // the master set its own before publishing
    }

    /// <summary>
    /// The offset is applied as +x and -y, so at 0.9 the tap lies about 1.27 from the centre in a
    /// straight line and still kills: the limit holds for each axis separately and includes 0.9
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.91f, false)]
    public void A_tap_within_0_9_in_x_and_y_kills_the_test_level_object(float offset, bool dies)
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var obj = c.Run(() =>
        {
            var o = new SceneObject("TestObj");
            var t = o.AddComponent<QXTestLevelOnline>();
            o.AddComponent<NetworkView>().ViewID = 50;
            c.Host.World.Add(o);
            return t;
        });
        c.Host.Step(0.02f);
        c.Run(() => obj.OnTap(new Vec3(offset, -offset, 0)));
        c.Host.Step(0.02f);
        Assert.Equal(dies, obj.m_death);
        Assert.Equal(dies, obj.SceneObject.IsDestroyed);
        if (dies)
            Assert.Equal("Master", obj.m_deathBy);
    }

    [Fact]
    public void A_primary_press_on_the_screen_taps_the_level_object_under_it()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider);
        var obj = c.Run(() =>
        {
            var o = new SceneObject("LevelObj");
            o.Transform.Position = new Vec3(-3, 2, 0);
            var t = o.AddComponent<QXNetworkLevelObj>();
            c.Host.World.Add(o);
            return t;
        });
        c.Host.Step(0.02f);
        c.Run(() =>
        {
            // The point lies 0.5 to the right of the object's centre and 0.4 above it. Going
            // through the camera and the input queue tests the path from a screen press to the
            // object, which a direct OnTap call would skip.
            var screen = Camera.Main!.WorldToScreen(new Vec3(-2.5f, 2.4f, 0));
            c.Host.Context.Service<Input>().QueueTap(screen);
        });
        c.Host.Step(0.02f);
        Assert.True(obj.m_death);
        Assert.NotEqual(int.MaxValue, obj.m_deathServerTimeStamp);
    }

    [Fact]
    public void Equal_claim_stamps_on_a_level_object_decide_BOTH_and_end_it()
    {
        var log = new RecordingLogSink();
        var c = GameClient.Solo(ZombieTestRig.Provider, log);
        var obj = c.Run(() =>
        {
            var o = new SceneObject("LevelObj");
            var t = o.AddComponent<QXNetworkLevelObj>();
            o.AddComponent<NetworkView>().ViewID = 51;
            c.Host.World.Add(o);
            return t;
        });
        c.Host.Step(0.02f);
        c.Run(() =>
        {
            // Death stamps the object's own claim. The echo carries stamp 0, which would break the
            // tie if it counted. The last call repeats the object's own stamp in the name of
            // CLIENT, so neither claim is earlier and the result is BOTH.
            obj.Death();
            obj.AskOpponentRPC(QXNetworkEntity.MASTER_CLIENT, 0); // its own claim coming back: ignored
            obj.AskOpponentRPC(QXNetworkEntity.CLIENT, obj.m_deathServerTimeStamp);
        });
        c.Host.Step(0.02f);
        Assert.Equal(1, log.Count("[QXNetworkLevelObj] DieByRPC BOTH"));
        Assert.True(obj.SceneObject.IsDestroyed);
    }
}
