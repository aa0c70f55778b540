using System.Collections;
using System.Globalization;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The login screen of the scene "ZEPLogin": sign-up and login by name and password, the wallet-app login start
/// (device registration, then the web login of <see cref="WalletDeeplinks"/>), and after a name-and-password login
/// the settlement of the matches still in the pending-match store, in two stages (status refresh, then settlement
/// of what is still open) with one request in flight at a time, before "IngameScene" loads. Main thread; the
/// settlement routines resume at the end of each frame.
/// </summary>
public class ZEPLoginHandler : Component
{
    public const string SceneName = "ZEPLogin";

    /// <summary>The notice when this device has no id to register for the wallet-app login.</summary>
    public const string NoDeviceId = "No device id: the wallet app login cannot start on this device";

    public ZEPLoginPanel? m_signUpCanvas;
    public ZEPLoginPanel? m_loginCanvas;
    public ZEPDeepLinkLoginHadler? m_deeplinkCanvas;
    public SceneObject? m_waitingCanvas;
    public string? m_userName;
    public string? m_password;
    public bool m_waiting;

    /// <summary>The scene loaded once the login (and the settlement) is done.</summary>
    public string m_nextScene = QXUIHandler.SceneName;

    protected override void OnCreate()
    {
        m_signUpCanvas?.SceneObject.SetActive(false);
        m_loginCanvas?.SceneObject.SetActive(false);
        ZEPVelmorWalletUser.Load();
        ZEPHandler.Initialize();
        ZEPStorage.Initialize();
    }

    protected override void OnStart()
    {
        m_loginCanvas?.SceneObject.SetActive(false);
        if (m_deeplinkCanvas != null)
        {
            m_deeplinkCanvas.SceneObject.SetActive(true);
            m_deeplinkCanvas.Show();
        }
        SoundManager.Instance?.PlayAudio(SoundType.BGMusic, true);
    }

    protected override void OnDisable()
    {
        if (ZEPHandler.Instance.IsAlive())
            ZEPHandler.Instance.m_handleResultListener = null;
    }

    /// <summary>The sign-up panel's OK.</summary>
    public void OnSignupButtonClicked()
    {
        m_waiting = true;
        var panel = m_signUpCanvas;
        if (panel == null)
            return;
        if (Text(panel.m_passwordTextField) != Text(panel.m_passwordConfirmTextField))
        {
            WalletDeeplinks.Notice("Password not match");
            return;
        }
        m_userName = Text(panel.m_userNameTextField);
        m_password = Text(panel.m_passwordTextField);
        ZEPHandler.Instance.m_handleResultListener = HandleResultListener;
        ZEPHandler.Instance.UserSignUp(m_userName, m_password);
        m_waitingCanvas?.SetActive(true);
    }

    /// <summary>The login panel's OK.</summary>
    public void OnLoginButtonClicked()
    {
        m_waiting = true;
        m_userName = Text(m_loginCanvas?.m_userNameTextField);
        m_password = Text(m_loginCanvas?.m_passwordTextField);
        ZEPHandler.Instance.m_handleResultListener = HandleResultListener;
        ZEPHandler.Instance.UserLogin(m_userName, m_password);
        m_waitingCanvas?.SetActive(true);
    }

    /// <summary>The wallet-app panel's button: registers this device, then the web login opens.</summary>
    public void OnDeeplinkLoginClicked()
    {
        // Without an id nothing is sent and no reply would ever take the waiting overlay down again.
        if (DeviceIdentity.Get() == null)
        {
            WalletDeeplinks.Notice(NoDeviceId);
            return;
        }
        m_waiting = true;
        m_waitingCanvas?.SetActive(true);
        ZEPHandler.Instance.m_handleResultListener = DeepLinkHandleResultListener;
        ZEPHandler.Instance.UserUpdateDevice();
    }

    /// <summary>Shows the login panel instead of the sign-up panel.</summary>
    public void OnLoginHereButtonClicked()
    {
        Switch(m_loginCanvas, true);
        Switch(m_signUpCanvas, false);
    }

    /// <summary>Shows the sign-up panel instead of the login panel.</summary>
    public void OnSignupHereButtonClicked()
    {
        Switch(m_loginCanvas, false);
        Switch(m_signUpCanvas, true);
    }

    public void HandleResultListener(API apiMode, bool success, string jsonResult)
    {
        m_waitingCanvas?.SetActive(false);
        switch (apiMode)
        {
            case API.Signup or API.Login:
                SignedIn(apiMode, success, jsonResult);
                break;
            case API.Endgame:
                if (!success)
                {
                    Log.Info("[ZEPLoginHandler] a settlement failed on the network; the match stays pending");
                }
                else if (!ZEPHandler.IsErr(jsonResult, out var err))
                {
                    var id = ZEPHandler.GetMatchID(jsonResult, out err);
                    if (err == null)
                        ZEPStorage.Instance.CloseMatch(id, false);
                }
                else
                {
                    Log.Info($"[ZEPLoginHandler] a settlement was refused ({err}); the match stays pending");
                }
                break;
            case API.GetGameInfo:
                if (!success)
                {
                    WalletDeeplinks.Notice("Network error");
                }
                else if (ZEPMatchInfo.GetMatchInfo(jsonResult, out var record, out _)
                         && record.ContainsUser(ZEPVelmorWalletUser.m_id)
                         && ZEPStorage.Instance.GetMatchInfo(record) is { } stored)
                {
                    stored.IsClosed = record.IsClosed;
                }
                break;
        }
        m_waiting = false;
    }

