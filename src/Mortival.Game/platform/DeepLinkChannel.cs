using System.Net.Sockets;
using System.Text;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The local socket through which <c>mortival --deeplink URL</c> hands a callback link to the running game: a
/// Unix domain socket "deeplink.sock" in the data folder, readable and writable by this user only (mode 0600,
/// set before it accepts connections). A sender writes one link and a newline; the game answers "ok", "refused"
/// (not the game's link) or "busy" (its inbox is full). The game's side reads the connections at once, up to
/// <see cref="MaxConnections"/> of them, each for at most two seconds; when that many are open, the one open
/// longest is dropped for the newcomer, so connections that say nothing never keep a sender waiting. Each link is
/// reported through the callback, which must be thread-safe and says whether it took the link
/// (<see cref="DeepLinkInbox"/> queues them for the main thread).
/// </summary>
public sealed class DeepLinkChannel : IDisposable
{
    public const string SocketName = "deeplink.sock";

    /// <summary>The scheme of the game's callback link ("mortivale://mortivale").</summary>
    public const string CallbackScheme = "mortivale:";

    /// <summary>The longest link accepted, in bytes; longer ones are refused unread.</summary>
    public const int MaxLinkBytes = 4096;

    /// <summary>The most connections read at once.</summary>
    public const int MaxConnections = 16;

    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket _socket;
    private readonly Func<string, bool> _received;
    private readonly ILogSink _log;
    private readonly CancellationTokenSource _stop = new();
    // The connections being read, oldest first; guarded by itself.
    private readonly LinkedList<Socket> _open = new();

    private DeepLinkChannel(Socket socket, string path, Func<string, bool> received, ILogSink log)
    {
        _socket = socket;
        Path = path;
        _received = received;
        _log = log;
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>The socket's file.</summary>
    public string Path { get; }

    public static string SocketPath(string dataPath) => System.IO.Path.Combine(dataPath, SocketName);

    /// <summary>Whether <paramref name="link"/> is a callback link the game takes: the game's scheme, at most
    /// <see cref="MaxLinkBytes"/>, one line.</summary>
    public static bool IsCallbackLink(string? link) =>
        link != null && link.StartsWith(CallbackScheme, StringComparison.OrdinalIgnoreCase)
        && Encoding.UTF8.GetByteCount(link) <= MaxLinkBytes && link.IndexOfAny(['\r', '\n', '\0']) < 0;

    /// <summary>
    /// Starts listening in <paramref name="dataPath"/>; null (with the reason logged) when another game already
    /// listens there or the socket cannot be made. A socket file left by a game that ended is replaced.
    /// </summary>
    public static DeepLinkChannel? TryListen(string dataPath, Func<string, bool> received, ILogSink log)
    {
        var path = SocketPath(dataPath);
        try
        {
            DataFolder.Prepare(dataPath);
            if (File.Exists(path))
            {
                if (Reaches(path))
                {
                    log.Write(LogLevel.Info, $"Another game already takes the deep links of {dataPath}.");
                    return null;
                }
                File.Delete(path);
            }
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(path));
                // Connections are refused until Listen, so no other user can get in before the mode is set. (On
                // Windows the per-user data folder's access list keeps others out.)
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(path, DataFolder.UserOnlyFile);
                socket.Listen(MaxConnections);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            return new DeepLinkChannel(socket, path, received, log);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            log.Write(LogLevel.Warning, $"Deep links cannot be received through {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Hands <paramref name="link"/> to the game listening in <paramref name="dataPath"/>.</summary>
    public static DeepLinkSendResult Send(string dataPath, string link, TimeSpan timeout)
    {
        var path = SocketPath(dataPath);
        if (!File.Exists(path))
            return DeepLinkSendResult.NoGame;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.SendTimeout = socket.ReceiveTimeout = (int)timeout.TotalMilliseconds;
            socket.Connect(new UnixDomainSocketEndPoint(path));
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable)
        {
            // The file of a game that has ended.
            return DeepLinkSendResult.NoGame;
        }
        catch (SocketException ex)
        {
            return DeepLinkSendResult.Failed(ex.Message);
        }
        try
        {
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            using var cancel = new CancellationTokenSource(timeout);
            var answer = ReadLineAsync(socket, 64, cancel.Token).GetAwaiter().GetResult();
            return answer == "ok" ? DeepLinkSendResult.Delivered : DeepLinkSendResult.Failed($"the game answered \"{answer}\"");
        }
        catch (SocketException ex)
        {
            return DeepLinkSendResult.Failed(ex.Message);
        }
        catch (OperationCanceledException)
        {
            return DeepLinkSendResult.Failed("the game did not answer in time");
        }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _socket.Dispose();
        try
        {
            File.Delete(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool Reaches(string path)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _socket.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }
            LinkedListNode<Socket> node;
            Socket? dropped = null;
            lock (_open)
            {
                if (_open.Count >= MaxConnections)
                {
                    dropped = _open.First!.Value;
                    _open.RemoveFirst();
                }
                node = _open.AddLast(client);
            }
            if (dropped != null)
            {
                _log.Write(LogLevel.Warning, "A deep-link connection that sent nothing in time was dropped.");
                dropped.Dispose();
            }
            _ = Task.Run(() => ServeAsync(node));
        }
    }

    private async Task ServeAsync(LinkedListNode<Socket> node)
    {
        var client = node.Value;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ReadTimeout);
        try
        {
            var link = await ReadLineAsync(client, MaxLinkBytes, timeout.Token).ConfigureAwait(false);
            var good = IsCallbackLink(link);
            var taken = good && _received(link!);
            var answer = taken ? "ok\n" : good ? "busy\n" : "refused\n";
            await client.SendAsync(Encoding.ASCII.GetBytes(answer), SocketFlags.None, timeout.Token).ConfigureAwait(false);
            if (!good)
                _log.Write(LogLevel.Warning, "A deep link that is not the game's callback link was refused.");
            else if (!taken)
                _log.Write(LogLevel.Warning, "A deep link was refused: the game has too many links still to take.");
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            _log.Write(LogLevel.Warning, $"A deep link could not be read: {ex.Message}");
        }
        finally
        {
            lock (_open)
            {
                if (node.List != null)
                    _open.Remove(node);
            }
            client.Dispose();
        }
    }

    // One line of UTF-8 up to a newline or the end; null when longer than max bytes or not UTF-8.
    private static async Task<string?> ReadLineAsync(Socket socket, int max, CancellationToken cancel)
    {
        var buffer = new byte[max + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, cancel).ConfigureAwait(false);
            if (n == 0)
                break;
            var newline = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (newline >= 0)
            {
                length = newline;
                break;
            }
        }
        return Decode(buffer, length, max);
    }

    private static string? Decode(byte[] buffer, int length, int max)
    {
        if (length > max)
            return null;
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer, 0, length).TrimEnd('\r');
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}

/// <summary>What became of a link handed to the running game.</summary>
public readonly record struct DeepLinkSendResult(bool WasDelivered, bool GameRunning, string? Error)
{
    public static DeepLinkSendResult Delivered => new(true, true, null);
    public static DeepLinkSendResult NoGame => new(false, false, null);
    public static DeepLinkSendResult Failed(string reason) => new(false, true, reason);
}
