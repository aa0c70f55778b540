/*
 * Checks the room state machine from connecting to exit by driving two simulated clients over one
 * in-memory relay and reading back popups, notices, connection state and clocks. Each test builds
 * its own RoomClients, which owns both clients and the relay and is disposed at the end. A test
 * acts on a client inside Run, lets simulated time pass with Sim.Run or RunUntil, and then
 * asserts. Tests that start from a later stage get there with PlayToRoomReady or PlayToStart.
 * Durations are simulated milliseconds, so a wait of 90 s is just a number passed to the
 * simulation.
 */
using Mortival.Engine;
using Mortival.Realtime.Protocol;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>The room state machine on headless clients with the real match interface over the in-memory relay:
/// its phases and edge cases.</summary>
public sealed class RoomFlowTests
{
    private static bool Shown(GameClient c, Func<QXUIHandler, BasePopup?> popup) => RoomClients.Shown(c, popup);

    /// <summary>
    /// Plays one session through all phases on the same two clients. Each check starts from the
    /// state the one before it left behind, so the entries cannot be reordered or run alone.
    /// </summary>
    [Fact]
    public void The_phases_run_from_connecting_to_the_running_match()
    {
        using var r = new RoomClients();
        var m = r.Master;
        var o = r.Other;
        var phases = new (string Phase, Action Check)[]
        {
            ("connecting: connected to the master server silently, the menu shown", () =>
            {
                // This RunUntil overload takes no client, so each condition enters its client
                // through Run; the overload with a client evaluates the condition for that client.
                r.RunUntil(() => m.Run(() => m.Net.IsConnectedAndReady) && o.Run(() => o.Net.IsConnectedAndReady), "both connected");
                Assert.True(Shown(m, u => u.popupMenu));
                Assert.False(Shown(m, u => u.popupConnecting));
                // No search or creation has been requested yet, so being connected alone must
                // leave the state at INVALID.
                Assert.Equal(CONNECT_STATE.INVALID, r.Manager(m).CState);
            }),
            ("searching: the connecting popup, and about 3 s later the no-room popup, not at once", () =>
            {
                // Taken before the button press, so the range checked below covers the whole wait
                // the user sees.
                var asked = r.Sim.Elapsed;
                m.Run(() => RoomClients.Ui(m).ShowWaitingPopup());
                Assert.Equal(CONNECT_STATE.FINDING_ROOM, r.Manager(m).CState);
                // 2,500 ms stays short of the 3,000 ms minimum, so the connecting popup must still
                // be up and the no-room popup absent.
                r.Sim.Run(2_500);
                Assert.True(Shown(m, u => u.popupConnecting));
                Assert.Equal(PopupConnecting.Connecting, m.Run(() => RoomClients.Ui(m).popupConnecting!.OverrideConnecting));
                Assert.False(Shown(m, u => u.popupNotFound));
                Assert.False(m.Run(() => m.Net.InRoom));
                r.RunUntil(() => Shown(m, u => u.popupNotFound), "the no-room popup");
                // Less than 3,000 ms would mean the popup came too early; the 300 ms on top leaves
                // room for relay latency and frame steps.
                Assert.InRange(r.Sim.Elapsed - asked, 3_000, 3_300);
                // It takes the connecting popup's place, which would otherwise show around its edges.
                Assert.False(Shown(m, u => u.popupConnecting));
            }),
            ("creating: the retry asks for a room named after the user, for 2, with a player time-to-live of 90 s", () =>
            {
                m.Run(() => RoomClients.Ui(m).Retry());
                // State, popup and text are checked before any simulated time passes, so Retry
                // itself must set them, not the relay's answer.
                Assert.Equal(CONNECT_STATE.CREATE_ROOM, r.Manager(m).CState);
                Assert.True(Shown(m, u => u.popupConnecting) && !Shown(m, u => u.popupNotFound));
                Assert.Equal("Creating room", m.Run(() => RoomClients.Ui(m).popupConnecting!.OverrideConnecting));
                r.RunUntil(m, () => m.Net.InRoom, "room created");
                var room = m.Run(() => m.Net.CurrentRoom!);
                // The name is the master's account, "alice" by default. Times are in milliseconds:
                // 90,000 is the 90 s a player's place is kept, 1,000 the 1 s an empty room lives
                // on.
                Assert.Equal(("alice", 2, 90_000, 1_000), (room.Name, room.MaxPlayers, room.PlayerTtlMs, room.EmptyRoomTtlMs));
            }),
            ("waiting: the master's own player and the waiting text, the search counter runs", () =>
            {
                // QXNWGameManager.I is looked up per client, so the condition has to be evaluated
                // for m.
                r.RunUntil(m, () => QXNWGameManager.I.LocalPlayer != null, "the master's player");
                Assert.Equal(QXNetworkManagerBase.WaitingText, m.Run(() => RoomClients.Ui(m).popupConnecting!.OverrideConnecting));
                Assert.True(m.Clock.timeOut.Counting);
                Assert.True(r.Manager(m).inRoom);
                // Nothing to aim at yet: the crosshair is not drawn over the menu and the waiting popup.
                r.Sim.Run(100);
                Assert.False(m.Run(() => QXNWGameManager.I.LocalPlayer!.GetComponent<SpriteRenderer>()!.Enabled));
            }),
            ("room ready: the other joins at random and sees the ready popup; the master closes the room", () =>
            {
                o.Run(() => RoomClients.Ui(o).ShowWaitingPopup());
                // The popup on the other client and the hidden room on the master are reached on
                // different clients, so both are awaited before the checks that follow.
                r.RunUntil(() => Shown(o, u => u.popupReady) && m.Run(() => m.Net.CurrentRoom!.IsVisible) == false, "room ready");
                Assert.False(m.Run(() => m.Net.CurrentRoom!.IsOpen));
                // The search counter that ran while the master waited must stop once the room is
                // full.
                Assert.False(m.Clock.timeOut.Counting);
                Assert.False(Shown(m, u => u.popupConnecting));
                Assert.False(Shown(o, u => u.popupConnecting) || Shown(o, u => u.popupNotFound));
                // Later phases look up the opponent on each side, so this one ends only when both
                // clients hold the other's player.
                r.RunUntil(() => r.Pair.Both.All(c => r.Pair.Opp(c)?.PPlayer != null), "both players on both");
            }),
            ("match running: the match id, both ready buttons, both clocks started at one shared moment", () =>
            {
                // The id is set by hand because this setup has no wager popups. Assigning MatchID
                // covers the master only; MasterSetMatchID is what makes it reach the other
                // client.
                m.Run(() =>
                {
                    QXNWGameManager.I.MatchID = "match-1";
                    m.RoomTimer.MasterSetMatchID("match-1");
                });
                r.RunUntil(o, () => QXNWGameManager.I.MatchID == "match-1", "match id");
                foreach (var c in r.Pair.Both)
                    c.Run(() => RoomClients.Ui(c).popupReady!.m_BtnReady!.OnClick.Invoke());
                r.RunUntil(() => m.Clock.IsGameStarted && o.Clock.IsGameStarted, "both started");
                // Equal timestamps show that both clocks count from one shared moment, not from
                // when each client saw the start.
                Assert.Equal(m.RoomTimer.RoomStartTimestamp, o.RoomTimer.RoomStartTimestamp);
                r.RunUntil(() => Shown(m, u => u.popupHud) && Shown(o, u => u.popupHud), "the HUD on both");
                r.Sim.Run(100);
                Assert.All(r.Pair.Both, c => Assert.True(c.Run(() =>
                    QXNWGameManager.I.LocalPlayer!.GetComponent<SpriteRenderer>()!.Enabled && QXNWGameManager.I.OppPlayer!.GetComponent<SpriteRenderer>()!.Enabled)));
            }),
            ("the opponent leaving during the match stops nothing, and the notice bar says so", () =>
            {
                // Fetched before the other client leaves, so the check afterwards looks at the
                // same player object.
                var opp = r.Pair.Opp(m)!;
                o.Run(() => Assert.True(o.Net.LeaveRoom()));
                r.RunUntil(m, () => m.Net.PlayerList.Count == 1, "the opponent gone");
                Assert.Equal(QXNetworkManagerBase.OpponentLeftNotice, RoomClients.Notice(m));
                // Either outcome is accepted: the player marked as disconnected, or its object
                // already gone.
                Assert.True(opp.IsDisconnect || !opp.IsAlive());
                var before = m.Run(() => m.Clock.m_localGameTimer);
                r.Sim.Run(1_000);
                // After 1,000 ms the match timer must have gained more than 0.9 s; the missing 0.1
                // s allows for frame steps.
                Assert.True(m.Run(() => m.Clock.m_localGameTimer) > before + 0.9f);
                Assert.False(Shown(m, u => u.popupOppLeftRoom));
            }),
            ("exit: the exit button reloads the match scene", () =>
            {
                // Exit leaves the room first and closes the link once the relay answered (a round trip).
                m.Run(() => RoomClients.Ui(m).OnExitButtonClicked());
                r.Sim.Run(500);
                Assert.Equal(1, r.Reloads[m]);
                Assert.False(m.Run(() => m.Net.IsConnected));
            }),
        };
        // Stops at the first failing phase, since the later ones depend on its result.
        foreach (var (phase, check) in phases)
        {
            try
            {
                check();
            }
            catch (Exception ex)
            {
                // Puts the phase name in front of the message, because all phases report under a
                // single test.
                throw new Xunit.Sdk.XunitException($"phase \"{phase}\": {ex.Message}");
            }
        }
    }

