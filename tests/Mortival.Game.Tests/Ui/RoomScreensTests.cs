using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Ui;

/// <summary>The flow controller and the room state machine: the search it starts, the popups the machine opens
/// through it, and a retry the machine accepts.</summary>
public sealed class RoomScreensTests
{
    private static TwoClients Clients() => Pairs.Room(new TwoClientsOptions
    {
        Join = false,
        Setup = c => c.Run(() =>
        {
            MatchSceneCore.AddNetworkManager(c.Caller);
            // Without a game server, and so without the wager popups (they have their own tests).
            MatchInterface.Build(c.Host.World, c.Caller).m_popupSettingToken = null;
        }),
    });

    [Fact]
    public void The_search_joins_the_open_room_and_the_machine_opens_the_ready_dialog_through_the_controller()
    {
        using var m = Clients();
        var ui = m.Other.Run(() => m.Other.Caller.m_uiHandler!);
        m.Other.Run(ui.ShowWaitingPopup);
        Assert.True(m.Other.Run(() => ui.popupConnecting!.IsShown));
        m.RunUntil(() => m.Other.Run(() => m.Other.Net.InRoom), "joined");
        m.Run(300);
        Assert.True(m.Other.Run(() => ui.popupReady!.IsShown && !ui.popupConnecting!.IsShown));

        // The ready button reaches the machine's Ready: its call travels to both clients.
        m.Other.Run(() => ui.popupReady!.m_BtnReady!.Click());
        Assert.False(m.Other.Run(() => ui.popupReady!.m_BtnReady!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_retry_the_machine_accepts_hides_the_no_room_popup_and_says_creating_room_until_the_room_is_there()
    {
        using var m = Clients();
        var ui = m.Other.Run(() => m.Other.Caller.m_uiHandler!);
        m.Other.Run(() =>
        {
            ZEPVelmorWalletUser.m_userName = "bob";
            ui.Waitting();
            ui.popupNotFound!.Show();
            ui.popupNotFound.m_BtnRetry!.Click();
        });
        (bool, bool, string) Screen() => m.Other.Run(() => (ui.popupNotFound!.IsShown && !ui.popupNotFound.IsHiding, ui.popupConnecting!.IsShown, ui.popupConnecting.OverrideConnecting));
        Assert.Equal((false, true, "Creating room"), Screen());
        m.RunUntil(() => m.Other.Run(() => m.Other.Net.InRoom), "in its room");
        m.Run(100);
        Assert.Equal((false, true, QXNetworkManagerBase.WaitingText), Screen());
    }
}
