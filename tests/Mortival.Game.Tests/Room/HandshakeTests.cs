using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>The ready handshake: two presses become one room stamp and one shared start moment.</summary>
public sealed class HandshakeTests
{
    public enum Case
    {
        BothAtOnce,
        OtherLongBeforeMaster,
        OtherWithoutMatchId,
        AnswerTooLate,
        MasterPressesTwice,
    }

    [Theory]
    // case, stamps written, the other's answers (true/false)
    [InlineData(Case.BothAtOnce, 1, "True")]
    [InlineData(Case.OtherLongBeforeMaster, 1, "True")]
    [InlineData(Case.OtherWithoutMatchId, 1, "False")]
    // A second press before the relay answered the first stamp writes no second one.
    [InlineData(Case.MasterPressesTwice, 1, "True")]
    // The answer reaches the master 5 s or more after the stamp: it stamps anew and the other answers again.
    [InlineData(Case.AnswerTooLate, 2, "False,True")]
    public void Both_clocks_start_5_s_after_one_shared_stamp(Case c, int stamps, string answers)
    {
        var masterLog = new RecordingLogSink();
        var otherLog = new RecordingLogSink();
        using var r = new RoomClients(masterLog: masterLog, otherLog: otherLog);
        r.PlayToRoomReady(publishMatchId: c != Case.OtherWithoutMatchId);
        var (m, o) = (r.Master, r.Other);
        switch (c)
        {
            case Case.BothAtOnce:
                o.Run(() => r.Manager(o).Ready());
                m.Run(() => r.Manager(m).Ready());
                break;
            case Case.OtherLongBeforeMaster:
                o.Run(() => r.Manager(o).Ready());
                r.Sim.Run(3_000);
                Assert.False(m.Run(() => m.RoomTimer.IsRoomTimeSet));
                m.Run(() => r.Manager(m).Ready());
                break;
            case Case.OtherWithoutMatchId:
                m.Run(() => r.Manager(m).Ready());
                o.Run(() => r.Manager(o).Ready());
                break;
            case Case.MasterPressesTwice:
                o.Run(() => r.Manager(o).Ready());
                r.Sim.Run(200);
                m.Run(() => r.Manager(m).Ready());
                r.Sim.Run(20);
                m.Run(() => r.Manager(m).Ready());
                break;
            case Case.AnswerTooLate:
                o.Run(() => r.Manager(o).Ready());
                m.Run(() => r.Manager(m).Ready());
                r.RunUntil(m, () => m.RoomTimer.IsRoomTimeSet, "the master's stamp");
                // The other client stalls: it learns the stamp, and answers, 5.6 s late.
                r.Sim.Hold(o.Host, 5_600);
                break;
        }
        r.RunUntil(() => m.Clock.IsGameStarted && o.Clock.IsGameStarted, "both started", 20_000);

        Assert.Equal(stamps, masterLog.Count("Room start stamp"));
        Assert.Equal(answers, string.Join(",", otherLog.Messages.Where(l => l.Contains("client ready")).Select(l => l[(l.LastIndexOf(' ') + 1)..])));
        var stamp = m.Run(() => m.RoomTimer.RoomStartTimestamp);
        Assert.Equal(stamp, o.Run(() => o.RoomTimer.RoomStartTimestamp));
        Assert.Equal(stamp, m.Run(() => (int)m.Net.RoomProperties[QXNetworkRoomTimer.StartTimeKey]!));
        // Both started at their first fixed step at or after 5000 ms on the shared clock: within a frame of each other.
        var skew = (m.Clock.m_startInGame - o.Clock.m_startInGame).Duration();
        Assert.True(skew <= TimeSpan.FromMilliseconds(25), $"start skew {skew.TotalMilliseconds} ms");
    }

    [Fact]
    public void A_match_id_left_from_the_previous_match_never_makes_the_other_client_ready()
    {
        var otherLog = new RecordingLogSink();
        using var r = new RoomClients(otherLog: otherLog);
        // The id stays in the run-long holder; the new match scene clears it as it loads.
        r.Other.Run(() =>
        {
            QXNWGameManager.I.MatchID = "previous";
            MatchSceneCore.AddNetworkManager(r.Other.Caller);
            Assert.Null(QXNWGameManager.I.MatchID);
        });
        r.PlayToRoomReady(publishMatchId: false);
        r.Master.Run(() => r.Manager(r.Master).Ready());
        r.Other.Run(() => r.Manager(r.Other).Ready());
        r.RunUntil(r.Other, () => r.Other.RoomTimer.IsRoomTimeSet, "the stamp");
        r.Sim.Run(200);
        Assert.Contains(otherLog.Messages, l => l.EndsWith("client ready False", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_room_values_and_calls_are_dropped_logged_once_and_the_match_goes_on()
    {
        var otherLog = new RecordingLogSink();
        var masterLog = new RecordingLogSink();
        using var r = new RoomClients(masterLog: masterLog, otherLog: otherLog);
        r.PlayToRoomReady(publishMatchId: false);
        var (m, o) = (r.Master, r.Other);
        for (var i = 0; i < 2; i++)
        {
            m.Run(() => m.Net.SetRoomProperty(QXNetworkRoomTimer.StartTimeKey, "soon"));
            m.Run(() => m.Net.SetRoomProperty(QXNetworkRoomTimer.MatchIDKey, new string('x', 200)));
            m.Run(() => m.Net.SetRoomProperty(QXNetworkRoomTimer.MatchIDKey, 7));
            r.Sim.Run(200);
            // A call without a sender in the room, and one with the wrong arguments.
            m.Run(() => r.Manager(m).ReadyRPC(new NetMessageInfo(null, 0, null)));
            o.Run(() => r.Manager(o).View!.RPC(nameof(QXNetworkManagerBase.OnClientReadyToStartRPC), RpcTarget.All, "yes"));
            r.Sim.Run(200);
        }
        Assert.Equal(0, o.Run(() => o.RoomTimer.roomStartTimestamp));
        Assert.Null(o.Run(() => QXNWGameManager.I.MatchID));
        Assert.Equal(1, otherLog.Count("\"#rt\" is not an integer"));
        Assert.Equal(1, otherLog.Count("\"#id\" is not a match id"));
        Assert.Equal(1, masterLog.Count("ReadyRPC from an actor outside the room"));
        Assert.Equal(1, masterLog.Count("OnClientReadyToStartRPC on view 1: arguments do not fit"));
        Assert.False(m.Run(() => m.Clock.readyState.localPlayer));

        // The room goes on to its match: stamp and id anew, then the handshake.
        m.Run(() => m.Net.SetRoomProperty(QXNetworkRoomTimer.StartTimeKey, null));
        m.Run(() =>
        {
            QXNWGameManager.I.MatchID = "match-2";
            m.Net.SetRoomProperty(QXNetworkRoomTimer.MatchIDKey, null);
        });
        r.Sim.Run(200);
        m.Run(() => m.RoomTimer.MasterSetMatchID("match-2"));
        r.RunUntil(o, () => QXNWGameManager.I.MatchID == "match-2", "the match id");
        o.Run(() => r.Manager(o).Ready());
        m.Run(() => r.Manager(m).Ready());
        r.RunUntil(() => m.Clock.IsGameStarted && o.Clock.IsGameStarted, "both started", 10_000);
    }
}
