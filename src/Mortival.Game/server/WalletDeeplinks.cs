using System.Collections;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The web login of the login scene: opens the game server's login page in the browser, takes the login token
/// back (the callback link "mortivale://mortivale?token=…" or a web-view message), exchanges it for the access
/// token, reads the profile, saves the account and loads "IngameScene". The profile is asked at most
/// <see cref="MaxProfileTries"/> times, with a growing wait between tries; then the failed view shows the reason
/// and a retry button. Callback links that reached the client from outside (<see cref="DeepLinkInbox"/>) are taken
/// one per frame. Main thread.
/// </summary>
public class WalletDeeplinks : Component
{
    public const string androidDeepLinkCallback = ZEPHandler.AppCallbackLink;
    public const string androidDeepLink = "platform://wallet";
    public const string iosWalletScheme = "platform://wallet";
    public const string iOSDeepLink = "platform://wallet?mortivale://mortivale";

    /// <summary>The wallet app's package; no desktop flow asks for it.</summary>
    public const string walletAppBundleID = "com.platform.wallet";

    /// <summary>Most profile requests of one token login before the failed view shows.</summary>
    public const int MaxProfileTries = 5;

    /// <summary>The wait before the second profile request; it doubles before each later one.</summary>
    public const float FirstRetryWait = 0.5f;

    public const string FailedTitle = "Signed in, but your profile could not be read";
    public const string BrowserFailedTitle = "The browser could not be opened";
    public const string BrowserFailedAdvice = "Log in here with your name and password instead.";

    public SceneObject? waitingCanvas;
    public int m_counter;

    /// <summary>The failed view of the profile requests, with the reason and a retry button.</summary>
    public SceneObject? m_failedView;
    public Label? m_failedReasonText;
    public Label? m_failedTitleText;
    public Button? m_retryButton;
    public Button? m_failedCloseButton;

    private Action? _retry;
    private Action? _closeFailed;
    private Action<string, string>? _browserFailed;

    /// <summary>The game server's login page.</summary>
    public static string webviewLoginLink => ZEPHandler.BASE_URL + "login";

    /// <summary>The address both routes open: the login page with the game's id.</summary>
    public static string LoginPageAddress => string.Format("{0}?uid={1}", webviewLoginLink, GameConfig.UID_GAME);

    /// <summary>The scene that a token login loads.</summary>
    public string m_nextScene = QXUIHandler.SceneName;

    protected override void OnStart()
    {
        waitingCanvas?.SetActive(false);
        m_failedView?.SetActive(false);
        if (m_retryButton != null)
        {
            _retry = RetryProfile;
            m_retryButton.OnClick.AddListener(_retry);
        }
        if (m_failedCloseButton != null)
        {
            _closeFailed = () => m_failedView?.SetActive(false);
            m_failedCloseButton.OnClick.AddListener(_closeFailed);
        }
        _browserFailed = (_, reason) => BrowserFailed(reason);
        Context.Platform.OpenUrlFailed += _browserFailed;
    }

    /// <summary>The browser did not open (either route): the failed view says so and why, and offers only the way
    /// back to the name-and-password login.</summary>
    public void BrowserFailed(string reason)
    {
        waitingCanvas?.SetActive(false);
        ShowFailedView(BrowserFailedTitle, $"{reason} {BrowserFailedAdvice}", retry: false);
    }

    private void ShowFailedView(string title, string reason, bool retry)
    {
        if (m_failedTitleText != null)
            m_failedTitleText.Text = title;
        if (m_failedReasonText != null)
            m_failedReasonText.Text = reason;
        m_retryButton?.SceneObject.SetActive(retry);
        // Alone, the way back stands in the middle.
        if (m_failedCloseButton != null && m_retryButton != null)
        {
            var back = RectTransform.Of(m_failedCloseButton.SceneObject);
            var x = Math.Abs(RectTransform.Of(m_retryButton.SceneObject).AnchoredPosition.X);
            back.AnchoredPosition = back.AnchoredPosition with { X = retry ? x : 0 };
        }
        m_failedView?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (EngineContext.Current.TryService<DeepLinkInbox>() is { } inbox && inbox.TryTake(out var link))
            OnCallbackDeepLink(link);
    }

    protected override void OnDestroy()
    {
        if (_retry != null)
            m_retryButton?.OnClick.RemoveListener(_retry);
        if (_closeFailed != null)
            m_failedCloseButton?.OnClick.RemoveListener(_closeFailed);
        if (_browserFailed != null)
            Context.Platform.OpenUrlFailed -= _browserFailed;
    }

    /// <summary>Opens the login page in the browser; the page comes back through the callback link.</summary>
    public void OpenDeepLink() => Context.Platform.OpenUrl(LoginPageAddress);

