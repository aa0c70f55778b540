namespace Mortival.Game;

/// <summary>
/// The settlement of a match, on both clients, driven by the result popup: sends the winner to the game server
/// and, once any reply came, marks the pending record closed and forgets the match id. A network failure shows the
/// failed view, whose retry resends the same winner. The account's balance is read again once the server has
/// closed the match. Main thread; the request completes in a later frame.
/// </summary>
public class TransferToken : WagerPopup
{
    public string m_winner = ZEPHandler._null;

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
        var server = Listen();
        ZEPStorage.Instance.UpdateMatchInfo(matchID, winner);
        server.UserEndGame(matchID, winner);
        ShowChecking(true);
    }

    /// <summary>The reply of the settlement request.</summary>
    public override void HandleResultListener(API apiMode, bool success, string jsonResult)
    {
        if (!Take(apiMode, API.Endgame))
            return;
        if (!success)
        {
            ShowFailed(NetworkError);
            return;
        }
        var matchID = QXNWGameManager.I.MatchID;
        ZEPStorage.Instance.CloseMatch(matchID, false);
        QXNWGameManager.I.MatchID = null;
        Hide();
        // The payout or refund reaches the balance when the server closes the match, which may wait for the
        // opponent's report; a refused report changed nothing the balance would not show now.
        var server = ZEPHandler.Instance;
        if (ZEPMatchInfo.GetMatchInfo(jsonResult, out var record, out _) && !record.IsClosed && matchID != null)
            server.FollowSettlement(matchID);
        else
            server.RefreshBalance();
    }

    /// <summary>The failed view's retry: the same winner again.</summary>
    public void OnRetryButtonClicked() => EndGame(m_winner);
}
