using Mortival.Engine;
using System.Collections;
using System.Globalization;

namespace Mortival.Game;

/// <summary>
/// The match's stake on the game server. On the master client, once the room is full and both player entities
/// exist, it registers the match (player1 the master's account, player2 the other's), records it as pending,
/// publishes the match id as "#id" and opens the ready popup. On the other client it waits for "#id" and accepts
/// the match with this account's own token (its stake goes into escrow), records it as pending and only then
/// opens the ready popup, so no ready call is sent for a match this player has not accepted. The acceptance
/// carries the stake this player was shown, and its reply must name the match offered (its id, the opponent as
/// player1, that stake exactly, this game type) before the ready popup opens: whatever else the server answers
/// is a failure. A failure shows the failed view with the reason; nothing retries it, and the player can only
/// leave (a match never accepted goes back to its player1 on the server). Every wait of the checking view, for the
/// opponent's player, for "#id" or for the server's reply, ends after <see cref="GameConfig.TimeOut"/> with the
/// failed view saying what did not come; the checking view has its own way out. Main thread.
/// </summary>
public class PopupSetupToken : WagerPopup
{
    public const string WaitingForMatch = "Waiting for the match to be registered";

    /// <summary>The master waited for the opponent's player in vain: this player's stake was not taken.</summary>
    public static readonly string OpponentNotThere =
        $"Your opponent did not get into the match within {GameConfig.TimeOut:0} s. Your stake was not taken.";

    /// <summary>The other client waited for "#id" in vain: it accepted nothing.</summary>
    public static readonly string NotRegistered =
        $"The match was not registered within {GameConfig.TimeOut:0} s. Your stake was not taken.";

    /// <summary>The checking view's text.</summary>

    private bool _accepting;
    // The match whose acceptance was asked for, the one its reply must name: a match is accepted once, also when
    // "#id" is taken again on a rejoin.
    private string? _offeredMatchID;

    private Routine? _waiting;

    protected override float WaitLimit => GameConfig.TimeOut;

    /// <summary>Whether the other client has accepted the match on the game server.</summary>
    public bool Accepted { get; private set; }

    /// <summary>The master's registration: shows the popup and registers once both players exist.</summary>
    public override void Show()
    {
        base.Show();
        if (_accepting)
            return;
        Await(OpponentNotThere);
        StopRoutine(_waiting);
        _waiting = StartRoutine(WaitingForOtherPlayer());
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
        Await(NotRegistered);
    }

    private IEnumerator WaitingForOtherPlayer()
    {
        yield return UntilBothPlayersExist();
        SetUpMatch();
    }

    private static IEnumerator UntilBothPlayersExist()
    {
        var gm = QXNWGameManager.I;
        while (gm.LocalPlayer == null || gm.OppPlayer == null)
            yield return null;
    }

    /// <summary>Registers the match: player1 this (master's) account, player2 the opponent's.</summary>
    public void SetUpMatch()
    {
        var gm = QXNWGameManager.I;
        gm.MatchID = null;
        var server = Listen();
        server.UserPlaygame(GameConfig.GAMETYPE_ID, "", gm.LocalPlayer?.ZEPUserInfo.UserID ?? "", gm.OppPlayer?.ZEPUserInfo.UserID ?? "",
            GameConfig.TOKEN_PER_MATCH);
        Await(ServerSilent);
    }

    /// <summary>
    /// The other client accepts the match <paramref name="matchID"/> that "#id" named, once the opponent's entity
    /// exists: its account is the player1 the reply must name.
    /// </summary>
    public void AcceptMatch(string matchID)
    {
        // A wait that ran out told the player nothing was staked: a late "#id" does not take the stake after all;
        // and a match is accepted once, also when "#id" is taken again on a rejoin.
        if (Accepted || GaveUp || _offeredMatchID != null)
            return;
        _offeredMatchID = matchID;
        _accepting = true;
        if (!IsShown)
            Show();
        if (m_checkingText != null)
            m_checkingText.Text = "Accepting the match";
        Await(OpponentNotThere);
        StopRoutine(_waiting);
        _waiting = StartRoutine(AcceptingOnceBothExist(matchID));
    }

    private IEnumerator AcceptingOnceBothExist(string matchID)
    {
        yield return UntilBothPlayersExist();
        Listen().UserJoinGame(matchID, GameConfig.TOKEN_PER_MATCH);
        Await(ServerSilent);
    }

    protected override void StopWaiting()
    {
        StopRoutine(_waiting);
        _waiting = null;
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
        if (apiMode == API.Joingame && NotTheMatchOffered(record, jsonResult) is { } mismatch)
        {
            Log.Warning($"[PopupSetupToken] the acceptance's reply is refused: {mismatch}");
            ShowFailed(mismatch);
            return;
        }
        QXNWGameManager.I.MatchID = record.MatchID;
        // Written at once: a run that ends before the match starts still finds the record at the next login.
        var store = ZEPStorage.Instance;
        store.AddPendingMatch(record);
        store.Save();
        // The stake left the balance.
        ZEPHandler.Instance.RefreshBalance();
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

    /// <summary>
    /// Why the accepted match is not the one this player was offered, or null when it is: the id "#id" named, the
    /// opponent as player1, this game type and the stake shown, compared as exact decimals (99.99 is not 100).
    /// </summary>
    private string? NotTheMatchOffered(ZEPMatchInfo record, string jsonResult)
    {
        if (record.MatchID != _offeredMatchID)
            return "The server answered for another match.";
        if (record.Player1 != QXNWGameManager.I.GetMatchInfo(record.MatchID).Player1)
            return "The match on the server was registered by another player.";
        if (record.GameTypeId != GameConfig.GAMETYPE_ID)
            return "The match on the server is of another game type.";
        var shown = ZEPHandler.AmountText(GameConfig.TOKEN_PER_MATCH);
        var stake = ZEPMatchInfo.GetAmount(jsonResult);
        if (stake is not { } staked)
            return $"The match on the server names no stake; you were shown {shown} VLM.";
        return staked == decimal.Parse(shown, NumberStyles.Float, CultureInfo.InvariantCulture)
            ? null
            : $"The match on the server is staked at {staked.ToString(CultureInfo.InvariantCulture)} VLM, not the {shown} VLM shown.";
    }
}
