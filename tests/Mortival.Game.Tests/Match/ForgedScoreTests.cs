using Mortival.Game.Tests.Match.Support;
using Mortival.Game.Tests.Server;
using Mortival.Relay;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match;

/// <summary>
/// A patched opponent that rewrites the "score" properties at the finish (its own to 999, the honest player's to
/// 0) through its own realtime client and the real relay (in memory, or on loopback UDP): the honest client still
/// shows, decides and reports the result of the kills it credited itself, and logs the forged values once each.
/// </summary>
public sealed class ForgedScoreTests : IAsyncLifetime
{
    private const int Forged = 999;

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
    // the relay's transport; who cheats; the kills the honest player and the cheater made; the honest client's
    // result and the winner it reports ("honest", "cheater" or the draw's "null")
    [InlineData(TransportKind.Memory, Side.Other, 2, 1, MatchResult.Win, "honest")]
    [InlineData(TransportKind.Memory, Side.Master, 2, 1, MatchResult.Win, "honest")]
    [InlineData(TransportKind.Memory, Side.Other, 1, 1, MatchResult.Draw, "null")]
    [InlineData(TransportKind.Memory, Side.Master, 1, 2, MatchResult.Lose, "cheater")]
    [InlineData(TransportKind.Udp, Side.Other, 2, 1, MatchResult.Win, "honest")]
    public void A_forged_score_property_changes_nothing_the_honest_client_shows_decides_or_reports(
        TransportKind transport, Side cheats, int honestKills, int cheaterKills, MatchResult result, string winner)
    {
        var log = new RecordingLogSink();
        var honestIsMaster = cheats == Side.Other;
        QXUIHandler? ui = null;
        var made = 0;
        using var relay = transport == TransportKind.Udp ? new RelayServer() : null;
        var udp = relay != null ? ("127.0.0.1", relay.Start(0)) : ((string, int)?)null;
        using var m = Pairs.Match(Slots, masterLog: honestIsMaster ? log : null, otherLog: honestIsMaster ? null : log, udpRelay: udp, setup: c =>
        {
            // Only the honest client has the interface and a game server to report to.
            if ((made++ == 0) != honestIsMaster)
                return;
            c.Run(() =>
            {
                GameServerSettings.Install(c.Host.Context, new GameServerSettings(_server.Address));
                ui = MatchInterface.Build(c.Host.World, c.Caller);
            });
        });
        var (honest, cheater) = honestIsMaster ? (m.Master, m.Other) : (m.Other, m.Master);
        honest.Run(() => QXNWGameManager.I.MatchID = "m-1");
        var (me, them) = (m.Local(honest)!, m.Opp(honest)!);

        // The kills, one at a time, each decided by its shooter and credited on both clients.
        var slot = 0;
        foreach (var (shooter, kills) in new[] { (honest, honestKills), (cheater, cheaterKills) })
        {
            for (var k = 0; k < kills; k++, slot++)
            {
                var index = slot;
                var decision = shooter == m.Master ? QXNetworkEntity.MASTER_CLIENT : QXNetworkEntity.CLIENT;
                shooter.Run(() => m.Slot(shooter, index).View!.RPC(nameof(QXZombieSpawn.DieByRPC), RpcTarget.AllBuffered, decision));
                m.RunUntil(() => m.Both.All(c => m.Slot(c, index).IsEnded), $"kill {index} credited on both");
            }
        }
        m.Run(300);
        Assert.Equal((honestKills, cheaterKills), honest.Run(() => (me.ScoreProperty, them.ScoreProperty)));
        Assert.Equal(0, log.Count("[QXTestPlayer]"));

        // The patch: at its finish the cheater rewrites both players' "score" properties. The device clocks run
        // ahead to the finish (the kills are in).
        m.Sim.WallClockRate = 60;
        m.RunUntil(() => cheater.Clock.IsGameFinished, "the cheater's finish", 10_000);
        cheater.Run(() =>
        {
            QXNWGameManager.I.OppPlayer!.PPlayer!.SetCustomProperty(QXTestPlayer.ScoreKey, 0);
            QXNWGameManager.I.LocalPlayer!.PPlayer!.SetCustomProperty(QXTestPlayer.ScoreKey, Forged);
        });
        m.RunUntil(() => honest.Clock.Outcome != null, "the honest client's result", 5_000);
        // The relay lets a member write "score" on another (the kill handlers do), so the forgery arrives; the honest
        // client saw it and kept its own counts.
        Assert.Equal((0, Forged), honest.Run(() => (me.ScoreProperty, them.ScoreProperty)));

        var outcome = honest.Clock.Outcome!;
        Assert.Equal((result, honestKills, cheaterKills), (outcome.Result, outcome.PlayerScore, outcome.OpponentScore));
        Assert.Same(result == MatchResult.Lose ? them : me, outcome.Winner);
        var expectedId = winner switch
        {
            "honest" => me.ZEPUserInfo.UserID,
            "cheater" => them.ZEPUserInfo.UserID,
            _ => "null",
        };
        Assert.Equal(expectedId, outcome.WinnerID);

        // What the player sees: the HUD's two counts and the result dialog.
        var hud = ui!.popupHud!;
        Assert.Equal((honestKills.ToString(), cheaterKills.ToString()), honest.Run(() => (hud.uiPlayer!.lblScore!.Text, hud.uiHatter!.lblScore!.Text)));
        var popup = ui.popupResult!;
        Assert.Equal(result, popup.resultGame);
        Assert.Equal((result == MatchResult.Lose ? cheaterKills : honestKills).ToString(), popup.m_LblWinerScore!.Text);

        // What the game server is told.
        Assert.True(SpinWait.SpinUntil(() => { m.Run(20); return _server.Requests.Count > 0; }, 10_000), "no settlement request");
        var request = Assert.Single(_server.Requests);
        Assert.Equal("/endgame", request.Target);
        Assert.Equal([new("gameId", "m-1"), new("winner", expectedId)], request.Form);

        // Each forged value is logged once, however many frames it stood.
        Assert.Equal(1, log.Count($"[QXTestPlayer] \"score\" property of {me.PPlayer!.NickName} reads 0"));
        Assert.Equal(1, log.Count($"[QXTestPlayer] \"score\" property of {them.PPlayer!.NickName} reads {Forged}"));
        Assert.Equal(2, log.Count("[QXTestPlayer]"));
    }
}