    /// <summary>For a button: the same as <see cref="OpenDeepLink"/>.</summary>
    public void OnDeeplinkLoginClicked() => OpenDeepLink();

    /// <summary>The token of a callback link: the text between its first and second "="; null without "=".</summary>
    public static string? TokenOfCallback(string link)
    {
        var pieces = link.Split('=');
        return pieces.Length < 2 ? null : pieces[1];
    }

    /// <summary>Entry of a callback link (the whole link text).</summary>
    public void OnCallbackDeepLink(string? result)
    {
        if (result == null)
        {
            Notice("OnCallbackDeepLink Failed!");
            waitingCanvas?.SetActive(false);
            return;
        }
        var token = TokenOfCallback(result);
        if (string.IsNullOrEmpty(token))
        {
            Notice("Token Callback Login Failed!");
            waitingCanvas?.SetActive(false);
            return;
        }
        TokenLogin(token);
    }

    /// <summary>Starts the token login with a login token (the web view's route).</summary>
    public void LoginWithToken(string token) => TokenLogin(token);

    /// <summary>Asks the game server for the signed-in user's profile.</summary>
    public void GetUserProfile()
    {
        waitingCanvas?.SetActive(true);
        ZEPHandler.Instance.m_handleResultListener = HandleUserProfileResultListener;
        ZEPHandler.Instance.GetUserProfile();
    }

    /// <summary>Whether the wallet app is installed; the desktop has none to ask.</summary>
    public bool IsInstalledApp() => IsAndroidInstalled();

    /// <summary>This installation's device id, as the device registration sends it.</summary>
    public string? GetDeviceId() => DeviceIdentity.Get();

    public void DeepLinkLoginHandleResultListener(API apiMode, bool success, string jsonResult)
    {
        waitingCanvas?.SetActive(false);
        ZEPHandler.Instance.m_handleResultListener = null;
        if (apiMode != API.Login)
            return;
        if (!success)
        {
            Notice("Network error");
            return;
        }
        using var doc = ReplyEnvelope.Parse(jsonResult);
        var root = doc?.RootElement ?? default;
        var hasData = ReplyEnvelope.TryGet(root, "data", out var data);
        var error = ReplyEnvelope.TryGet(root, "error", out var e) ? ReplyEnvelope.Text(e) : null;
        if (hasData && error == "false")
        {
            GameConfig.GAMESERVER_TOKEN = ReplyEnvelope.Text(data);
            m_counter = 0;
            GetUserProfile();
            return;
        }
        // A reply with neither a good envelope nor a text to show still tells the player something.
        var text = hasData ? ReplyEnvelope.Text(data) : "";
        Notice(string.IsNullOrEmpty(text) ? "Login Failed!" : text);
        waitingCanvas?.SetActive(false);
    }

    public void HandleUserProfileResultListener(API apiMode, bool success, string jsonResult)
    {
        waitingCanvas?.SetActive(false);
        ZEPHandler.Instance.m_handleResultListener = null;
        if (apiMode != API.GetUserInfo)
            return;
        string reason;
        if (!success)
        {
            reason = $"Network error ({jsonResult})";
        }
        else if (ZEPVelmorWalletUser.GetUser(jsonResult, out var err, false))
        {
            ZEPVelmorWalletUser.Save();
            World.LoadSceneInBackground(m_nextScene);
            return;
        }
        else
        {
            reason = err;
        }
        // A limited number of tries, each after a longer wait; then the failed view, whose retry starts afresh.
        m_counter++;
        if (m_counter < MaxProfileTries)
        {
            StartRoutine(ProfileAgainAfter(FirstRetryWait * (1 << (m_counter - 1))));
            return;
        }
        Log.Warning($"[WalletDeeplinks] the profile could not be read after {m_counter} tries: {reason}");
        ShowFailedView(FailedTitle, reason, retry: true);
    }

    /// <summary>The failed view's retry: a fresh round of profile requests.</summary>
    public void RetryProfile()
    {
        m_failedView?.SetActive(false);
        m_counter = 0;
        GetUserProfile();
    }

    private void TokenLogin(string token)
    {
        Notice("Logining...");
        waitingCanvas?.SetActive(true);
        m_failedView?.SetActive(false);
        ZEPHandler.Instance.m_handleResultListener = DeepLinkLoginHandleResultListener;
        ZEPHandler.Instance.LoginByToken(token);
    }

    private IEnumerator ProfileAgainAfter(float seconds)
    {
        waitingCanvas?.SetActive(true);
        yield return Wait.Seconds(seconds);
        GetUserProfile();
    }

    private static bool IsAndroidInstalled()
    {
        Log.Debug("[WalletDeeplinks] no wallet app can be asked for on this platform");
        return false;
    }

    internal static void Notice(string text) => QXInformUI.I?.ShowText(text, 1.5f, false);
}
