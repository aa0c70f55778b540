using System.Collections;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The layout the three wager popups share: a checking view while a request runs and a failed view with the
/// reason. Each popup holds the REST client's one listener slot only for its own request: it stores its callback
/// before the request and empties the slot when its reply came; a reply of another operation that reaches it
/// leaves the slot to the request still in flight. A popup that waits in front of the player (<see cref="WaitLimit"/>
/// above 0) gives up after that long and says why in the failed view; a popup that gave up or was hidden no longer
/// holds the slot, so a late reply reaches nobody. Main thread.
/// </summary>
public abstract class WagerPopup : BasePopup
{
    public const string NetworkError = "Network error";

    /// <summary>The failed view's text when a request went out and no reply came in time.</summary>
    public static readonly string ServerSilent = $"The game server did not answer within {GameConfig.TimeOut:0} s.";

    public SceneObject? m_checkingPopup;
    public SceneObject? m_failedResulltPopup;
    public Label? m_failedReasonText;

    /// <summary>The checking view's text: what the request under way does.</summary>
    public Label? m_checkingText;

    private HandleResultListener? _listener;
    private Routine? _giveUp;

    /// <summary>Seconds the checking view waits before it gives up; 0 waits for good (the settlement, under a
    /// result popup that stays usable).</summary>
    protected virtual float WaitLimit => 0;

    /// <summary>Whether the popup gave up waiting; its failed view then stands, whatever comes late.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>The failed view's token button: asks the faucet for free tokens; nothing handles its reply, the
    /// user presses play again.</summary>
    public virtual void GetZEPTokenButtonClicked() => ZEPHandler.Instance.UserFaucet(ZEPVelmorWalletUser.m_id ?? "");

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
        Release();
        return true;
    }

    /// <summary>Empties the listener slot when this popup holds it.</summary>
    protected void Release()
    {
        var server = ZEPHandler.Instance;
        if (server.m_handleResultListener == _listener)
            server.m_handleResultListener = null;
    }

    /// <summary>The checking view (true) or the failed view (false); either ends a wait under way.</summary>
    protected void ShowChecking(bool checking)
    {
        StopRoutine(_giveUp);
        _giveUp = null;
        m_checkingPopup?.SetActive(checking);
        m_failedResulltPopup?.SetActive(!checking);
    }

    /// <summary>The checking view for a wait of at most <see cref="WaitLimit"/>; past it the popup stops waiting
    /// and the failed view says <paramref name="timedOut"/>.</summary>
    protected void Await(string timedOut)
    {
        ShowChecking(true);
        GaveUp = false;
        if (WaitLimit > 0)
            _giveUp = StartRoutine(GiveUpAfter(WaitLimit, timedOut));
    }

    private IEnumerator GiveUpAfter(float limit, string timedOut)
    {
        yield return Wait.Seconds(limit);
        _giveUp = null;
        GaveUp = true;
        Log.Info($"[{GetType().Name}] gave up after {limit} s: {timedOut}");
        Release();
        StopWaiting();
        OnGaveUp();
        ShowFailed(timedOut);
    }

    /// <summary>Ends this popup's own waits (routines) when it gives up or hides.</summary>
    protected virtual void StopWaiting()
    {
    }

    /// <summary>Runs when the wait ran out, before the failed view shows.</summary>
    protected virtual void OnGaveUp()
    {
    }

    /// <summary>Hides the popup; a hidden popup waits for nothing.</summary>
    public override void Hide()
    {
        base.Hide();
        StopRoutine(_giveUp);
        _giveUp = null;
        Release();
        StopWaiting();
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
