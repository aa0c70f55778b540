using Mortival.Engine;
using static Mortival.Game.UiKit;

namespace Mortival.Game;

/// <summary>
/// The account popup's layout: a framed panel with its close button and three sub-panels over the same space:
/// checking (a pulsing spinner over the status line), failed (a warning, the reason and a retry button) and info
/// (five rows of the account and the five action buttons). Made for a canvas of 1280×720 units.
/// </summary>
public static class AccountPopupLayout
{
    public const string Name = "Account";

    private static readonly Vec2 Center = new(0.5f, 0.5f);
    private static readonly Vec2 Left = new(0, 0.5f);
    private static readonly Vec2 Right = new(1, 0.5f);
    private static readonly Vec2 RowSize = new(740, 56);
    private static readonly Color Alert = new(1f, 0.62f, 0.5f);

    /// <summary>Builds the popup under <paramref name="canvas"/> (hidden) and returns it.</summary>
    public static ZEPUserInfoPopup Build(SceneObject canvas)
    {
        var (popup, root) = Popup<ZEPUserInfoPopup>(canvas, Name);
        var panel = Panel(root, new Vec2(820, 620), "ACCOUNT");
        popup.m_BtnClose = CloseButton(panel);

        var checking = Fill(panel, "Checking", 40).SceneObject;
        var spinner = Picture(checking, "Spinner", UiSprites.Spinner, Center, new Vec2(0, 40), new Vec2(110, 110));
        spinner.SceneObject.AddComponent<ZEPWaitingIcon>();
        popup.m_statusText = Label(checking, "Status", ZEPUserInfoPopup.GettingInformation, 30, Center, new Vec2(0, -70), new Vec2(700, 50),
            color: TextDim);
        popup.m_checkingPopup = checking;

        var failed = Fill(panel, "Failed", 40).SceneObject;
        Picture(failed, "Icon", UiSprites.IconWarning, Center, new Vec2(0, 110), new Vec2(112, 112));
        popup.m_failedReasonText = Label(failed, "Reason", "", 30, Center, new Vec2(0, -10), new Vec2(680, 100), color: Alert);
        popup.m_failedReasonText.WordWrap = true;
        Button(failed, "Retry", UiSprites.Green, Center, new Vec2(0, -150), new Vec2(280, 88), "RETRY", 32)
            .OnClick.AddListener(popup.OnRetryButtonClick);
        popup.m_failedResulltPopup = failed;

        popup.m_userInfoPopup = Info(panel);
        return popup;
    }

    private static SceneObject Info(SceneObject panel)
    {
        var area = Fill(panel, "Info").SceneObject;
        var info = area.AddComponent<PopupZEPUserInfo>();
        info.userNameText = Row(area, "User name", PanelSprites.Account, "Player", 215);
        info.userAddressText = Row(area, "Wallet address", PanelSprites.Wallet, "Wallet", 153, valueSize: 22);
        info.userIngameBalanceText = Row(area, "In-game balance", PanelSprites.Coin, "In-game VLM", 91, Gold);
        info.userVLMBlanceText = Row(area, "Wallet VLM", PanelSprites.Coin, "Wallet VLM", 29);
        info.userETHBalanceText = Row(area, "Wallet ETH", PanelSprites.Eth, "Wallet ETH", -33);

        info.m_getFreeZEPToken = Action(area, "Get free VLM", UiSprites.Green, "GET FREE VLM", PanelSprites.Faucet, new Vec2(-140, -125), 460);
        info.m_signOut = Action(area, "Sign out", UiSprites.Red, "SIGN OUT", null, new Vec2(240, -125), 260);
        info.m_withdrawButton = Action(area, "Withdraw", UiSprites.Blue, "WITHDRAW", PanelSprites.Withdraw, new Vec2(-250, -220), 240);
        info.m_depositButton = Action(area, "Deposit", UiSprites.Blue, "DEPOSIT", PanelSprites.Deposit, new Vec2(10, -220), 240);
        info.m_closeButton = Action(area, "Close", UiSprites.Gray, "CLOSE", null, new Vec2(260, -220), 220);
        return area;
    }

    // One line of the account: an icon and a caption on the left, the value on the right.
    private static Label Row(SceneObject area, string name, Sprite icon, string caption, float y, Color? valueColor = null, float valueSize = 28)
    {
        var row = Rect(area, name, Center, new Vec2(0, y), RowSize).SceneObject;
        Sliced(row, PanelSprites.InfoRow, PanelSprites.InfoRowBorder, catchesPointer: false);
        Picture(row, "Icon", icon, Left, new Vec2(10, 0), new Vec2(44, 44));
        Label(row, "Caption", caption, 24, Left, new Vec2(66, 0), new Vec2(220, 44), TextAlignment.Left, TextDim);
        return Label(row, "Value", PopupZEPUserInfo.NoValue, valueSize, Right, new Vec2(-18, 0), new Vec2(440, 44), TextAlignment.Right,
            valueColor ?? Text);
    }

    private static Button Action(SceneObject area, string name, UiSprites.ButtonLook look, string caption, Sprite? icon, Vec2 position, float width)
    {
        var button = Button(area, name, look, Center, position, new Vec2(width, 80), caption, 28);
        if (icon != null)
        {
            // The icon sits at the left end; the caption moves over to make room for it.
            Picture(button.SceneObject, "Icon", icon, Left, new Vec2(16, 3), new Vec2(50, 50));
            var label = button.SceneObject.FindChild("Caption")!.GetComponent<Label>()!;
            var rt = label.RectTransform;
            rt.AnchoredPosition += new Vec2(28, 0);
            rt.SizeDelta -= new Vec2(56, 0);
        }
        return button;
    }
}
