/*
 * Measures two popups in a UiScene of the given window size and checks their controls for overlap
 * and for leaving the screen. The test shows each popup inside one scene.Run call and collects
 * named rectangles through RectOf. The two dictionaries leave the call as plain values, and
 * AssertApartAndOnScreen then judges each one separately. Controls are therefore compared only
 * within their own popup, and the account popup may still be open while the settings popup is
 * measured.
 */
using Mortival.Engine;
using static Mortival.Game.Tests.Ui.InterfaceLayoutTests;

namespace Mortival.Game.Tests.Ui;

/// <summary>The account and settings popups keep every row and control on the screen and apart from each other
/// at the window sizes the game supports.</summary>
public sealed class PanelLayoutTests
{
    [Theory]
    [MemberData(nameof(Screens), MemberType = typeof(InterfaceLayoutTests))]
    public void The_account_popups_rows_and_buttons_and_the_settings_controls_stay_apart_on_screen(int width, int height)
    {
        var scene = new UiScene(width, height);
        var (account, settings) = scene.Run(() =>
        {
            var ui = scene.Ui;
            ui.popupMenu!.Hide();
            ui.popupZepUserInfo!.Show();
            ui.popupZepUserInfo.m_userInfoPopup!.SetActive(true);
            var info = ui.popupZepUserInfo.m_userInfoPopup.GetComponent<PopupZEPUserInfo>()!;
            var accountRects = new Dictionary<string, UiRect>
            {
                ["close"] = RectOf(ui.popupZepUserInfo.m_BtnClose!.SceneObject),
            };
            // Each label stands for its row, so the parent is measured and its name is the key.
            // Rows need distinct names, because a repeated name would overwrite the earlier
            // rectangle and leave that row unchecked.
            foreach (var label in new[] { info.userNameText!, info.userAddressText!, info.userIngameBalanceText!, info.userVLMBlanceText!, info.userETHBalanceText! })
                accountRects[label.SceneObject.Parent!.Name] = RectOf(label.SceneObject.Parent!);
            foreach (var button in new[] { info.m_getFreeZEPToken!, info.m_signOut!, info.m_withdrawButton!, info.m_depositButton!, info.m_closeButton! })
                accountRects[button.Name] = RectOf(button.SceneObject);

            ui.popupSetting!.Show();
            var s = ui.popupSetting;
            var settingsRects = new Dictionary<string, UiRect>
            {
                ["close"] = RectOf(s.m_BtnClose!.SceneObject),
                ["sound"] = RectOf(s.m_soundSwitch!.SceneObject.Parent!),
                ["music"] = RectOf(s.m_musicSwitch!.SceneObject.Parent!),
                ["joystick"] = RectOf(s.m_joystickToggle!.SceneObject),
                ["drag"] = RectOf(s.m_dragToggle!.SceneObject),
            };
            return (accountRects, settingsRects);
        });
        AssertApartAndOnScreen(account, width, height);
        AssertApartAndOnScreen(settings, width, height);
    }
}
