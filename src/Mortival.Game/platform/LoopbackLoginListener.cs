using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The desktop's stand-in for an in-app web view during one browser login: the login page opens in the system's
/// browser with a loopback return address (http://127.0.0.1:PORT/login, a free port) and a one-time
/// <see cref="State"/>; the page's redirect "/login?token=…&amp;state=…" is the web-view message with the path
/// "login" and the argument "token". Any local user can reach a loopback port, so only that exact request with
/// this state is taken, once; anything else gets 400 or 404 and the listener goes on waiting. It stops listening
/// after the token or at the time-out. Requests are served on the thread pool; messages are taken on the main
/// thread.
/// </summary>
public sealed class LoopbackLoginListener : IDisposable
{
    public const string LoginPath = "login";

    /// <summary>How long a browser login may take, from opening the page to the page's return.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(5);

    private const int StateBytes = 32;
    private const int MaxRequestBytes = 8192;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener;
    private readonly ILogSink _log;
    private readonly byte[] _state;
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationTokenSource _expiry = new();
    private readonly ConcurrentQueue<WebViewMessage> _messages = new();
    private int _taken;

    private LoopbackLoginListener(TcpListener listener, ILogSink log, TimeSpan timeout)
    {
        _listener = listener;
        _log = log;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        State = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(StateBytes));
        _state = Encoding.ASCII.GetBytes(State);
        _expiry.Token.Register(_listener.Stop);
        _expiry.CancelAfter(timeout);
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>The address the login page returns to.</summary>
    public string ReturnAddress => $"http://127.0.0.1:{Port}/{LoginPath}";

    /// <summary>The one-time value the login page hands back with the token (256 random bits, base64url).</summary>
    public string State { get; }

    /// <summary>Whether it still waits for the page's return: neither the token has come nor the time is up.</summary>
    public bool IsListening => Volatile.Read(ref _taken) == 0 && !_expiry.IsCancellationRequested && !_stop.IsCancellationRequested;

    /// <summary>Listens on 127.0.0.1 at a free port for one browser login, until the token or
    /// <paramref name="timeout"/> (<see cref="DefaultTimeout"/> when not given).</summary>
    public static LoopbackLoginListener Start(ILogSink log, TimeSpan? timeout = null)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new LoopbackLoginListener(listener, log, timeout ?? DefaultTimeout);
    }

    /// <summary>The page's return, once it has come; main thread.</summary>
    public bool TryTake(out WebViewMessage message) => _messages.TryDequeue(out message!);

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _expiry.Cancel();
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
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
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
        if (target == null)
            return ("400 Bad Request", Page("The request could not be read."));
        // The target as it came, not as a URL parser would normalise it ("//login", "/login/", "/%6cogin").
        var query = target.IndexOf('?');
        if ((query < 0 ? target : target[..query]) != "/" + LoginPath)
            return ("404 Not Found", Page("Nothing here."));
        if (!TryReadReturn(target[(query + 1)..], out var token, out var state)
            || !CryptographicOperations.FixedTimeEquals(state, _state) || !IsListening
            || Interlocked.Exchange(ref _taken, 1) != 0)
            return ("400 Bad Request", Page("This is not a sign-in the game asked for."));
        // One token per login: nothing more is taken on this port.
        _listener.Stop();
        _messages.Enqueue(new WebViewMessage(LoginPath, new Dictionary<string, string>(StringComparer.Ordinal) { ["token"] = token }));
        return ("200 OK", Page("Signed in. You can return to the game."));
    }

    // "token=T&state=S" and nothing else: T a non-empty escaped value, S the state's bytes as sent.
    private static bool TryReadReturn(string query, out string token, out byte[] state)
    {
        token = "";
        state = [];
        var pairs = query.Split('&');
        if (pairs.Length != 2 || !pairs[0].StartsWith("token=", StringComparison.Ordinal)
            || !pairs[1].StartsWith("state=", StringComparison.Ordinal))
            return false;
        try
        {
            token = Uri.UnescapeDataString(pairs[0]["token=".Length..]);
        }
        catch (UriFormatException)
        {
            return false;
        }
        state = Encoding.UTF8.GetBytes(pairs[1]["state=".Length..]);
        return token.Length > 0;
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
        return parts.Length == 3 && parts[0] == "GET" && parts[1].StartsWith('/') && parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)
            ? parts[1]
            : null;
    }

    private static string Page(string message) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>Mortival sign-in</title>
        <style>body {"{"} font-family: sans-serif; background: #16161d; color: #eee; text-align: center; margin-top: 4rem; {"}"}</style>
        </head><body><h1>Mortival</h1><p id="message">{System.Net.WebUtility.HtmlEncode(message)}</p></body></html>
        """;
}