    [Fact]
    public void Play_pressed_while_still_connecting_joins_as_soon_as_the_master_server_is_reached()
    {
        using var r = new RoomClients();
        // Pressed before any simulated time has passed; the next assertion confirms that the
        // client is not connected yet.
        r.Master.Run(() => RoomClients.Ui(r.Master).ShowWaitingPopup());
        Assert.False(r.Master.Run(() => r.Master.Net.IsConnectedAndReady));
        // The no-room popup can only follow a search, so its appearance shows that the early press
        // was kept and carried out after connecting.
        r.RunUntil(() => Shown(r.Master, u => u.popupNotFound), "the random join answered");
    }

    [Fact]
    public void A_creation_refused_for_a_name_held_by_an_active_member_says_so_and_exits()
    {
        // Rooms are named after the account, so with the same account on both clients the second
        // creation asks for the name "same" that the first still holds.
        using var r = new RoomClients(masterAccount: "same", otherAccount: "same");
        r.RunUntil(() => r.Pair.Both.All(c => c.Run(() => c.Net.IsConnectedAndReady)), "both connected");
        r.Master.Run(() => Assert.True(r.Manager(r.Master).CreateRoom()));
        r.RunUntil(r.Master, () => r.Master.Net.InRoom, "room created");
        r.Other.Run(() => Assert.True(r.Manager(r.Other).CreateRoom()));
        r.RunUntil(() => RoomClients.Notice(r.Other) == QXNetworkManagerBase.RoomHeldText, "the failure notice");
        r.Sim.Run(100);
        Assert.Equal(1, r.Reloads[r.Other]);
    }

