using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>The main menu of the match scene: quick match, settings, the account popup, and the signed-in user's
/// name and balance, refreshed every frame (also while hidden).</summary>
public class PopupMenu : BasePopup
{
    public Button? m_BtnQuickMatch;
    public Button? m_BtnSetting;
    public Label? m_LblCoin;
    public Label? m_LblUseName;
    public Button? m_BtnShowInfo;
    public float m_Coin;

    protected override void OnStart()
    {
        ZEPVelmorWalletUser.Load();
        UpdateInfo();
        m_BtnSetting?.OnClick.AddListener(ShowSetting);
        m_BtnShowInfo?.OnClick.AddListener(OnClickPlayerInfo);
        m_BtnQuickMatch?.OnClick.AddListener(PlayClicked);
    }

    protected override void OnFrame() => UpdateInfo();

    /// <summary>Shows the stored balance (general number format of the device's culture) and user name.</summary>
    public void UpdateInfo()
    {
        var balance = ZEPVelmorWalletUser.m_balance;
        // The text is rebuilt only when the balance changed since the last frame.
        if (m_LblCoin != null && (balance != m_Coin || m_LblCoin.Text.Length == 0))
            m_LblCoin.Text = balance.ToString(CultureInfo.CurrentCulture);
        if (m_LblUseName != null)
            m_LblUseName.Text = ZEPVelmorWalletUser.m_userName ?? "";
        m_Coin = balance;
    }

    /// <summary>Shows the account popup.</summary>
    public void OnClickPlayerInfo() => UiHandler?.popupZepUserInfo?.Show();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_BtnSetting?.OnClick.RemoveAllListeners();
        m_BtnQuickMatch?.OnClick.RemoveAllListeners();
    }

    private static void ShowSetting() => UiHandler?.popupSetting?.Show();

    private static void PlayClicked() => UiHandler?.OnPlayButtonClicked();
}
