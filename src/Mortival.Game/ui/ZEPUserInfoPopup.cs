using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The account popup: it reads the signed-in account from the game server when shown and switches between three
/// sub-panels: checking (a request runs), failed (the account could not be read; retry offered) and info (the
/// account, with the faucet, withdraw, deposit, sign-out and close actions). It holds the server client's one
/// result listener from <see cref="Show"/> (and <see cref="GetFreeToken"/>) until <see cref="Hide"/>; replies
/// arrive through the client's request routines inside a frame, on the main thread. Notices go to the notice bar.
/// </summary>
public class ZEPUserInfoPopup : BasePopup
{
    public const string GettingInformation = "Getting information ...";
    public const string GettingFreeToken = "Getting free VLM token ...";
    public const string FaucetSuccess = "Faucet success";
    public const string NetworkError = "Network error";
    public const string FeatureNotAvailable = "Feature not available yet!";

    /// <summary>The scene signing out returns to.</summary>
    public const string LoginScene = "ZEPLogin";

    private const float NoticeTime = 1.5f;

    public SceneObject? m_checkingPopup;
    public SceneObject? m_failedResulltPopup;
    public SceneObject? m_userInfoPopup;
    public Label? m_failedReasonText;
    public Label? m_statusText;

    private PopupZEPUserInfo? InfoPanel => m_userInfoPopup?.GetComponent<PopupZEPUserInfo>();

    /// <summary>Shows the popup and reads the signed-in account by its access token.</summary>
    public override void Show()
    {
        base.Show();
        var handler = ZEPHandler.Instance;
        handler.m_handleResultListener = HandleResultListener;
        handler.GetUserProfile();
        SetPanels(checking: true, failed: false, info: false);
        SetStatus(GettingInformation);
    }

    /// <summary>Hides the popup, lets go of the server client's listener and unwires the info panel's buttons.</summary>
    public override void Hide()
    {
        base.Hide();
        ZEPHandler.Instance.m_handleResultListener = null;
        if (InfoPanel is { } info)
            Unwire(info);
    }

    /// <summary>The server client's reply callback while this popup holds the listener; replies of operations
    /// other than the account read and the faucet are ignored.</summary>
    public void HandleResultListener(API apiMode, bool success, string jsonResult)
    {
        switch (apiMode)
        {
            case API.Faucet:
                OnFaucetReply(success, jsonResult);
                break;
            case API.GetUserInfo:
                OnAccountReply(success, jsonResult);
                break;
        }
    }

    /// <summary>Reads the account again, by its id; the failed panel's retry button runs it.</summary>
    public void OnRetryButtonClick()
    {
        ZEPHandler.Instance.GetUserInfo(ZEPVelmorWalletUser.m_id ?? "");
        SetPanels(checking: true, failed: false, info: false);
    }

    public void OnExitButtonClicked() => Hide();

    /// <summary>Asks the server's faucet for free tokens; the checking panel covers the account meanwhile.</summary>
    public void GetFreeToken()
    {
        var handler = ZEPHandler.Instance;
        handler.m_handleResultListener = HandleResultListener;
        handler.UserFaucet(ZEPVelmorWalletUser.m_id ?? "");
        SetStatus(GettingFreeToken);
        m_checkingPopup?.SetActive(true);
    }

    public void WithDraw() => Notice(FeatureNotAvailable);

    public void Deposit() => Notice(FeatureNotAvailable);

    /// <summary>Abandons every request in flight (their replies never arrive) and returns to the login scene.
    /// Stored credentials stay as they are.</summary>
    public void SignOut()
    {
        ZEPHandler.Instance.StopAllRoutines();
        StopAllRoutines();
        // Loaded at the next frame: the press that asked for it is still being handled in this popup.
        if (World.HasScene(LoginScene))
            World.LoadSceneInBackground(LoginScene);
        else
            Log.Warning($"[ZEPUserInfoPopup] no scene \"{LoginScene}\" to sign out to");
    }

    private void OnFaucetReply(bool success, string jsonResult)
    {
        if (!success)
            Notice(NetworkError);
        else if (ZEPHandler.IsErr(jsonResult, out var err))
            Notice(err!);
        else
        {
            ZEPVelmorWalletUser.GetUser(jsonResult, out var userErr, false);
            Notice(string.IsNullOrEmpty(userErr) ? FaucetSuccess : userErr);
            UpdateInfo();
        }
        m_checkingPopup?.SetActive(false);
        m_failedResulltPopup?.SetActive(false);
    }

    private void OnAccountReply(bool success, string jsonResult)
    {
        if (!success)
        {
            ShowFailed(NetworkError);
            return;
        }
        ZEPVelmorWalletUser.GetUser(jsonResult, out var err, false);
        if (!string.IsNullOrEmpty(err))
        {
            ShowFailed(err);
            return;
        }
        m_userInfoPopup?.SetActive(true);
        if (InfoPanel is { } info)
            Wire(info);
        UpdateInfo();
        m_checkingPopup?.SetActive(false);
        m_failedResulltPopup?.SetActive(false);
    }

    private void ShowFailed(string reason)
    {
        if (m_failedReasonText != null)
            m_failedReasonText.Text = reason;
        SetPanels(checking: false, failed: true, info: false);
    }

    private void UpdateInfo()
    {
        if (InfoPanel is not { } info)
            return;
        info.userName = ZEPVelmorWalletUser.m_userName;
        info.userAddress = ZEPVelmorWalletUser.m_address;
        info.userIngameBalance = ZEPVelmorWalletUser.m_balance.ToString(CultureInfo.CurrentCulture);
        info.userVLMBlance = ZEPVelmorWalletUser.m_bc_vlm;
        info.userETHBalance = ZEPVelmorWalletUser.m_bc_eth;
        info.UpdateInfo();
    }

    // A second account reply in one showing (another screen's refresh reaching this listener) must not wire the
    // buttons twice, so each handler is taken off before it is added.
    private void Wire(PopupZEPUserInfo info)
    {
        Unwire(info);
        info.m_closeButton?.OnClick.AddListener(OnExitButtonClicked);
        info.m_depositButton?.OnClick.AddListener(Deposit);
        info.m_getFreeZEPToken?.OnClick.AddListener(GetFreeToken);
        info.m_withdrawButton?.OnClick.AddListener(WithDraw);
        info.m_signOut?.OnClick.AddListener(SignOut);
    }

    private void Unwire(PopupZEPUserInfo info)
    {
        info.m_closeButton?.OnClick.RemoveListener(OnExitButtonClicked);
        info.m_depositButton?.OnClick.RemoveListener(Deposit);
        info.m_getFreeZEPToken?.OnClick.RemoveListener(GetFreeToken);
        info.m_withdrawButton?.OnClick.RemoveListener(WithDraw);
        info.m_signOut?.OnClick.RemoveListener(SignOut);
    }

    private void SetPanels(bool checking, bool failed, bool info)
    {
        m_checkingPopup?.SetActive(checking);
        m_failedResulltPopup?.SetActive(failed);
        m_userInfoPopup?.SetActive(info);
    }

    private void SetStatus(string text)
    {
        if (m_statusText != null)
            m_statusText.Text = text;
    }

    private static void Notice(string text) => QXInformUI.I?.ShowText(text, NoticeTime, false);
}
