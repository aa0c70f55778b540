using System.Diagnostics;
using Mortival.Engine;
using Mortival.Game.Tests.Server;
using Mortival.Game.Tests.Ui;

namespace Mortival.Game.Tests.Wager;

/// <summary>
/// The stake check's faucet and the menu's balance against the reference game server over real HTTP: GET VLM
/// answers in the not-enough popup (the grant, the balance, when the faucet gives again, or the refusal), and the
/// menu shows the server's balance after the grant, the stake and the payout.
/// </summary>
public sealed class StakeBalanceTests(ReferenceServer server) : IClassFixture<ReferenceServer>
{
    private const string Password = "pw-Correct-1";

    private static int s_names;

    private static string Name() => $"stake{Interlocked.Increment(ref s_names)}_{Guid.NewGuid().ToString("N")[..6]}";

    [Fact]
    public void GET_VLM_shows_the_grant_the_new_balance_and_when_the_faucet_gives_again_and_PLAY_then_starts_the_search()
    {
        var scene = SignedIn();
        var ui = scene.Ui;
        var check = ui.m_popupCheckBalance!;
        scene.Run(() => ui.popupMenu!.m_BtnQuickMatch!.Click());
        Assert.True(Until(scene, () => scene.Run(() => check.m_failedResulltPopup!.ActiveSelf)), "no balance reply");
        Assert.Equal((PopupCheckBalance.NotEnoughCoin, true, false), View(scene, check));
        Assert.Equal("0", Menu(scene));

        scene.Run(() => check.m_getTokenButton!.Click());
        Assert.Equal(PopupCheckBalance.GettingFreeToken, scene.Run(() => check.m_checkingText!.Text));
        Assert.True(scene.Run(() => check.m_checkingPopup!.ActiveSelf));
        Assert.True(Until(scene, () => scene.Run(() => check.m_failedResulltPopup!.ActiveSelf)), "no faucet reply");
        Assert.Equal(("You got 500 VLM: your balance is 500 VLM.\nThe faucet can be used again in 10 min.", false, true), View(scene, check));
        Assert.Equal(FAILED.NONE, check.m_reason);
        Assert.Equal("500", Menu(scene));

        scene.Run(() => check.m_playButton!.Click());
        Assert.True(Until(scene, () => scene.Run(() => ui.popupConnecting!.IsShown)), "the search did not start");
        Assert.False(scene.Run(() => check.IsShown && !check.IsHiding));
    }

    [Fact]
    public void GET_VLM_within_the_cooldown_shows_the_servers_refusal_with_its_wait_and_keeps_the_faucet_button()
    {
        var scene = SignedIn();
        var id = scene.Run(() => ZEPVelmorWalletUser.m_id!);
        // Granted once, then all of it moved to the wallet: nothing to stake, and the faucet not yet again.
        Ask(scene, h => h.UserFaucet(id));
        Ask(scene, h => h.UserWithdraw(id, 500));
        var check = scene.Ui.m_popupCheckBalance!;
        scene.Run(() => scene.Ui.OnPlayButtonClicked());
        Assert.True(Until(scene, () => scene.Run(() => check.m_failedResulltPopup!.ActiveSelf)), "no balance reply");

        scene.Run(() => check.m_getTokenButton!.Click());
        Assert.True(Until(scene, () => scene.Run(() => check.m_failedResulltPopup!.ActiveSelf)), "no faucet reply");
        Assert.Equal((PopupCheckBalance.NotEnoughCoin + "\nThe faucet can be used again in 10 min.", true, false), View(scene, check));
        Assert.Equal(FAILED.NOT_ENOUGH_COIN, check.m_reason);
        Assert.Equal("0", Menu(scene));
    }

    [Fact]
    public async Task The_menu_shows_the_servers_balance_after_the_stake_and_after_the_payout_that_waits_for_the_opponents_report()
    {
        var scene = SignedIn();
        var a = scene.Run(() => ZEPVelmorWalletUser.m_id!);
        Ask(scene, h => h.UserFaucet(a));
        using var opponent = server.Client();
        opponent.Do(h => h.UserSignUp(Name(), Password));
        var b = opponent.Do(() => ZEPVelmorWalletUser.GetUser(opponent.NextReply().Json, out _, false) ? ZEPVelmorWalletUser.m_id! : "");
        opponent.Do(h => h.UserFaucet(b));
        Assert.True(opponent.NextReply().Success);

        // The registration's reply reaches the stake popup, as its own request does once both players exist.
        var ui = scene.Ui;
        scene.Run(() =>
        {
            ZEPHandler.Instance.m_handleResultListener = ui.m_popupSettingToken!.HandleResultListener;
            ZEPHandler.Instance.UserPlaygame(GameConfig.GAMETYPE_ID, "", a, b, GameConfig.TOKEN_PER_MATCH);
        });
        Assert.True(Until(scene, () => Menu(scene) == "400"), $"the menu shows {Menu(scene)} after the stake");
        var match = scene.Run(() => QXNWGameManager.I.MatchID!);
        await server.AcceptMatchAsync(match, opponent.Do(() => GameConfig.GAMESERVER_TOKEN!));

        // This client reports first: the match stays open until the opponent's report.
        scene.Run(() => ui.m_popupTransferToken!.EndGame(a));
        Assert.True(Until(scene, () => scene.Run(() => QXNWGameManager.I.MatchID == null)), "no settlement reply");
        scene.Step(40);
        Assert.Equal("400", Menu(scene));
        opponent.Do(h => h.UserEndGame(match, a));
        Assert.True(opponent.NextReply().Success);
        Assert.True(Until(scene, () => Menu(scene) == "600"), $"the menu shows {Menu(scene)} after the payout");
    }

    // A solo client with the match interface, signed up on the reference server with an empty balance.
    private UiScene SignedIn()
    {
        var scene = new UiScene();
        scene.Run(() => GameServerSettings.Install(scene.Host.Context, new GameServerSettings(server.BaseUrl)));
        var reply = Ask(scene, h => h.UserSignUp(Name(), Password));
        Assert.True(scene.Run(() => ZEPVelmorWalletUser.GetUser(reply, out _, false)), reply);
        return scene;
    }

    // A request of the client's own, its reply taken here and not by any screen.
    private static string Ask(UiScene scene, Action<ZEPHandler> request)
    {
        string? reply = null;
        scene.Run(() =>
        {
            ZEPHandler.Instance.m_handleResultListener = (_, _, json) => reply = json;
            request(ZEPHandler.Instance);
        });
        Assert.True(Until(scene, () => reply != null), "no reply");
        scene.Run(() => ZEPHandler.Instance.m_handleResultListener = null);
        return reply!;
    }

    private static (string Reason, bool GetVlm, bool Play) View(UiScene scene, PopupCheckBalance check) => scene.Run(() =>
        (check.m_failedReasonText!.Text, check.m_getTokenButton!.SceneObject.ActiveSelf, check.m_playButton!.SceneObject.ActiveSelf));

    // The menu's label a frame later: it follows the account record each frame.
    private static string Menu(UiScene scene)
    {
        scene.Step();
        return scene.Run(() => scene.Ui.popupMenu!.m_LblCoin!.Text);
    }

    private static bool Until(UiScene scene, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > 10_000)
                return false;
            scene.Step();
            Thread.Sleep(2);
        }
        return true;
    }
}