    /// <summary>
    /// The device registry's reply: the web login opens when the registry's "status" is a number from 200 to
    /// 299, or, without a "status", when the reply has "data"; otherwise its "message" shows.
    /// </summary>
    public void DeepLinkHandleResultListener(API apiMode, bool success, string jsonResult)
    {
        m_waitingCanvas?.SetActive(false);
        if (apiMode != API.UpdateDeviceLogin)
            return;
        m_waiting = false;
        if (!success)
        {
            WalletDeeplinks.Notice("Network error");
        }
        else if (RegistryAccepted(jsonResult, out var message))
        {
            m_deeplinkCanvas?.deepLink?.OpenDeepLink();
        }
        else
        {
            WalletDeeplinks.Notice(message);
        }
        ZEPHandler.Instance.m_handleResultListener = null;
    }

    /// <summary>Whether the registry took the device; otherwise <paramref name="message"/> says why.</summary>
    public static bool RegistryAccepted(string jsonResult, out string message)
    {
        using var doc = ReplyEnvelope.Parse(jsonResult);
        var root = doc?.RootElement ?? default;
        message = ReplyEnvelope.GetText(root, "message") is { Length: > 0 } m ? m : "The device could not be registered.";
        if (ReplyEnvelope.TryGet(root, ZEPHandler._status, out var status))
            return ReplyEnvelope.TryGetNumber(status, out var code) && code >= 200 && code < 300 && code == Math.Floor(code);
        return ReplyEnvelope.TryGet(root, "data", out _);
    }

    private void SignedIn(API apiMode, bool success, string jsonResult)
    {
        if (!success)
        {
            WalletDeeplinks.Notice("Network error");
            return;
        }
        if (!ZEPVelmorWalletUser.GetUser(jsonResult, out var err, false))
        {
            WalletDeeplinks.Notice(err);
            // A refused login asks for the password again, from an empty field.
            if (apiMode == API.Login)
                m_loginCanvas?.ClearPassword();
            return;
        }
        ZEPVelmorWalletUser.m_userPassword = m_password;
        ZEPVelmorWalletUser.Save();
        NetworkService.Of(Context).NickName = ZEPVelmorWalletUser.GetNetUserName();
        var store = ZEPStorage.Instance;
        if (!store.IsMatchBelongTo(ZEPVelmorWalletUser.m_id))
            store.ClearMe();
        if (store.HavePendingMatch())
            HandlePendingMatch();
        else
            World.LoadSceneInBackground(m_nextScene);
    }

    private void HandlePendingMatch()
    {
        ZEPHandler.Instance.m_handleResultListener = HandleResultListener;
        StartRoutine(PendingMatchPop());
    }

    // Stage 1: the state of every stored match, newest first; what the server has closed is dropped.
    private IEnumerator PendingMatchPop()
    {
        m_waiting = true;
        yield return Wait.EndOfFrame;
        var store = ZEPStorage.Instance;
        var records = store.m_saveData.m_pendingMatchs;
        for (var i = records.Count - 1; i >= 0; i--)
        {
            m_waiting = true;
            ZEPHandler.Instance.UserGetMatchInfo(records[i].MatchID);
            while (m_waiting)
                yield return Wait.EndOfFrame;
        }
        store.ClearClosedMatch();
        if (store.HavePendingMatch())
            StartRoutine(HandleEndGameAPI());
        else
            World.LoadSceneInBackground(m_nextScene);
    }

    // Stage 2: the settlement of every match still open, with the winner stored for it ("null": a draw).
    private IEnumerator HandleEndGameAPI()
    {
        m_waiting = true;
        yield return Wait.EndOfFrame;
        var store = ZEPStorage.Instance;
        var records = store.m_saveData.m_pendingMatchs.ToArray();
        for (var i = records.Length - 1; i >= 0; i--)
        {
            m_waiting = true;
            var winner = string.IsNullOrEmpty(records[i].Winner) ? ZEPHandler._null : records[i].Winner;
            ZEPHandler.Instance.UserEndGame(records[i].MatchID, winner);
            while (m_waiting)
                yield return Wait.EndOfFrame;
        }
        store.ClearClosedMatch();
        World.LoadSceneInBackground(m_nextScene);
    }

    private static void Switch(BasePopup? panel, bool on)
    {
        if (panel == null)
            return;
        if (on)
        {
            panel.SceneObject.SetActive(true);
            panel.Show();
        }
        else
        {
            panel.RootHide();
            panel.SceneObject.SetActive(false);
        }
    }

    private static string Text(TextInput? field) => field?.Text ?? "";
}
