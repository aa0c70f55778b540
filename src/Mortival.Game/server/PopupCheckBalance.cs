using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>Why the last balance check failed.</summary>
public enum FAILED
{
    NONE = 0,

    /// <summary>No usable reply.</summary>
    NETWORK = 1,

    /// <summary>The balance is below the stake.</summary>
    NOT_ENOUGH_COIN = 2,
}

/// <summary>
/// The stake check after Play: asks the game server for the player's balance and starts the room search only
/// when it covers the stake; otherwise the failed view tells why and offers the faucet. A check the server leaves
/// unanswered for <see cref="GameConfig.TimeOut"/> fails as a network failure, and a check closed or given up never
/// starts the search later. The balance read is the account's, so the menu shows it too. The faucet's answer stays
/// in this popup: a grant shows the new balance and when the faucet gives again, and Play once it covers the stake;
/// a refusal shows the server's reason (when the faucet can be used again). Main thread.
/// </summary>
public class PopupCheckBalance : WagerPopup
{
    public const string NotEnoughCoin = "Not enough VLM token to play!";
    public const string CheckingBalance = "Checking your balance";
    public const string GettingFreeToken = "Getting free VLM token ...";

    public FAILED m_reason;

    /// <summary>The failed view's faucet button, shown while the balance is short.</summary>
    public Button? m_getTokenButton;

    /// <summary>The failed view's Play button, shown once a grant covers the stake: the check runs again.</summary>
    public Button? m_playButton;

    /// <summary>The failed view's warning, and the coin that stands in its place once a grant covers the stake.</summary>
    public SceneObject? m_warningIcon;
    public SceneObject? m_grantedIcon;

    // The request under way: only its reply is this popup's.
    private API _awaited = API.GetBalance;

    protected override float WaitLimit => GameConfig.TimeOut;

    public override void Show()
    {
        base.Show();
        Offer(faucet: true);
        if (m_checkingText != null)
            m_checkingText.Text = CheckingBalance;
        _awaited = API.GetBalance;
        Listen().UserGetBalance(ZEPVelmorWalletUser.m_id ?? "");
        Await(ServerSilent);
    }

    /// <summary>The failed view's GET VLM: asks the faucet, and this popup shows its answer.</summary>
    public override void GetZEPTokenButtonClicked()
    {
        if (m_checkingText != null)
            m_checkingText.Text = GettingFreeToken;
        _awaited = API.Faucet;
        Listen().UserFaucet(ZEPVelmorWalletUser.m_id ?? "");
        Await(ServerSilent);
    }

    /// <summary>The failed view's Play after a grant: the stake notice and the check again.</summary>
    public void OnPlayButtonClicked()
    {
        Hide();
        UiHandler?.OnPlayButtonClicked();
    }

    protected override void OnGaveUp() => m_reason = FAILED.NETWORK;

    public override void HandleResultListener(API apiMode, bool success, string jsonResult)
    {
        if (!Take(apiMode, _awaited))
            return;
        if (apiMode == API.Faucet)
        {
            FaucetAnswered(success, jsonResult);
            return;
        }
        m_reason = FAILED.NONE;
        string reason;
        if (!success)
        {
            m_reason = FAILED.NETWORK;
            reason = NetworkError;
        }
        else
        {
            var balance = ZEPHandler.GetBalanceFloat(jsonResult, out var err);
            if (balance >= 0)
                ZEPVelmorWalletUser.m_balance = balance;
            if (balance >= GameConfig.TOKEN_PER_MATCH)
            {
                Hide();
                UiHandler?.ShowWaitingPopup();
                return;
            }
            if (balance < 0)
            {
                m_reason = FAILED.NETWORK;
                reason = ReasonOf(err);
            }
            else
            {
                m_reason = FAILED.NOT_ENOUGH_COIN;
                reason = NotEnoughCoin;
            }
        }
        ShowFailed(reason, faucet: m_reason != FAILED.NONE);
    }

    private void FaucetAnswered(bool success, string jsonResult)
    {
        if (!success)
        {
            ShowFailed($"{NotEnoughCoin}\n{NetworkError}", faucet: true);
            return;
        }
        if (ZEPHandler.IsErr(jsonResult, out var refusal))
        {
            // The server's refusal says when the faucet gives again.
            ShowFailed($"{NotEnoughCoin}\n{refusal}", faucet: true);
            return;
        }
        var before = ZEPVelmorWalletUser.m_balance;
        if (!ZEPVelmorWalletUser.GetUser(jsonResult, out var err, false))
        {
            ShowFailed($"{NotEnoughCoin}\n{err}", faucet: true);
            return;
        }
        var balance = ZEPVelmorWalletUser.m_balance;
        var covered = balance >= GameConfig.TOKEN_PER_MATCH;
        m_reason = covered ? FAILED.NONE : FAILED.NOT_ENOUGH_COIN;
        var text = Granted(balance - before, balance, FaucetWait(jsonResult));
        ShowFailed(covered ? text : $"{NotEnoughCoin}\n{text}", faucet: !covered);
    }

    /// <summary>What a grant gave, the balance now and, when the server said, when the faucet gives again.</summary>
    public static string Granted(float granted, float balance, TimeSpan? wait)
    {
        var culture = CultureInfo.CurrentCulture;
        var text = string.Format(culture, "You got {0} VLM: your balance is {1} VLM.", granted, balance);
        return wait is { } w ? text + "\n" + FaucetAgain(w) : text;
    }

    /// <summary>"The faucet can be used again in N min.", whole minutes rounded up, as the server says it.</summary>
    public static string FaucetAgain(TimeSpan wait) =>
        string.Format(CultureInfo.InvariantCulture, "The faucet can be used again in {0:0} min.", Math.Max(1, Math.Ceiling(wait.TotalMinutes)));

    /// <summary>The grant's "faucetWait" (seconds until the next grant), when the reply carries one.</summary>
    public static TimeSpan? FaucetWait(string jsonResult)
    {
        using var doc = ReplyEnvelope.Open(jsonResult, out var data, out var err);
        return err == null && ReplyEnvelope.TryGet(data, ZEPHandler._faucetWait, out var wait) && ReplyEnvelope.TryGetNumber(wait, out var seconds)
               && seconds >= 0
            ? TimeSpan.FromSeconds(seconds)
            : null;
    }

    private void ShowFailed(string reason, bool faucet)
    {
        Offer(faucet);
        ShowFailed(reason);
    }

    // The failed view's offer: the faucet under the warning, or Play under the coin once the stake is covered.
    private void Offer(bool faucet)
    {
        m_getTokenButton?.SceneObject.SetActive(faucet);
        m_playButton?.SceneObject.SetActive(!faucet);
        m_warningIcon?.SetActive(faucet);
        m_grantedIcon?.SetActive(!faucet);
    }
}
