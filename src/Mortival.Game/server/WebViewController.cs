using System.Net.Sockets;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The in-app route of the web login. The desktop has no embedded web view, so its "web view" is the system's
/// browser with a loopback return address (<see cref="LoopbackLoginListener"/>): before the first frame the game
/// listens on 127.0.0.1 at a free port; <see cref="ShowWebView"/> opens the login page with that address; the
/// page's return "/login?token=…" is the message that starts the token login of <see cref="deeplink"/>. Main thread.
/// </summary>
public class WebViewController : Component
{
    public LoopbackLoginListener? webView;
    public WalletDeeplinks? deeplink;

    /// <summary>The login page with the loopback return address; null while nothing listens.</summary>
    public string? PageAddress => webView == null
        ? null
        : $"{WalletDeeplinks.LoginPageAddress}&return={Uri.EscapeDataString(webView.ReturnAddress)}";

    protected override void OnStart()
    {
        try
        {
            webView = LoopbackLoginListener.Start(Context.LogSink);
        }
        catch (SocketException ex)
        {
            Log.Warning($"[WebViewController] the browser login cannot return to the game: {ex.Message}");
        }
    }

    protected override void OnFrame()
    {
        if (webView != null && webView.TryTake(out var message))
            OnMessage(message);
    }

    protected override void OnDestroy() => webView?.Dispose();

    /// <summary>For a button: opens the login page, which returns to this game.</summary>
    public void ShowWebView()
    {
        if (PageAddress is { } address)
            Context.Platform.OpenUrl(address);
        else
            WalletDeeplinks.Notice("Login Failed!");
    }

    private void OnMessage(WebViewMessage message)
    {
        if (message.Path == LoopbackLoginListener.LoginPath && message.Args.TryGetValue("token", out var token) && token.Length > 0)
            deeplink?.LoginWithToken(token);
        else
            WalletDeeplinks.Notice("Login Failed!");
    }
}
