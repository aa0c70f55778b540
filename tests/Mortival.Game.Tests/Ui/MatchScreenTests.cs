using Mortival.Game.Tests.Audio;
using Mortival.Game.Tests.Match.Support;
using Mortival.Game.Tests.Server;
using Mortival.Testing;

namespace Mortival.Game.Tests.Ui;

/// <summary>Two clients with the real interface through one match: the players fill their widgets, the start puts
/// both screens in match mode with the HUD, and the finish shows each its own outcome and settles the same winner.</summary>
public sealed class MatchScreenTests : IAsyncLifetime
{
    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _server.Reply = _ => new CannedReply(Body: """{"error":false,"data":"ok"}""");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void A_match_fills_the_widgets_shows_the_hud_and_ends_in_each_clients_own_result()
    {
        using var m = Pairs.Room(new TwoClientsOptions
        {
            Templates = w => RecordingAudioBackend.On(w.Context),
            Setup = c => c.Run(() =>
            {
                GameServerSettings.Install(c.Host.Context, new GameServerSettings(_server.Address));
                MatchInterface.Build(c.Host.World, c.Caller);
            }),
        });
        m.SpawnPlayers();
        // The opponent's name is decoded after its widgets are bound at its creation; its first frame binds again.
        m.Run(100);
        QXUIHandler Ui(GameClient c) => c.Run(() => c.Caller.m_uiHandler!);
        foreach (var (c, mine, theirs) in new[] { (m.Master, "alice", "bob"), (m.Other, "bob", "alice") })
        {
            var ui = Ui(c);
            Assert.Equal((mine, theirs), c.Run(() => (ui.popupReady!.uiPlayer!.lblName!.Text, ui.popupReady.uiOpponent!.lblName!.Text)));
            Assert.Same(m.Local(c), c.Run(() => ui.popupHud!.uiPlayer!.Player));
            Assert.Same(ui.popupHud!.uiHatter, m.Opp(c)!.UIInfo);
        }

        m.StartMatch();
        m.Run(300);
        foreach (var c in m.Both)
            Assert.True(c.Run(() => Ui(c).popupHud!.IsShown && !Ui(c).popupMenu!.IsShown && Ui(c).m_exitButton!.ActiveSelf));

        foreach (var c in m.Both)
            c.Run(() => QXNWGameManager.I.MatchID = "m-9");
        m.Credit(2, 0); // alice's two kills
        m.Run(300);
        foreach (var c in m.Both)
            c.Run(() => c.Clock.StartRoutine(c.Clock.FinishGame()));
        m.Run(1500);
        Assert.False(m.Master.Run(() => Ui(m.Master).popupResult!.IsShown), "the result waits 2 s");
        m.Run(1000);

        Assert.Equal((MatchResult.Win, "alice_a1"), m.Master.Run(() => (Ui(m.Master).popupResult!.resultGame, Ui(m.Master).popupResult!.m_LblWinerName!.Text)));
        Assert.Equal((MatchResult.Lose, "alice_a1"), m.Other.Run(() => (Ui(m.Other).popupResult!.resultGame, Ui(m.Other).popupResult!.m_LblWinerName!.Text)));
        Assert.True(SpinWait.SpinUntil(() => { m.Run(20); return _server.Requests.Count(q => q.Target == "/endgame") == 2; }, 10_000));
        Assert.All(_server.Requests.Where(q => q.Target == "/endgame"), r => Assert.Equal([new("gameId", "m-9"), new("winner", "a1")], r.Form));
    }
}
