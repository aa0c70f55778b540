using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The layout the three wager popups share: a checking view while a request runs and a failed view with the
/// reason. Each popup holds the REST client's one listener slot only for its own request: it stores its callback
/// before the request and empties the slot when its reply came; a reply of another operation that reaches it
/// leaves the slot to the request still in flight. Main thread.
/// </summary>
public abstract class WagerPopup : BasePopup
{
    public const string NetworkError = "Network error";

    public SceneObject? m_checkingPopup;
    public SceneObject? m_failedResulltPopup;
    public Label? m_failedReasonText;

    private HandleResultListener? _listener;

    /// <summary>The failed view's token button: asks the faucet for free tokens; nothing handles its reply, the
    /// user presses play again.</summary>
    public void GetZEPTokenButtonClicked() => ZEPHandler.Instance.UserFaucet(ZEPVelmorWalletUser.m_id ?? "");

    /// <summary>The reply callback of this popup's request.</summary>
    public abstract void HandleResultListener(API apiMode, bool success, string jsonResult);

    /// <summary>Puts this popup's callback in the listener slot (before its request).</summary>
    protected ZEPHandler Listen()
    {
        var server = ZEPHandler.Instance;
        server.m_handleResultListener = _listener ??= HandleResultListener;
        return server;
    }

    /// <summary>Takes a reply of <paramref name="apiMode"/> when it is the one awaited (<paramref name="awaited"/>):
    /// the slot is emptied; a reply of another operation is not this popup's and changes nothing.</summary>
    protected bool Take(API apiMode, params API[] awaited)
    {
        if (Array.IndexOf(awaited, apiMode) < 0)
            return false;
        var server = ZEPHandler.Instance;
        if (server.m_handleResultListener == _listener)
            server.m_handleResultListener = null;
        return true;
    }

    /// <summary>The checking view (true) or the failed view (false).</summary>
    protected void ShowChecking(bool checking)
    {
        m_checkingPopup?.SetActive(checking);
        m_failedResulltPopup?.SetActive(!checking);
    }

    /// <summary>The failed view with <paramref name="reason"/>.</summary>
    protected void ShowFailed(string reason)
    {
        if (m_failedReasonText != null)
            m_failedReasonText.Text = reason;
        ShowChecking(false);
    }

    /// <summary>The reason of a reply that is not the good reply awaited: the server's text, or "Not found data".</summary>
    protected static string ReasonOf(string? err) => string.IsNullOrEmpty(err) ? ReplyEnvelope.NotFoundData : err;
}
