using Mortival.Engine;
using System.Collections;

namespace Mortival.Game;

/// <summary>
/// The match's stake on the game server. On the master client, once the room is full and both player entities
/// exist, it registers the match (player1 the master's account, player2 the other's), records it as pending,
/// publishes the match id as "#id" and opens the ready popup. On the other client it waits for "#id" and accepts
/// the match with this account's own token (its stake goes into escrow), records it as pending and only then
/// opens the ready popup, so no ready call is sent for a match this player has not accepted. A failure shows the
/// failed view with the reason; nothing retries it, and the player can only leave. Main thread.
/// </summary>
public class PopupSetupToken : WagerPopup
{
    public const string WaitingForMatch = "Waiting for the match to be registered";

    /// <summary>The checking view's text.</summary>
    public Label? m_checkingText;

    private bool _accepting;

    /// <summary>Whether the other client has accepted the match on the game server.</summary>
    public bool Accepted { get; private set; }

    /// <summary>The master's registration: shows the popup and registers once both players exist.</summary>
    public override void Show()
    {
        base.Show();
        if (!_accepting)
            StartRoutine(WaitingForOtherPlayer());
    }

    /// <summary>The other client, before "#id" arrived: the checking view says what it waits for.</summary>
    public void WaitForMatch()
    {
        if (IsShown)
            return;
        _accepting = true;
        Show();
        if (m_checkingText != null)
            m_checkingText.Text = WaitingForMatch;
        ShowChecking(true);
    }

    private IEnumerator WaitingForOtherPlayer()
    {
        var gm = QXNWGameManager.I;
        while (gm.LocalPlayer == null || gm.OppPlayer == null)
            yield return null;
        SetUpMatch();
    }

    /// <summary>Registers the match: player1 this (master's) account, player2 the opponent's.</summary>
    public void SetUpMatch()
    {
        var gm = QXNWGameManager.I;
        gm.MatchID = null;
        var server = Listen();
        server.UserPlaygame(GameConfig.GAMETYPE_ID, "", gm.LocalPlayer?.ZEPUserInfo.UserID ?? "", gm.OppPlayer?.ZEPUserInfo.UserID ?? "",
            GameConfig.TOKEN_PER_MATCH);
        ShowChecking(true);
    }

    /// <summary>The other client accepts the match <paramref name="matchID"/> that "#id" named.</summary>
    public void AcceptMatch(string matchID)
    {
        if (Accepted)
            return;
        _accepting = true;
        if (!IsShown)
            Show();
        if (m_checkingText != null)
            m_checkingText.Text = "Accepting the match";
        Listen().UserJoinGame(matchID);
        ShowChecking(true);
    }

    public override void HandleResultListener(API apiMode, bool success, string jsonResult)
    {
        if (!Take(apiMode, API.Playgame, API.Joingame))
            return;
        if (!success)
        {
            ShowFailed(NetworkError);
            return;
        }
        if (!ZEPMatchInfo.GetMatchInfo(jsonResult, out var record, out var err))
        {
            ShowFailed(ReasonOf(err));
            return;
        }
        QXNWGameManager.I.MatchID = record.MatchID;
        // Written at once: a run that ends before the match starts still finds the record at the next login.
        var store = ZEPStorage.Instance;
        store.AddPendingMatch(record);
        store.Save();
        if (apiMode == API.Playgame)
            QXNetWorkClassCaller.I?.m_nwRoomTimer?.MasterSetMatchID(record.MatchID);
        else
            Accepted = true;
        Hide();
        if (UiHandler is { } ui)
        {
            ui.popupReady?.Show();
            ui.popupNotFound?.Hide();
            ui.popupConnecting?.Hide();
        }
    }
}
