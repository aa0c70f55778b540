/*
 * Clicks the menu's settings and account buttons and checks that each popup opens at once, without
 * a frame in between.
 */
namespace Mortival.Game.Tests.Ui;

/// <summary>The menu of the match scene opens the settings and account popups.</summary>
public sealed class MenuPanelsTests
{
    [Fact]
    public void The_menus_settings_and_account_buttons_open_their_popups()
    {
        var scene = new UiScene();
        var ui = scene.Ui;
        Assert.False(ui.popupSetting!.IsShown);
        scene.Run(() => ui.popupMenu!.m_BtnSetting!.Click());
        Assert.True(ui.popupSetting.IsShown);
        scene.Run(() => ui.popupSetting.m_BtnClose!.Click());
        // Closing plays out over frames, so IsShown is read only after a few have passed.
        scene.Step(4);
        Assert.False(ui.popupSetting.IsShown);

        scene.Run(() => ui.popupMenu!.m_BtnShowInfo!.Click());
        Assert.True(ui.popupZepUserInfo!.IsShown);
        // Read before any step, so the account popup is still in its checking state.
        Assert.Equal((true, ZEPUserInfoPopup.GettingInformation), (ui.popupZepUserInfo.m_checkingPopup!.ActiveSelf, ui.popupZepUserInfo.m_statusText!.Text));
    }
}
