using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The settlement of a match, on both clients, driven by the result popup: sends the winner to the game server
/// and, once any reply came, marks the pending record closed and forgets the match id. A network failure shows the
/// failed view, whose retry resends the same winner. Main thread; the request completes in a later frame.
/// </summary>
public class TransferToken : BasePopup
{
    public SceneObject? m_checkingPopup;
    public SceneObject? m_failedResulltPopup;
    public Label? m_failedReasonText;
    public string m_winner = ZEPHandler._null;

    private HandleResultListener? _listener;

    public override void Show()
    {
        base.Show();
        m_winner = ZEPHandler._null;
    }

    /// <summary>Settles the current match with <paramref name="winner"/> (an account id, or "null" for a draw);
    /// nothing without a match id.</summary>
    public void EndGame(string winner)
    {
        var matchID = QXNWGameManager.I.MatchID;
        if (string.IsNullOrEmpty(matchID))
            return;
        Show();
        m_winner = winner;
        var server = ZEPHandler.Instance;
        server.m_handleResultListener = _listener ??= HandleResultListener;
        ZEPStorage.Instance.UpdateMatchInfo(matchID, winner);
        server.UserEndGame(matchID, winner);
        ShowChecking(true);
    }

    /// <summary>The reply of the settlement request.</summary>
    public void HandleResultListener(API apiMode, bool success, string jsonResult)
    {
        ZEPHandler.Instance.m_handleResultListener = null;
        if (apiMode != API.Endgame)
            return;
        if (!success)
        {
            if (m_failedReasonText != null)
                m_failedReasonText.Text = "Network error";
            ShowChecking(false);
            return;
        }
        ZEPStorage.Instance.CloseMatch(QXNWGameManager.I.MatchID, false);
        QXNWGameManager.I.MatchID = null;
        Hide();
    }

    /// <summary>The failed view's retry: the same winner again.</summary>
    public void OnRetryButtonClicked() => EndGame(m_winner);

    /// <summary>The failed view's token button: asks the faucet for free tokens; nothing handles its reply.</summary>
    public void GetZEPTokenButtonClicked() => ZEPHandler.Instance.UserFaucet(ZEPVelmorWalletUser.m_id ?? "");

    private void ShowChecking(bool checking)
    {
        m_checkingPopup?.SetActive(checking);
        m_failedResulltPopup?.SetActive(!checking);
    }
}