    [Fact]
    public void The_same_account_twice_never_gets_past_the_message_popup()
    {
        using var r = new RoomClients(masterAccount: "same", otherAccount: "same");
        r.RunUntil(() => r.Pair.Both.All(c => c.Run(() => c.Net.IsConnectedAndReady)), "both connected");
        r.Master.Run(() => Assert.True(r.Manager(r.Master).CreateRoom()));
        r.RunUntil(r.Master, () => r.Master.Net.InRoom, "room created");
        r.Other.Run(() => r.Manager(r.Other).JoinRandomRoom());
        r.RunUntil(() => Shown(r.Master, u => u.popupMessage), "the message popup");
        r.Sim.Run(500);
        // The rejected twin must not use up the room: it stays open and the search counter keeps
        // running for a real opponent.
        Assert.True(r.Master.Run(() => r.Master.Net.CurrentRoom!.IsOpen));
        Assert.True(r.Master.Clock.timeOut.Counting);
    }

    [Fact]
    public void A_third_client_cannot_find_the_full_room()
    {
        using var r = new RoomClients();
        // Starting the match leaves the room closed and hidden, so the third client's random join
        // has nothing to find.
        r.PlayToStart(search: false);
        var log = new RecordingLogSink();
        var third = r.Third("carol", log);
        r.RunUntil(third, () => third.Net.IsConnectedAndReady, "third connected");
        third.Run(() => r.Manager(third).JoinRandomRoom());
        r.RunUntil(() => log.Count("No room found") == 1, "no room for the third");
        r.Sim.Run(300);
        Assert.False(third.Run(() => third.Net.InRoom));
    }

