using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The desktop's stand-in for an in-app web view: the login page opens in the system's browser with a loopback
/// return address (http://127.0.0.1:PORT/login, a free port), and the page's redirect to it with "?token=…" is
/// the web-view message with the path "login" and the argument "token". The browser tab then says the player can
/// return to the game. Requests are served on the thread pool; messages are taken on the main thread.
/// </summary>
public sealed class LoopbackLoginListener : IDisposable
{
    public const string LoginPath = "login";

    private const int MaxRequestBytes = 8192;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener;
    private readonly ILogSink _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<WebViewMessage> _messages = new();

    private LoopbackLoginListener(TcpListener listener, ILogSink log)
    {
        _listener = listener;
        _log = log;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>The address the login page returns to.</summary>
    public string ReturnAddress => $"http://127.0.0.1:{Port}/{LoginPath}";

    /// <summary>Listens on 127.0.0.1 at a free port.</summary>
    public static LoopbackLoginListener Start(ILogSink log)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackLoginListener(listener, log);
    }

    /// <summary>The oldest message not yet taken; main thread.</summary>
    public bool TryTake(out WebViewMessage message) => _messages.TryDequeue(out message!);

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            timeout.CancelAfter(RequestTimeout);
            try
            {
                var stream = client.GetStream();
                var target = await ReadRequestTargetAsync(stream, timeout.Token).ConfigureAwait(false);
                var (status, page) = Answer(target);
                var body = Encoding.UTF8.GetBytes(page);
                var head = $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n" +
                           "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\n" +
                           "Content-Security-Policy: default-src 'none'; style-src 'unsafe-inline'\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token).ConfigureAwait(false);
                await stream.WriteAsync(body, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                _log.Write(LogLevel.Debug, $"[LoopbackLoginListener] a request was dropped: {ex.Message}");
            }
        }
    }

    private (string Status, string Page) Answer(string? target)
    {
        if (target == null || !Uri.TryCreate("http://127.0.0.1" + target, UriKind.Absolute, out var uri) || !target.StartsWith('/'))
            return ("400 Bad Request", Page("The request could not be read."));
        var path = uri.AbsolutePath.Trim('/');
        // Browsers also ask for an icon; only the login path is the page's message.
        if (path != LoginPath)
            return ("404 Not Found", Page("Nothing here."));
        var args = ParseQuery(uri.Query);
        _messages.Enqueue(new WebViewMessage(path, args));
        return args.ContainsKey("token")
            ? ("200 OK", Page("Signed in. You can return to the game."))
            : ("400 Bad Request", Page("The sign-in did not return a token. Return to the game and try again."));
    }

    private static Dictionary<string, string> ParseQuery(string query)
    {
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            args.TryAdd(name, value);
        }
        return args;
    }

    // The target of "GET /path?query HTTP/1.1", once the head has arrived; null for anything else.
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            length += n;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
                break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
        if (lineEnd < 0)
            return null;
        var parts = head[..lineEnd].Split(' ');
        return parts.Length == 3 && parts[0] == "GET" && parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) ? parts[1] : null;
    }

    private static string Page(string message) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Mortival sign-in</title>
        <style>body {"{"} font-family: sans-serif; background: #16161d; color: #eee; text-align: center; margin-top: 4rem; {"}"}</style>
        </head><body><h1>Mortival</h1><p id="message">{System.Net.WebUtility.HtmlEncode(message)}</p></body></html>
        """;
}
