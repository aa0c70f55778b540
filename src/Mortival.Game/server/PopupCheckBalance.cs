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
/// starts the search later. Main thread.
/// </summary>
public class PopupCheckBalance : WagerPopup
{
    public const string NotEnoughCoin = "Not enough VLM token to play!";

    public FAILED m_reason;

    protected override float WaitLimit => GameConfig.TimeOut;

    public override void Show()
    {
        base.Show();
        Listen().UserGetBalance(ZEPVelmorWalletUser.m_id ?? "");
        Await(ServerSilent);
    }

    protected override void OnGaveUp() => m_reason = FAILED.NETWORK;

    public override void HandleResultListener(API apiMode, bool success, string jsonResult)
    {
        if (!Take(apiMode, API.GetBalance))
            return;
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
        ShowFailed(reason);
    }
}
