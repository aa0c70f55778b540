using Mortival.Engine;
using Mortival.Game.Tests.Server;
using Mortival.Relay;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match.Support;

/// <summary>
/// Two clients in a match of three standing zombies on the real relay (in memory, or in this process on loopback
/// UDP), of which only one, the reporter, has the match interface and a game server to report to (a recording
/// server that answers every request with success). The kills are played one at a time; the reporter's result
/// is then checked as its player sees it and as the game server is told.
/// </summary>
internal sealed class ReportingPair : IAsyncDisposable
{
    public const string MatchId = "m-1";

    private static readonly LevelTemplates.Entry[] Slots =
    [
        new(0.5f, 1, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 60f),
        new(0.5f, 2, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 60f),
        new(0.5f, 3, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 60f),
    ];

    private readonly RelayServer? _relay;

    private ReportingPair(RecordingServer server, TransportKind transport, bool reporterIsMaster, ILogSink? reporterLog)
    {
        Server = server;
        _relay = transport == TransportKind.Udp ? new RelayServer() : null;
        var udp = _relay != null ? ("127.0.0.1", _relay.Start(0)) : ((string, int)?)null;
        var made = 0;
        QXUIHandler? ui = null;
        Match = Pairs.Match(Slots, masterLog: reporterIsMaster ? reporterLog : null, otherLog: reporterIsMaster ? null : reporterLog, udpRelay: udp, setup: c =>
        {
            if ((made++ == 0) != reporterIsMaster)
                return;
            c.Run(() =>
            {
                GameServerSettings.Install(c.Host.Context, new GameServerSettings(server.Address));
                ui = MatchInterface.Build(c.Host.World, c.Caller);
            });
        });
        Ui = ui!;
        (Reporter, Rival) = reporterIsMaster ? (Match.Master, Match.Other) : (Match.Other, Match.Master);
        Reporter.Run(() => QXNWGameManager.I.MatchID = MatchId);
        (Me, Them) = (Match.Local(Reporter)!, Match.Opp(Reporter)!);
    }

    public static async Task<ReportingPair> StartAsync(TransportKind transport, bool reporterIsMaster, ILogSink? reporterLog = null)
    {
        var server = await RecordingServer.StartAsync();
        server.Reply = _ => new CannedReply(Body: """{"error":false,"data":"ok"}""");
        return new ReportingPair(server, transport, reporterIsMaster, reporterLog);
    }

    public RecordingServer Server { get; }
    public TwoClients Match { get; }
    public GameClient Reporter { get; }
    public GameClient Rival { get; }
    public QXUIHandler Ui { get; }

    /// <summary>The reporter's own player and the rival, as the reporter holds them.</summary>
    public QXTestPlayer Me { get; }
    public QXTestPlayer Them { get; }

    /// <summary>The reporter's kills, then the rival's, one slot each, one at a time: <paramref name="kill"/> makes
    /// the shooter's kill of the slot's zombie, and each is credited on both clients before the next.</summary>
    public void Play(int reporterKills, int rivalKills, Action<GameClient, QXZombieSpawn> kill)
    {
        var index = 0;
        foreach (var (shooter, kills) in new[] { (Reporter, reporterKills), (Rival, rivalKills) })
        {
            for (var k = 0; k < kills; k++, index++)
            {
                var slot = index;
                Match.WaitForZombie(slot);
                kill(shooter, Match.Slot(shooter, slot));
                Match.RunUntil(() => Match.Both.All(c => Match.Slot(c, slot).IsEnded), $"kill {slot} credited on both");
            }
        }
    }

    /// <summary>The reporter's outcome, what its player sees (the HUD's two counts, the result dialog) and the one
    /// settlement the game server is told.</summary>
    public void AssertResult(MatchResult result, int ownScore, int rivalScore, string winnerId)
    {
        var outcome = Reporter.Clock.Outcome!;
        Assert.Equal((result, ownScore, rivalScore), (outcome.Result, outcome.PlayerScore, outcome.OpponentScore));
        Assert.Same(result == MatchResult.Lose ? Them : Me, outcome.Winner);
        Assert.Equal(winnerId, outcome.WinnerID);

        var hud = Ui.popupHud!;
        Assert.Equal((ownScore.ToString(), rivalScore.ToString()), Reporter.Run(() => (hud.uiPlayer!.lblScore!.Text, hud.uiHatter!.lblScore!.Text)));
        var popup = Ui.popupResult!;
        Assert.Equal(result, popup.resultGame);
        Assert.Equal((result == MatchResult.Lose ? rivalScore : ownScore).ToString(), popup.m_LblWinerScore!.Text);

        Assert.True(SpinWait.SpinUntil(() => { Match.Run(20); return Server.Requests.Count > 0; }, 10_000), "no settlement request");
        var request = Assert.Single(Server.Requests);
        Assert.Equal("/endgame", request.Target);
        Assert.Equal([new("gameId", MatchId), new("winner", winnerId)], request.Form);
    }

    public async ValueTask DisposeAsync()
    {
        Match.Dispose();
        _relay?.Dispose();
        await Server.DisposeAsync();
    }
}
