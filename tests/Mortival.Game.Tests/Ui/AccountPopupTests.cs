using Mortival.Engine;
using Mortival.Game.Tests.Server;

namespace Mortival.Game.Tests.Ui;

/// <summary>The account popup as the match scene lays it out, against the reference game server over real HTTP:
/// the account read, the faucet and its reply, the notices, sign-out, and a server that cannot be reached.</summary>
public sealed class AccountPopupTests(ReferenceServer server) : IClassFixture<ReferenceServer>
{
    private static int s_names;

    /// <summary>A client with a canvas, the notice bar and the account popup (hidden).</summary>
    private sealed class AccountScreen
    {
        public AccountScreen(TestClient client)
        {
            Client = client;
            var host = client.Host;
            Popup = host.Run(() =>
            {
                var screen = host.Context.Service<Screen>();
                (screen.Width, screen.Height) = (1280, 720);
                host.World.Add(NoticeBarTemplate.Build());
                var canvas = UiKit.Canvas("UI", 10);
                var popup = AccountPopupLayout.Build(canvas);
                host.World.Add(canvas);
                return popup;
            });
            host.Step(1f / 60);
        }

        public TestClient Client { get; }
        public ZEPUserInfoPopup Popup { get; }
        public PopupZEPUserInfo Info => Popup.m_userInfoPopup!.GetComponent<PopupZEPUserInfo>()!;

        public (bool Checking, bool Failed, bool Info) Panels =>
            (Popup.m_checkingPopup!.ActiveSelf, Popup.m_failedResulltPopup!.ActiveSelf, Popup.m_userInfoPopup!.ActiveSelf);

        public string Status => Popup.m_statusText!.Text;

        /// <summary>The notice bar's text while a notice shows, else null.</summary>
        public string? Notice => Client.Do(() => QXInformUI.I is { } bar && bar.SceneObject.ActiveSelf ? bar.m_text!.Text : null);

        public void Show()
        {
            Client.Do(Popup.Show);
            Client.Host.RunFor(0.3); // past the show clip
        }

        /// <summary>Presses and releases a button as a player does; <paramref name="whileHeld"/> runs between the
        /// two frames, so the release's click is handled before anything it started can resume.</summary>
        public void Press(Button button, Action? whileHeld = null)
        {
            var at = Client.Do(() => RectTransform.Of(button.SceneObject).GetScreenCenter());
            var input = Client.Host.Context.Service<Input>();
            input.QueuePointer(PointerPhase.Down, 0, at);
            Client.Host.Step(1f / 60);
            if (whileHeld != null)
                Client.Do(whileHeld);
            input.QueuePointer(PointerPhase.Up, 0, at);
            Client.Host.Step(1f / 60);
        }

        public bool WaitFor(Func<bool> condition) => Client.StepUntil(condition);
    }

    private static string SignUp(TestClient client)
    {
        var name = $"acct{Interlocked.Increment(ref s_names)}_{Guid.NewGuid().ToString("N")[..6]}";
        client.Do(h => h.UserSignUp(name, "pw-Correct-1"));
        var reply = client.NextReply();
        Assert.True(client.Do(() => ZEPVelmorWalletUser.GetUser(reply.Json, out _, false)), reply.Json);
        return name;
    }

    [Fact]
    public void The_popup_reads_the_account_and_a_faucet_reply_updates_the_balance_or_tells_the_servers_refusal()
    {
        using var client = server.Client();
        var name = SignUp(client);
        var s = new AccountScreen(client);
        // Wallet balances an earlier read left in the record: neither the account read nor the faucet changes them.
        client.Do(() => (ZEPVelmorWalletUser.m_bc_vlm, ZEPVelmorWalletUser.m_bc_eth) = ("7.5", "0.25"));

        s.Show();
        Assert.Equal((true, false, false), s.Panels);
        Assert.Equal(ZEPUserInfoPopup.GettingInformation, s.Status);
        Assert.True(s.WaitFor(() => s.Panels == (false, false, true)), "the account never showed");
        Assert.Equal(name, s.Info.userNameText!.Text);
        Assert.Equal("0", s.Info.userIngameBalanceText!.Text);
        Assert.Equal(("7.5", "0.25"), (s.Info.userVLMBlanceText!.Text, s.Info.userETHBalanceText!.Text));

        s.Press(s.Info.m_getFreeZEPToken!);
        Assert.Equal(ZEPUserInfoPopup.GettingFreeToken, s.Status);
        Assert.Equal((true, false, true), s.Panels); // the account stays beneath the checking panel
        Assert.True(s.WaitFor(() => !s.Panels.Checking), "no faucet reply");
        Assert.Equal(ZEPUserInfoPopup.FaucetSuccess, s.Notice);
        Assert.Equal("500", s.Info.userIngameBalanceText.Text);
        Assert.Equal(500f, client.Do(() => ZEPVelmorWalletUser.m_balance));
        Assert.Equal(("7.5", "0.25"), (s.Info.userVLMBlanceText.Text, s.Info.userETHBalanceText.Text));

        // A second request within the cooldown: the server's text on the notice bar, the balance kept.
        s.Press(s.Info.m_getFreeZEPToken!);
        Assert.True(s.WaitFor(() => !s.Panels.Checking), "no second faucet reply");
        Assert.StartsWith("The faucet can be used again in", s.Notice);
        Assert.Equal("500", s.Info.userIngameBalanceText.Text);
        Assert.Equal((false, false, true), s.Panels);

        s.Press(s.Info.m_withdrawButton!);
        Assert.Equal(ZEPUserInfoPopup.FeatureNotAvailable, s.Notice);
    }

