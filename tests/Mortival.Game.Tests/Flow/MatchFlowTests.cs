using System.Diagnostics;
using Mortival.Engine;
using Mortival.Game.Tests.Server;
using Mortival.Game.Tests.Ui;
using Mortival.Testing;

namespace Mortival.Game.Tests.Flow;

/// <summary>
/// The match scene "IngameScene" as the game loads it (core, room state machine, interface, notice bar) on a
/// client of an in-memory relay, against a recording game server over real HTTP: Play through the search, the
/// no-room popup, retry and exit.
/// </summary>
public sealed class MatchFlowTests : IAsyncLifetime
{
    private RecordingServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RecordingServer.StartAsync();
        _server.Reply = r => new CannedReply(Body: r.Target.StartsWith("/get-balance", StringComparison.Ordinal)
            ? """{"error":false,"data":500}"""
            : """{"error":false,"data":{"username":"ann","_id":"u1","deposit":500}}""");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Play_searches_shows_no_room_creates_on_retry_waits_and_exit_brings_back_a_fresh_menu_that_can_create_the_room_again()
    {
        using var sim = new SimulatedClients();
        var host = LoadMatchScene(sim);
        QXUIHandler Ui() => host.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!);
        var first = Ui();
        var net = host.Run(() => NetworkService.Of(host.Context));
        Assert.True(Until(sim, () => host.Run(() => net.IsConnectedAndReady)), "connected");
        Assert.True(host.Run(() => first.popupMenu!.IsShown && first.m_quickMatchButton!.ActiveSelf && !first.m_exitButton!.ActiveSelf));
        Assert.Equal("ann_u1", host.Run(() => net.NickName));

        host.Run(() => first.popupMenu!.m_BtnQuickMatch!.Click());
        Assert.True(Until(sim, () => host.Run(() => first.popupConnecting!.IsShown)), "the search");
        Assert.True(host.Run(() => !first.m_quickMatchButton!.ActiveSelf && first.m_exitButton!.ActiveSelf));
        // No room: the no-room popup about 3 s later; its retry creates ann's room.
        var searched = sim.Elapsed;
        Assert.True(Until(sim, () => host.Run(() => first.popupNotFound!.IsShown)), "the no-room popup");
        Assert.InRange(sim.Elapsed - searched, 2_900, 3_500);
        host.Run(() => first.popupNotFound!.m_BtnRetry!.Click());
        Assert.Equal("Creating room", host.Run(() => first.popupConnecting!.OverrideConnecting));
        Assert.True(Until(sim, () => host.Run(() => net.InRoom)), "ann's room");
        Assert.Equal(("ann", QXNetworkManagerBase.WaitingText), host.Run(() => (net.CurrentRoom!.Name, first.popupConnecting!.OverrideConnecting)));

        // Exit from the waiting popup: the client leaves the relay and the match scene loads afresh, in menu mode.
        host.Run(() => first.popupConnecting!.m_BtnClose!.Click());
        Assert.False(host.Run(() => net.InRoom));
        Assert.True(Until(sim, () => Ui() != first && host.Run(() => Ui().popupMenu!.IsShown)), "a fresh menu");
        Assert.True(host.Run(() => !Ui().popupConnecting!.IsShown && Ui().m_quickMatchButton!.ActiveSelf));

        // Exit left the room for good (not only the link), so the room named after ann is free again at once.
        var second = Ui();
        Assert.True(Until(sim, () => host.Run(() => net.IsConnectedAndReady)), "connected again");
        sim.Run(1_500); // past the empty room's time-to-live
        host.Run(() => second.OnPlayButtonClicked());
        Assert.True(Until(sim, () => host.Run(() => second.popupNotFound!.IsShown)), "the no-room popup again");
        host.Run(() => second.popupNotFound!.m_BtnRetry!.Click());
        Assert.True(Until(sim, () => host.Run(() => net.InRoom)), "ann's room again");
        Assert.True(host.Run(() => Ui() == second && net.CurrentRoom!.Name == "ann"));
    }

    [Fact]
    public void With_autoPlay_set_the_scene_presses_Play_by_itself_once_and_clears_the_flag()
    {
        using var sim = new SimulatedClients();
        var host = LoadMatchScene(sim, autoPlay: true);
        QXUIHandler Ui() => host.Run(() => QXNetWorkClassCaller.I!.m_uiHandler!);
        var first = Ui();
        // Play without a press: the stake notice, the balance check and, as the balance covers the stake, the search.
        Assert.True(Until(sim, () => host.Run(() => first.popupConnecting!.IsShown)), "the search");
        Assert.False(host.Run(() => GameConfig.autoPlay));
        Assert.Single(_server.Requests, r => r.Target.StartsWith("/get-balance", StringComparison.Ordinal));
        Assert.Equal("The stake for the match is 100 VLM", host.Run(() => QXInformUI.I!.m_text!.Text));

        // Cleared, so the scene loaded on exit waits at its menu for a press.
        host.Run(() => first.popupConnecting!.m_BtnClose!.Click());
        Assert.True(Until(sim, () => Ui() != first && host.Run(() => Ui().popupMenu!.IsShown)), "a fresh menu");
        sim.Run(1_000);
        Assert.True(host.Run(() => !Ui().popupConnecting!.IsShown && !Ui().m_popupCheckBalance!.IsShown));
        Assert.Single(_server.Requests, r => r.Target.StartsWith("/get-balance", StringComparison.Ordinal));
    }

    // One client signed in as ann, at the match scene.
    private HeadlessHost LoadMatchScene(SimulatedClients sim, bool autoPlay = false)
    {
        var host = sim.AddHost(16);
        host.Run(() =>
        {
            GameServerSettings.Install(host.Context, new GameServerSettings(_server.Address));
            host.Context.Settings.SetString(ZEPHandler._username, "ann");
            host.Context.Settings.SetString(ZEPHandler._user_id, "u1");
            NetworkService.Of(host.Context).Attach(sim.NewRealtimeClient());
            MatchTemplates.Register(host.World, Match.Support.ZombieTestRig.Provider);
            IngameScene.Register(host.World);
            GameConfig.autoPlay = autoPlay;
            host.World.LoadScene(IngameScene.Name);
        });
        return host;
    }

    private static bool Until(SimulatedClients sim, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 10_000)
                return false;
            sim.Run(16);
            Thread.Sleep(1);
        }
        return true;
    }
}
