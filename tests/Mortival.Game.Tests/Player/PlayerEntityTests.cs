/*
 * Covers the player entity from both sides: as the local player, steered and streamed out, and as
 * the opponent, moved by streamed positions. Solo tests create the own entity with Spawn and a
 * foreign one with SpawnForeign, while the tests built on Pairs use two clients in one room.
 * Entities enter themselves in QXNWGameManager and take their name, id and score from the room
 * member they are bound to. Movement happens in locked steps, so those tests start the match
 * first.
 */
using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Player;

public class PlayerEntityTests
{
    private static GameClient Solo() => GameClient.Solo(ZombieTestRig.Provider, templates: PlayerTemplates.Register);

    /// <summary>
    /// Goes through the network layer, which makes this client the owner of the entity's view.
    /// </summary>
    private static QXTestPlayer Spawn(GameClient c, Vec3 at) =>
        c.Run(() => c.Net.Instantiate(PlayerTemplates.TestPlayer, at)!.GetComponent<QXTestPlayer>()!);

    /// <summary>An entity whose view belongs to actor 2: alone in its room, this client sees it as the opponent.</summary>
    private static QXTestPlayer SpawnForeign(GameClient c, Vec3 at) => c.Run(() =>
    {
        // Net.Instantiate would make this client the owner, so the object is built by hand. The
        // owner and view id are set before it enters the world, so that the entity finds a foreign
        // owner when it starts.
        var obj = PlayerTemplates.Build();
        obj.Transform.LocalPosition = at;
        var view = obj.GetComponent<NetworkView>()!;
        view.ViewID = 2001;
        view.OwnerActorNr = 2;
        view.InstantiatedOverNetwork = true;
        c.Host.World.Add(obj);
        return obj.GetComponent<QXTestPlayer>()!;
    });

    /// <summary>
    /// Readies the client and steps until the clock has started; the glide measured in the opponent
    /// test takes place in locked steps after that.
    /// </summary>
    private static void StartMatch(GameClient c)
    {
        c.ReadyAt(5000);
        c.StepUntilStarted();
    }

