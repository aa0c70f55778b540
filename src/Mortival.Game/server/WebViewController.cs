using System.Net.Sockets;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The in-app route of the web login. The desktop has no embedded web view, so its "web view" is the system's
/// browser with a loopback return address (<see cref="LoopbackLoginListener"/>): <see cref="ShowWebView"/> listens
/// on 127.0.0.1 at a free port, with a fresh one-time state, and opens the login page with that address and state;
/// the page's return "/login?token=…&amp;state=…" is the message that starts the token login of
/// <see cref="deeplink"/>. Nothing listens before the click, after the return, or past the listener's time-out.
/// Main thread.
/// </summary>
public class WebViewController : Component
{
    public LoopbackLoginListener? webView;
    public WalletDeeplinks? deeplink;

    /// <summary>How long a browser login waits for the page's return.</summary>
    public TimeSpan loginTimeout = LoopbackLoginListener.DefaultTimeout;

    private Action<string, string>? _browserFailed;
    private string? _openedAddress;

    /// <summary>The login page with the loopback return address and state; null while nothing listens.</summary>
    public string? PageAddress => webView == null
        ? null
        : $"{WalletDeeplinks.LoginPageAddress}&return={Uri.EscapeDataString(webView.ReturnAddress)}&state={webView.State}";

    protected override void OnFrame()
    {
        if (webView == null)
            return;
        if (webView.TryTake(out var message))
        {
            Close();
            OnMessage(message);
        }
        else if (!webView.IsListening)
        {
            Log.Info("[WebViewController] the browser login ended without returning to the game.");
            Close();
        }
    }

    protected override void OnStart()
    {
        _browserFailed = (url, _) =>
        {
            // Nobody will come back through a page that never opened.
            if (url == _openedAddress)
                Close();
        };
        Context.Platform.OpenUrlFailed += _browserFailed;
    }

    protected override void OnDestroy()
    {
        Close();
        if (_browserFailed != null)
            Context.Platform.OpenUrlFailed -= _browserFailed;
    }

    /// <summary>For a button: opens the login page, which returns to this game. A new click starts a new login.</summary>
    public void ShowWebView()
    {
        Close();
        try
        {
            webView = LoopbackLoginListener.Start(Context.LogSink, loginTimeout);
        }
        catch (SocketException ex)
        {
            Log.Warning($"[WebViewController] the browser login cannot return to the game: {ex.Message}");
        }
        if (PageAddress is { } address)
        {
            _openedAddress = address;
            Context.Platform.OpenUrl(address);
        }
        else
            WalletDeeplinks.Notice("Login Failed!");
    }

    private void Close()
    {
        webView?.Dispose();
        webView = null;
        _openedAddress = null;
    }

    private void OnMessage(WebViewMessage message)
    {
        if (message.Path == LoopbackLoginListener.LoginPath && message.Args.TryGetValue("token", out var token) && token.Length > 0)
            deeplink?.LoginWithToken(token);
        else
            WalletDeeplinks.Notice("Login Failed!");
    }
}