    [Theory]
    [InlineData("", "-")]
    [InlineData("0x12ab", "0x12ab")]
    [InlineData("0x52908400098527886E0F7030069857D2E4169EE7", "0x5290840009…D2E4169EE7")]
    public void The_info_panel_shows_a_missing_value_as_a_dash_and_a_long_wallet_address_by_its_ends(string address, string shown)
    {
        var scene = new WidgetScene();
        var info = scene.Run(() =>
        {
            var panel = new SceneObject("Info").AddComponent<PopupZEPUserInfo>();
            panel.userAddressText = new SceneObject("Address", panel.SceneObject).AddComponent<Label>();
            panel.userAddress = address;
            return panel;
        });
        scene.Add(info.SceneObject);
        Assert.Equal(shown, info.userAddressText!.Text);
        Assert.Equal(address, info.userAddress);
    }

    [Fact]
    public void Showing_again_wires_each_button_once_and_a_reply_after_closing_reaches_nothing()
    {
        using var client = server.Client();
        SignUp(client);
        var s = new AccountScreen(client);
        for (var i = 0; i < 2; i++)
        {
            s.Show();
            Assert.True(s.WaitFor(() => s.Panels.Info), "the account never showed");
            s.Press(s.Info.m_closeButton!);
            Assert.Null(client.Handler.m_handleResultListener);
        }
        s.Show();
        Assert.True(s.WaitFor(() => s.Panels.Info));
        foreach (var button in new[] { s.Info.m_getFreeZEPToken!, s.Info.m_withdrawButton!, s.Info.m_depositButton!, s.Info.m_signOut!, s.Info.m_closeButton! })
            Assert.Equal(1, button.OnClick.Count);

        // Closed while the faucet request runs: the reply changes nothing.
        s.Press(s.Info.m_getFreeZEPToken!);
        s.Client.Do(s.Popup.Hide);
        client.Settle();
        Assert.Equal(0f, client.Do(() => ZEPVelmorWalletUser.m_balance));
        Assert.True(s.Panels.Checking);
        Assert.Null(s.Notice);
    }

    [Fact]
    public void Sign_out_abandons_the_request_in_flight_and_loads_the_login_scene()
    {
        using var client = server.Client();
        SignUp(client);
        var s = new AccountScreen(client);
        client.Do(() => client.Host.World.RegisterScene(ZEPUserInfoPopup.LoginScene, w => w.Create("Login")));
        s.Show();
        Assert.True(s.WaitFor(() => s.Panels.Info));

        // The faucet is asked while the sign-out button is held: however fast the server answers, the click comes
        // first in the next frame, so the request is in flight when the player signs out.
        s.Press(s.Info.m_signOut!, whileHeld: s.Popup.GetFreeToken);
        client.Host.Step(1f / 60); // the login scene loads at the start of the next frame
        Assert.Equal(ZEPUserInfoPopup.LoginScene, client.Do(() => client.Host.World.ActiveScene));
        Assert.Equal(0, client.Do(() => client.Host.Context.Routines.Count));
        client.Host.RunFor(0.5);
        Assert.Equal(0f, client.Do(() => ZEPVelmorWalletUser.m_balance));
    }

    [Fact]
    public void An_unreachable_server_shows_only_the_failed_panel_and_a_retry_checks_again_with_the_status_kept()
    {
        using var client = new TestClient("http://127.0.0.1:1/api/");
        var s = new AccountScreen(client);
        s.Show();
        Assert.True(s.WaitFor(() => s.Panels.Failed), "no failure shown");
        Assert.Equal((false, true, false), s.Panels);
        Assert.Equal(ZEPUserInfoPopup.NetworkError, s.Popup.m_failedReasonText!.Text);

        s.Press(s.Popup.m_failedResulltPopup!.FindChild("Retry")!.GetComponent<Button>()!);
        Assert.Equal((true, false, false), s.Panels);
        Assert.Equal(ZEPUserInfoPopup.GettingInformation, s.Status);
        Assert.True(s.WaitFor(() => s.Panels.Failed), "no failure after the retry");
    }
}