    [Fact]
    public void The_opponent_leaving_before_the_start_shows_the_opponent_left_popup()
    {
        using var r = new RoomClients();
        r.PlayToRoomReady(publishMatchId: false, search: false);
        // Shown explicitly so that the last assertion tests a popup that was really up before the
        // opponent left.
        r.Master.Run(() => RoomClients.Ui(r.Master).popupReady!.Show());
        r.Other.Run(() => Assert.True(r.Other.Net.LeaveRoom()));
        r.RunUntil(() => Shown(r.Master, u => u.popupOppLeftRoom), "opponent-left popup");
        Assert.False(Shown(r.Master, u => u.popupReady));
    }

    [Fact]
    public void A_failed_connection_shows_the_quick_match_button_again()
    {
        using var r = new RoomClients();
        r.RunUntil(r.Master, () => r.Master.Net.IsConnectedAndReady, "connected");
        r.Master.Run(() => RoomClients.Ui(r.Master).Waitting());
        // The relay goes away; the next connection attempt fails.
        r.Sim.Relay!.Dispose();
        // With the relay disposed this attempt cannot succeed. The wait below allows 30,000 ms
        // instead of the default 10,000 for the failure to surface.
        r.Master.Run(() => r.Manager(r.Master).ConnectNetwork());
        r.RunUntil(() => r.Master.Run(() => RoomClients.Ui(r.Master).m_quickMatchButton!.ActiveSelf), "the quick-match button", 30_000);
        Assert.False(Shown(r.Master, u => u.popupConnecting));
    }

    [Theory]
    // how long the app stays in the background, ms; whether the connection's 90 s background time-out ends it
    [InlineData(5_000, false)]
    [InlineData(91_000, true)]
    public void A_pause_runs_the_connection_s_background_time_out(int pauseMs, bool timesOut)
    {
        var log = new RecordingLogSink();
        using var r = new RoomClients(otherLog: log);
        r.PlayToRoomReady(publishMatchId: true, search: false);
        var o = r.Other;
        o.Run(() => o.Host.Context.Platform.ReportPaused(true)); // the window minimised
        r.Sim.Run(pauseMs);
        o.Run(() => o.Host.Context.Platform.ReportPaused(false));
        // Past 90 s since the pause began: a pause that was resumed in time no longer counts.
        r.Sim.Run(96_000 - pauseMs);

        // The first count covers every cause and the second only the background time-out; equal
        // counts rule out a disconnection for another reason.
        Assert.Equal(timesOut ? 1 : 0, log.Count("Disconnected: "));
        Assert.Equal(timesOut ? 1 : 0, log.Count($"Disconnected: {DisconnectCause.BackgroundTimeout}"));
        Assert.Equal(!timesOut, o.Run(() => o.Net.InRoom && o.Net.IsConnected));
        Assert.False(o.Run(() => o.Net.Client!.IsPaused));
        // Timed out before the start: Play shows again, as after a failed connection; the master sees it away.
        Assert.Equal(timesOut, o.Run(() => RoomClients.Ui(o).m_quickMatchButton!.ActiveSelf));
        Assert.Equal(timesOut, r.Pair.Opp(r.Master)!.IsDisconnect);
    }

    [Fact]
    public void Pausing_the_app_marks_the_opponent_away_until_it_resumes()
    {
        using var r = new RoomClients();
        r.PlayToStart(search: false);
        var opp = r.Pair.Opp(r.Master)!;
        // The pause is raised on the master, and opp is the opponent as the master sees it. No
        // simulated time runs before either assertion, so the flag must change within the pause
        // and resume events themselves.
        r.Master.Run(() => r.Master.Host.Context.Platform.RaisePaused());
        Assert.True(opp.IsDisconnect);
        r.Master.Run(() => r.Master.Host.Context.Platform.RaiseResumed());
        Assert.False(opp.IsDisconnect);
    }
}
