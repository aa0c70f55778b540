using System.Diagnostics;
using Mortival.Engine;
using Mortival.Game.Tests.Server;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>
/// A network loss after the room was made ready and the match registered, before the start, on the real room
/// state machine with the wager popups against a recording game server over real HTTP: the rejoin resumes the
/// same match (one registration, one acceptance, the same id and the same two players on both) and the match
/// then starts from the ready popups.
/// </summary>
public sealed class RejoinBeforeStartTests : IAsyncLifetime
{
    // The match "m-7" alice (a1) registers against bob (b1), staked at the 100 shown.
    private const string Match = """{"error":false,"data":{"_id":"m-7","gameTypeId":"1c13f0c52036ca6bd14463a9","player1":"a1","player2":"b1","status":false,"winner":"null","amount":100}}""";

    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>When the network goes, before the start.</summary>
    public enum Moment
    {
        OnTheReadyPopups,
        Registering, // the game server's registration answers while he is away: the id reaches the room after the rejoin
        OtherPressedReady, // the master presses ready while the other is away: the start stamp is set meanwhile
    }

    [Theory]
    [InlineData(true, Moment.OnTheReadyPopups)]
    [InlineData(false, Moment.OnTheReadyPopups)]
    [InlineData(true, Moment.Registering)]
    [InlineData(false, Moment.Registering)]
    [InlineData(false, Moment.OtherPressedReady)]
    public void A_rejoin_before_the_start_resumes_the_registered_match_with_the_same_id_and_players(bool masterDrops, Moment moment)
    {
        var registered = new TaskCompletionSource();
        if (moment != Moment.Registering)
            registered.SetResult();
        _server.Reply = q => q.Target switch
        {
            "/playgame" => new CannedReply(Body: Match, Gate: registered.Task),
            "/joingame" => new CannedReply(Body: Match),
            _ => new CannedReply(),
        };
        using var r = new RoomClients(gameServer: _server.Address);
        r.PlayToRoomReady(publishMatchId: false);
        if (moment == Moment.Registering)
            Until(r, () => _server.Requests.Any(q => q.Target == "/playgame"), "the registration asked for");
        else
            Until(r, () => r.Pair.Both.All(c => ReadyToPress(c) && c.Run(() => QXNWGameManager.I.MatchID) == "m-7"), "both on the ready popup of m-7");
        if (moment == Moment.OtherPressedReady)
        {
            PressReady(r.Other);
            r.RunUntil(r.Master, () => r.Master.Clock.readyState.oppPlayer, "the other's ready on the master");
        }
        var dropper = masterDrops ? r.Master : r.Other;

        r.SetOffline(dropper, true);
        r.RunUntil(() => RoomClients.Shown(dropper, u => u.popupNetworkError), "the network-error popup");
        if (moment == Moment.Registering)
        {
            registered.SetResult();
            Until(r, () => r.Master.Run(() => QXNWGameManager.I.MatchID) == "m-7", "the master's registration answered");
        }
        if (moment == Moment.OtherPressedReady)
        {
            PressReady(r.Master);
            r.RunUntil(r.Master, () => r.Master.RoomTimer.IsRoomTimeSet, "the room stamped");
        }
        r.Sim.Run(2_000);
        r.SetOffline(dropper, false);
        r.RunUntil(() => dropper.Run(() => dropper.Net.InRoom), "rejoined");
        Until(r, () => r.Pair.Both.All(c => c.Run(() => QXNWGameManager.I.MatchID) == "m-7"), "m-7 on both");
        // Time for a second registration or acceptance, had the rejoin set the room up again.
        Step(r, () => false, 1_000);

        // One registration, one acceptance: one escrow of each stake.
        Assert.Equal(["/playgame", "/joingame"], _server.Requests.Select(q => q.Target).Where(t => t is "/playgame" or "/joingame"));
        foreach (var c in r.Pair.Both)
        {
            var who = c == r.Master ? "master" : "other";
            Assert.Equal("m-7", c.Run(() => c.Net.RoomProperties[QXNetworkRoomTimer.MatchIDKey]));
            // One entity per player, the same ones bound before the loss.
            var players = c.Run(() => c.Host.World.FindAllActive<QXTestPlayer>());
            Assert.Equal(2, players.Count);
            Assert.Equal(["a1", "b1"], players.Select(p => p.ZEPUserInfo.UserID).Order());
            Assert.True(ReadyToPress(c) || c.Clock.IsGameStarted, $"{who}: the ready popup");
            Assert.False(RoomClients.Shown(c, u => u.m_popupSettingToken), $"{who}: the stake popup");
            Assert.False(RoomClients.Shown(c, u => u.popupNetworkError), $"{who}: the network-error popup");
        }

        // The resumed match starts from there, on one stamp.
        if (moment != Moment.OtherPressedReady)
            r.Pair.Both.ToList().ForEach(PressReady);
        r.RunUntil(() => r.Master.Clock.IsGameStarted && r.Other.Clock.IsGameStarted, "both matches started", 10_000);
        Assert.Equal(r.Master.Run(() => r.Master.RoomTimer.RoomStartTimestamp), r.Other.Run(() => r.Other.RoomTimer.RoomStartTimestamp));
        Assert.All(r.Pair.Both, c => Assert.Equal(2, c.Run(() => c.Host.World.FindAllActive<QXTestPlayer>().Count)));
    }

    private static void PressReady(GameClient c) => c.Run(() => RoomClients.Ui(c).popupReady!.m_BtnReady!.OnClick.Invoke());

    private static bool ReadyToPress(GameClient c) => RoomClients.Shown(c, u => u.popupReady);

    private static void Until(RoomClients r, Func<bool> condition, string what) =>
        Assert.True(Step(r, condition, 10_000), $"timed out waiting for {what}");

    // Runs the clients in steps of simulated time while real time passes (the game server answers in real time),
    // until the condition holds (true) or realMs have passed (false).
    private static bool Step(RoomClients r, Func<bool> condition, int realMs)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > realMs)
                return false;
            r.Sim.Run(20);
            Thread.Sleep(2);
        }
        return true;
    }
}
