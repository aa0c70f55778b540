using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>The room state machine on headless clients over the in-memory relay: its phases and edge cases.</summary>
public sealed class RoomFlowTests
{
    [Fact]
    public void The_phases_run_from_connecting_to_the_running_match()
    {
        using var r = new RoomClients();
        var m = r.Master;
        var o = r.Other;
        var phases = new (string Phase, Action Check)[]
        {
            ("connecting: connected to the master server silently", () =>
            {
                r.RunUntil(() => m.Run(() => m.Net.IsConnectedAndReady) && o.Run(() => o.Net.IsConnectedAndReady), "both connected");
                Assert.Empty(r.Screen(m).Calls);
                Assert.Equal(CONNECT_STATE.INVALID, r.Manager(m).CState);
            }),
            ("searching: a random join, and about 3 s later the no-room popup, not at once", () =>
            {
                var asked = r.Sim.Elapsed;
                m.Run(() => r.Manager(m).JoinRandomRoom());
                Assert.Equal(CONNECT_STATE.FINDING_ROOM, r.Manager(m).CState);
                r.Sim.Run(2_500);
                Assert.False(r.Screen(m).Saw("show NotFound"));
                Assert.False(m.Run(() => m.Net.InRoom));
                r.RunUntil(() => r.Screen(m).Saw("show NotFound"), "the no-room popup");
                Assert.InRange(r.Screen(m).At("show NotFound") - asked, 3_000, 3_200);
            }),
            ("creating: a room named after the user, for 2, with a player time-to-live of 90 s", () =>
            {
                m.Run(() => Assert.True(r.Manager(m).CreateRoom()));
                Assert.Equal(CONNECT_STATE.CREATE_ROOM, r.Manager(m).CState);
                r.RunUntil(m, () => m.Net.InRoom, "room created");
                var room = m.Run(() => m.Net.CurrentRoom!);
                Assert.Equal(("alice", 2, 90_000, 1_000), (room.Name, room.MaxPlayers, room.PlayerTtlMs, room.EmptyRoomTtlMs));
            }),
            ("waiting: the master's own player and the waiting text, the search counter runs", () =>
            {
                r.RunUntil(() => r.Screen(m).Saw($"connecting \"{QXNetworkManagerBase.WaitingText}\""), "waiting text");
                Assert.True(m.Clock.timeOut.Counting);
                r.RunUntil(m, () => QXNWGameManager.I.LocalPlayer != null, "the master's player");
                Assert.True(r.Manager(m).inRoom);
            }),
            ("room ready: the other joins at random and sees the ready popup; the master closes the room and opens the stake setup", () =>
            {
                o.Run(() => r.Manager(o).JoinRandomRoom());
                r.RunUntil(() => r.Screen(m).Saw("show SettingToken") && r.Screen(o).Saw("show Ready"), "room ready");
                var room = m.Run(() => m.Net.CurrentRoom!);
                Assert.False(room.IsOpen);
                Assert.False(room.IsVisible);
                Assert.False(m.Clock.timeOut.Counting);
                Assert.True(r.Screen(m).Saw("hide Connecting"));
                Assert.True(r.Screen(o).Saw("hide Connecting") && r.Screen(o).Saw("hide NotFound"));
                r.RunUntil(() => r.Pair.Both.All(c => r.Pair.Opp(c)?.PPlayer != null), "both players on both");
            }),
            ("match running: the match id, both ready, both clocks started at one shared moment", () =>
            {
                m.Run(() =>
                {
                    QXNWGameManager.I.MatchID = "match-1";
                    m.RoomTimer.MasterSetMatchID("match-1");
                });
                r.RunUntil(o, () => QXNWGameManager.I.MatchID == "match-1", "match id");
                o.Run(() => r.Manager(o).Ready());
                m.Run(() => r.Manager(m).Ready());
                r.RunUntil(() => m.Clock.IsGameStarted && o.Clock.IsGameStarted, "both started");
                Assert.Equal(m.RoomTimer.RoomStartTimestamp, o.RoomTimer.RoomStartTimestamp);
            }),
            ("exit: the opponent leaving during the match stops nothing", () =>
            {
                var opp = r.Pair.Opp(m)!;
                o.Run(() => Assert.True(o.Net.LeaveRoom()));
                r.RunUntil(m, () => m.Net.PlayerList.Count == 1, "the opponent gone");
                Assert.True(opp.IsDisconnect || !opp.IsAlive());
                var before = m.Run(() => m.Clock.m_localGameTimer);
                r.Sim.Run(1_000);
                Assert.True(m.Run(() => m.Clock.m_localGameTimer) > before + 0.9f);
                Assert.False(r.Screen(m).Saw("show OppLeftRoom"));
            }),
        };
        foreach (var (phase, check) in phases)
        {
            try
            {
                check();
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"phase \"{phase}\": {ex.Message}");
            }
        }
    }

    [Fact]
    public void Play_pressed_while_still_connecting_joins_as_soon_as_the_master_server_is_reached()
    {
        using var r = new RoomClients();
        r.Master.Run(() => r.Manager(r.Master).JoinRandomRoom());
        Assert.False(r.Master.Run(() => r.Master.Net.IsConnectedAndReady));
        r.RunUntil(() => r.Screen(r.Master).Saw("show NotFound"), "the random join answered");
    }

    [Fact]
    public void A_refused_creation_shows_the_notice_and_exits()
    {
        using var r = new RoomClients(masterAccount: "same", otherAccount: "same");
        r.RunUntil(() => r.Pair.Both.All(c => c.Run(() => c.Net.IsConnectedAndReady)), "both connected");
        r.Master.Run(() => Assert.True(r.Manager(r.Master).CreateRoom()));
        r.RunUntil(r.Master, () => r.Master.Net.InRoom, "room created");
        r.Other.Run(() => Assert.True(r.Manager(r.Other).CreateRoom()));
        r.RunUntil(() => r.Screen(r.Other).Saw("exit"), "exit after the refusal");
        Assert.Equal(["notice \"Disconnected to server!\" 2.5", "exit"], r.Screen(r.Other).Calls.Select(c => c.Call).TakeLast(2));
    }

    [Fact]
    public void The_same_account_twice_never_gets_past_the_message_popup()
    {
        using var r = new RoomClients(masterAccount: "same", otherAccount: "same");
        r.RunUntil(() => r.Pair.Both.All(c => c.Run(() => c.Net.IsConnectedAndReady)), "both connected");
        r.Master.Run(() => Assert.True(r.Manager(r.Master).CreateRoom()));
        r.RunUntil(r.Master, () => r.Master.Net.InRoom, "room created");
        r.Other.Run(() => r.Manager(r.Other).JoinRandomRoom());
        r.RunUntil(() => r.Screen(r.Master).Saw("show Message"), "the message popup");
        r.Sim.Run(500);
        Assert.False(r.Screen(r.Master).Saw("show SettingToken"));
        Assert.True(r.Master.Run(() => r.Master.Net.CurrentRoom!.IsOpen));
    }

    [Fact]
    public void A_third_client_cannot_find_the_full_room()
    {
        using var r = new RoomClients();
        r.PlayToStart();
        var third = r.Third("carol");
        r.RunUntil(third, () => third.Net.IsConnectedAndReady, "third connected");
        third.Run(() => r.Manager(third).JoinRandomRoom());
        r.RunUntil(() => r.Screen(third).Saw("show NotFound"), "no room for the third");
        Assert.False(third.Run(() => third.Net.InRoom));
    }

    [Fact]
    public void The_opponent_leaving_before_the_start_shows_the_opponent_left_popup()
    {
        using var r = new RoomClients();
        r.RunUntil(r.Master, () => r.Master.Net.IsConnectedAndReady, "connected");
        r.Master.Run(() => Assert.True(r.Manager(r.Master).CreateRoom()));
        r.RunUntil(r.Master, () => r.Master.Net.InRoom, "room created");
        r.Other.Run(() => r.Manager(r.Other).JoinRandomRoom());
        r.RunUntil(() => r.Screen(r.Master).Saw("show SettingToken") && r.Other.Run(() => r.Other.Net.InRoom), "room ready");
        r.Other.Run(() => Assert.True(r.Other.Net.LeaveRoom()));
        r.RunUntil(() => r.Screen(r.Master).Saw("show OppLeftRoom"), "opponent-left popup");
        Assert.True(r.Screen(r.Master).Saw("hide Ready"));
    }

    [Fact]
    public void Pausing_the_app_marks_the_opponent_away_until_it_resumes()
    {
        using var r = new RoomClients();
        r.PlayToStart();
        var opp = r.Pair.Opp(r.Master)!;
        r.Master.Run(() => r.Master.Host.Context.Platform.RaisePaused());
        Assert.True(opp.IsDisconnect);
        r.Master.Run(() => r.Master.Host.Context.Platform.RaiseResumed());
        Assert.False(opp.IsDisconnect);
    }
}
