using Mortival.Game.Tests.Match.Support;
using Mortival.Game.Tests.Server;
using Mortival.Relay;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>
/// A player leaves the room in the middle of the match (as the exit button does: the room first, then the link):
/// the relay destroys his player entity on the client that stays, whose match still runs to its end on the points
/// it credited both players, and that client shows, decides and reports the result those points give.
/// </summary>
public sealed class QuitterScoreTests : IAsyncLifetime
{
    private static readonly LevelTemplates.Entry[] Slots =
    [
        new(0.5f, 1, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 60f),
        new(0.5f, 2, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 60f),
        new(0.5f, 3, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 60f),
    ];

    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":"ok"}""");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public enum Side { Master, Other }

    [Theory]
    // the relay's transport; who quits; the kills of the one who stays and of the quitter; the stayer's result
    [InlineData(TransportKind.Memory, Side.Other, 1, 2, MatchResult.Lose)]
    [InlineData(TransportKind.Memory, Side.Master, 1, 2, MatchResult.Lose)]
    [InlineData(TransportKind.Memory, Side.Other, 2, 1, MatchResult.Win)]
    [InlineData(TransportKind.Udp, Side.Master, 1, 2, MatchResult.Lose)]
    public void The_match_of_a_player_who_quits_ends_on_the_points_he_had(TransportKind transport, Side quits, int stayerKills, int quitterKills, MatchResult result)
    {
        var stayerIsMaster = quits == Side.Other;
        QXUIHandler? ui = null;
        var made = 0;
        using var relay = transport == TransportKind.Udp ? new RelayServer() : null;
        var udp = relay != null ? ("127.0.0.1", relay.Start(0)) : ((string, int)?)null;
        using var m = Pairs.Match(Slots, udpRelay: udp, setup: c =>
        {
            // Only the one who stays has the interface and a game server to report to.
            if ((made++ == 0) != stayerIsMaster)
                return;
            c.Run(() =>
            {
                GameServerSettings.Install(c.Host.Context, new GameServerSettings(_server.Address));
                ui = MatchInterface.Build(c.Host.World, c.Caller);
            });
        });
        var (stayer, quitter) = stayerIsMaster ? (m.Master, m.Other) : (m.Other, m.Master);
        stayer.Run(() => QXNWGameManager.I.MatchID = "m-1");
        var (me, them) = (m.Local(stayer)!, m.Opp(stayer)!);
        var quitterId = them.ZEPUserInfo.UserID;

        // The kills, one at a time, each a crosshair head shot credited on both clients.
        var slot = 0;
        foreach (var (shooter, kills) in new[] { (stayer, stayerKills), (quitter, quitterKills) })
        {
            for (var k = 0; k < kills; k++, slot++)
            {
                var index = slot;
                m.WaitForZombie(index);
                Pairs.KillCall(shooter, m.Slot(shooter, index));
                m.RunUntil(() => m.Both.All(c => m.Slot(c, index).IsEnded), $"kill {index} credited on both");
            }
        }
        Assert.Equal((stayerKills, quitterKills), stayer.Run(() => (me.GetScore(), them.GetScore())));

        // He leaves: the room first, then the link. His entity goes on the client that stays.
        quitter.Run(() => Assert.True(quitter.Net.LeaveRoom()));
        m.RunUntil(() => stayer.Run(() => !them.IsAlive()), "the quitter's entity destroyed");
        quitter.Run(quitter.Net.Disconnect);
        m.Sim.Remove(quitter.Host);

        // The device clock runs ahead to the finish.
        m.Sim.WallClockRate = 60;
        m.RunUntil(() => stayer.Clock.Outcome != null, "the stayer's result", 10_000);
        var outcome = stayer.Clock.Outcome!;
        Assert.Equal((result, stayerKills, quitterKills), (outcome.Result, outcome.PlayerScore, outcome.OpponentScore));
        Assert.Same(result == MatchResult.Lose ? them : me, outcome.Winner);
        var expectedId = result == MatchResult.Lose ? quitterId : me.ZEPUserInfo.UserID;
        Assert.Equal(expectedId, outcome.WinnerID);
        Assert.Equal((stayerKills.ToString(), quitterKills.ToString()),
            stayer.Run(() => (ui!.popupHud!.uiPlayer!.lblScore!.Text, ui.popupHud.uiHatter!.lblScore!.Text)));
        Assert.Equal(result, ui!.popupResult!.resultGame);
        Assert.Equal(Math.Max(stayerKills, quitterKills).ToString(), ui.popupResult.m_LblWinerScore!.Text);

        // What the game server is told.
        Assert.True(SpinWait.SpinUntil(() => { m.Run(20); return _server.Requests.Count > 0; }, 10_000), "no settlement request");
        var request = Assert.Single(_server.Requests);
        Assert.Equal("/endgame", request.Target);
        Assert.Equal([new("gameId", "m-1"), new("winner", expectedId)], request.Form);

        // The next match scene starts without him.
        stayer.Run(() =>
        {
            stayer.Host.World.RegisterScene("Next", _ => { });
            stayer.Host.World.LoadScene("Next");
        });
        m.Run(100);
        Assert.Null(m.Opp(stayer));
    }
}