    [Fact]
    public void Own_entity_is_the_local_player_with_its_crosshair_and_this_clients_room_member()
    {
        var c = Solo();
        var p = Spawn(c, new Vec3(1, 2, 0));
        c.Host.Step(0.02f);
        c.Run(() =>
        {
            Assert.True(p.IsLocal());
            // The entity registers itself as the local player; nothing in the test sets this
            // reference.
            Assert.Same(p, QXNWGameManager.I.LocalPlayer);
            Assert.Null(QXNWGameManager.I.OppPlayer);
            Assert.Same(c.Net.LocalPlayer, p.PPlayer);
            Assert.Equal(PlayerTemplates.CrosshairLocal, p.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Equal(0.2f, p.m_movement.Speed);
            Assert.Same(p.Transform, p.m_movement.Target);
        });
    }

    [Fact]
    public void Local_entity_without_a_crosshair_picture_is_tinted_black()
    {
        var c = GameClient.Solo(ZombieTestRig.Provider, templates: w => w.RegisterTemplate(PlayerTemplates.TestPlayer, () =>
        {
            var obj = PlayerTemplates.Build();
            // Clears the picture set for the local side. The sprite then stays the one the
            // template was built with, and the black tint marks the entity instead.
            obj.GetComponent<QXTestPlayer>()!.localResources = default;
            return obj;
        }));
        var p = Spawn(c, Vec3.Zero);
        c.Host.Step(0.02f);
        var renderer = p.GetComponent<SpriteRenderer>()!;
        Assert.Equal(Color.Black, renderer.Color);
        Assert.Equal(PlayerTemplates.CrosshairLocal, renderer.Sprite);
    }

    [Fact]
    public void Opponent_created_while_the_room_lists_no_other_player_keeps_its_sprite_and_counts_its_score_itself()
    {
        var c = Solo();
        var opp = SpawnForeign(c, Vec3.Zero);
        c.Host.Step(0.02f);
        c.Run(() =>
        {
            Assert.False(opp.IsLocal());
            Assert.Same(opp, QXNWGameManager.I.OppPlayer);
            Assert.Null(opp.PPlayer);
            Assert.Equal(("", ""), Account(opp));
            // The template starts with this sprite, so finding it here shows that no opponent
            // picture was applied. With a bound room member, the two-client test below expects
            // CrosshairOpponent.
            Assert.Equal(PlayerTemplates.CrosshairLocal, opp.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Equal(0, opp.GetScore());
            // With no room member to hold the score, the entity keeps the count itself, and it can
            // be read back at once.
            opp.AddScore(2);
            Assert.Equal(2, opp.GetScore());
        });
    }

    [Fact]
    public void An_entity_without_a_network_view_is_local()
    {
        var c = Solo();
        var p = c.Run(() =>
        {
            // With no view there is no owner to compare, and the entity counts as local.
            var obj = new SceneObject("Bare");
            var e = obj.AddComponent<QXTestPlayer>();
            c.Host.World.Add(obj);
            return e;
        });
        c.Run(() => Assert.True(p.IsLocal()));
    }

    [Fact]
    public void Destroying_an_entity_clears_only_the_reference_that_is_its_own()
    {
        var c = Solo();
        var local = Spawn(c, Vec3.Zero);
        var opp = SpawnForeign(c, Vec3.Zero);
        var stranger = c.Run(() =>
        {
            var obj = PlayerTemplates.Build();
            c.Host.World.Add(obj);
            return obj.GetComponent<QXTestPlayer>()!;
        });
        c.Run(() =>
        {
            // Set by hand, because adding the stranger, which no other client owns, may have put
            // it into this reference.
            QXNWGameManager.I.LocalPlayer = local;
            // The stranger is not the registered player, so its removal must leave both references
            // alone. Clearing without comparing would drop a player who is still there.
            stranger.SceneObject.DestroyNow();
            Assert.Same(local, QXNWGameManager.I.LocalPlayer);
            Assert.Same(opp, QXNWGameManager.I.OppPlayer);

            local.SceneObject.DestroyNow();
            Assert.Null(QXNWGameManager.I.LocalPlayer);
            Assert.Same(opp, QXNWGameManager.I.OppPlayer);
            // The destroyed entity must also leave the clock's list, or later locked steps would
            // still reach it.
            Assert.DoesNotContain(local, c.Clock.m_entities);
        });
    }

    [Fact]
    public void Opponent_crosshair_jumps_to_the_first_streamed_position_then_glides_0_15_of_the_way_per_step()
    {
        var c = Solo();
        var opp = SpawnForeign(c, Vec3.Zero);
        StartMatch(c);
        var first = new Vec3(3, -1, 0);
        var second = new Vec3(5, 3, 0);

        // The first position is taken over at once, without waiting for a step; gliding from the
        // spawn point would show a move that never took place.
        c.Run(() => Stream(opp, first));
        Assert.Equal(first, opp.Transform.Position);
        c.Host.Step(0.02f);
        Assert.Equal(first, opp.Transform.Position);

        // A later position just sets the goal: nothing moves until the next step. From (3, −1)
        // toward (5, 3) the steps give (3.3, −0.4), (3.555, 0.11) and (3.772, 0.544).
        c.Run(() => Stream(opp, second));
        Assert.Equal(first, opp.Transform.Position);
        var expected = first;
        for (var i = 0; i < 3; i++)
        {
            c.Host.Step(0.02f);
            expected = expected + (second - expected) * 0.15f;
            AssertNear(expected, opp.Transform.Position);
        }
    }

    [Fact]
    public void Local_crosshair_stays_on_the_first_locked_step_then_follows_the_stick_and_streams_its_position()
    {
        var c = Solo();
        try
        {
            var p = Spawn(c, new Vec3(1, 1, 0));
            c.Run(() =>
            {
                GameConfig.JoystickControl = true;
                c.Host.Context.Service<Input>().SetVirtualAxis(Input.HorizontalAxis, 1f);
            });
            c.ReadyAt(5000);
            c.Host.Step(0.02f); // the start step: no locked step yet
            Assert.True(c.Clock.IsGameStarted);

            // The first locked step takes the current place as the desired position and clears
            // m_firstUpdate, so the stick, already held over, has no effect until the next one.
            c.Host.Step(0.02f);
            Assert.Equal(new Vec3(1, 1, 0), p.Transform.Position);
            Assert.Equal(new Vec3(1, 1, 0), p.m_desiredPos);
            Assert.False(p.m_firstUpdate);

            c.Host.Step(0.02f);
            // From rest toward 50 units/s at rate 2/s: 2 units/s after one 0.02 s step, 0.04 units moved.
            AssertNear(new Vec3(1.04f, 1, 0), p.Transform.Position);

            // Writes the state into one stream and reads it from another, which shows that the
            // moved position is what gets sent.
            var written = new NetStream();
            written.BeginWrite();
            c.Run(() => p.OnGameNetSerializeView(written, default));
            var read = new NetStream();
            read.BeginRead(written.Written);
            AssertNear(new Vec3(1.04f, 1, 0), read.ReadVec3());
        }
        finally
        {
            // Choosing the control mode saved the settings file of this client.
            Directory.Delete(c.Host.Context.DataPath, recursive: true);
        }
    }

    [Fact]
    public void In_a_room_each_client_holds_its_own_player_and_the_opponent_bound_to_the_other_member()
    {
        using var m = Pairs.Players();
        // Runs the same checks from both sides, since each client has its own copies of the two
        // entities.
        foreach (var (me, other) in new[] { (m.Master, m.Other), (m.Other, m.Master) })
        {
            var local = m.Local(me)!;
            var opp = m.Opp(me)!;
            me.Run(() =>
            {
                Assert.True(local.IsLocal());
                Assert.False(opp.IsLocal());
                Assert.Equal(me.Net.LocalActor, local.PPlayer!.ActorNumber);
                // The actor number is read inside the other client's own Run, as it is that
                // client's local actor.
                Assert.Equal(other.Run(() => other.Net.LocalActor), opp.PPlayer!.ActorNumber);
                Assert.Equal(PlayerTemplates.CrosshairOpponent, opp.GetComponent<SpriteRenderer>()!.Sprite);
                Assert.Equal(PlayerTemplates.CrosshairLocal, local.GetComponent<SpriteRenderer>()!.Sprite);
                Assert.Equal(0, opp.GetScore());
            });
        }
        // The account name and id travel inside the room nicknames "alice_a1" and "bob_b2".
        Assert.Equal(("alice", "a1"), Account(m.Local(m.Master)!));
        Assert.Equal(("bob", "b2"), Account(m.Opp(m.Master)!));
        Assert.Equal(("bob", "b2"), Account(m.Local(m.Other)!));
        Assert.Equal(("alice", "a1"), Account(m.Opp(m.Other)!));
    }

    /// <summary>
    /// The nickname is split at its last underscore, so "a_b_c" gives "a_b" and "c". With no
    /// underscore, or one only at the start, both parts stay empty.
    /// </summary>
    [Theory]
    [InlineData("nounderscore", "", "")]
    [InlineData("_leading", "", "")]
    [InlineData("a_b_c", "a_b", "c")]
    public void Own_account_name_and_id_come_from_the_nickname(string nick, string name, string id)
    {
        var c = Solo();
        // The nickname has to be set before the spawn, as the entity reads its account from it.
        c.Run(() => c.Net.NickName = nick);
        var p = Spawn(c, Vec3.Zero);
        Assert.Equal((name, id), Account(p));
        Assert.Equal(0f, p.ZEPUserInfo.UserBalance);
    }

    private static (string, string) Account(QXTestPlayer p) => (p.ZEPUserInfo.UserName, p.ZEPUserInfo.UserID);

    [Fact]
    public void Points_credited_faster_than_the_relay_echoes_them_all_count_on_both_clients()
    {
        using var m = Pairs.Players();
        var aOnA = m.Local(m.Master)!;
        var aOnB = m.Opp(m.Other)!;
        // Two kills of A within one frame: each client credits A twice before any write has come back.
        m.Master.Run(() =>
        {
            aOnA.AddScore(1);
            aOnA.AddScore(1);
        });
        m.Other.Run(() =>
        {
            aOnB.AddScore(1);
            aOnB.AddScore(1);
        });
        // Gives the relay time to echo the writes. Both clients credited the same two kills, so
        // the score must come to 2: not 1 from a lost credit, nor 4 from counting both clients'
        // reports.
        m.Run(300);
        Assert.Equal(2, m.Master.Run(() => aOnA.GetScore()));
        Assert.Equal(2, m.Other.Run(() => aOnB.GetScore()));
        Assert.Equal(0, m.Master.Run(() => m.Opp(m.Master)!.GetScore()));

        // One more round on top of echoed values shows that the total goes on from 2 and that no
        // earlier credit is added again.
        m.Master.Run(() => aOnA.AddScore(1));
        m.Other.Run(() => aOnB.AddScore(1));
        m.Run(300);
        Assert.Equal(3, m.Master.Run(() => aOnA.GetScore()));
        Assert.Equal(3, m.Other.Run(() => aOnB.GetScore()));
    }

    [Fact]
    public void Opponent_copy_follows_the_owners_moves_through_the_state_stream()
    {
        using var m = Pairs.Players();
        var aOnA = m.Local(m.Master)!;
        var aOnB = m.Opp(m.Other)!;
        m.Run(300);
        // Before the match starts, the copy stands at its owner's spawn place.
        AssertNear(new Vec3(-2, 2, 0), aOnB.Transform.Position);

        m.Master.Run(() => aOnA.Transform.Position = new Vec3(4, -1, 0));
        // The new start time is written before either client reports ready, so both start from it.
        m.Master.Run(() => m.Master.RoomTimer.UpdateRoomStartTimestamp());
        m.Master.Run(() => m.Master.Clock.ReadyToPlay());
        m.Other.Run(() => m.Other.Clock.ReadyToPlay());
        // Has to cover the wait for the start as well as the time the copy needs to reach the
        // owner's new position.
        m.Run(6500);
        Assert.True(m.Other.Clock.IsGameStarted);
        AssertNear(new Vec3(4, -1, 0), aOnB.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// Hands the entity a position as if its owner had sent it, without a relay.
    /// OnGameNetSerializeView serves both directions; a stream opened with BeginRead makes it
    /// receive.
    /// </summary>
    private static void Stream(QXTestPlayer p, Vec3 pos)
    {
        var w = new NetStream();
        w.BeginWrite();
        w.Write(pos);
        var r = new NetStream();
        r.BeginRead(w.Written);
        p.OnGameNetSerializeView(r, default);
    }

    /// <summary>
    /// The default tolerance suits positions worked out step by step.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
