using System.Net.Sockets;
using System.Text;
using Mortival.Engine;

namespace Mortival.Game;

/// <summary>
/// The local socket through which <c>mortival --deeplink URL</c> hands a callback link to the running game: a
/// Unix domain socket "deeplink.sock" in the data folder, readable and writable by this user only (mode 0600,
/// set before it accepts connections). A sender writes one link and a newline; the game answers "ok" or
/// "refused". The game's side accepts on a thread of its own and reports each link through its callback, which
/// must be thread-safe (<see cref="DeepLinkInbox"/> queues them for the main thread).
/// </summary>
public sealed class DeepLinkChannel : IDisposable
{
    public const string SocketName = "deeplink.sock";

    /// <summary>The scheme of the game's callback link ("mortivale://mortivale").</summary>
    public const string CallbackScheme = "mortivale:";

    /// <summary>The longest link accepted, in bytes; longer ones are refused unread.</summary>
    public const int MaxLinkBytes = 4096;

    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket _socket;
    private readonly Action<string> _received;
    private readonly ILogSink _log;
    private readonly CancellationTokenSource _stop = new();

    private DeepLinkChannel(Socket socket, string path, Action<string> received, ILogSink log)
    {
        _socket = socket;
        Path = path;
        _received = received;
        _log = log;
        var thread = new Thread(AcceptLoop) { IsBackground = true, Name = "Mortival deep links" };
        thread.Start();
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
    public static DeepLinkChannel? TryListen(string dataPath, Action<string> received, ILogSink log)
    {
        var path = SocketPath(dataPath);
        try
        {
            Directory.CreateDirectory(dataPath);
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
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                socket.Listen(8);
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
            var answer = ReadLine(socket, 64);
            return answer == "ok" ? DeepLinkSendResult.Delivered : DeepLinkSendResult.Failed($"the game answered \"{answer}\"");
        }
        catch (SocketException ex)
        {
            return DeepLinkSendResult.Failed(ex.Message);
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

    private void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = _socket.Accept();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = client.SendTimeout = (int)ReadTimeout.TotalMilliseconds;
                    var link = ReadLine(client, MaxLinkBytes);
                    var good = IsCallbackLink(link);
                    client.Send(Encoding.ASCII.GetBytes(good ? "ok\n" : "refused\n"));
                    if (good)
                        _received(link!);
                    else
                        _log.Write(LogLevel.Warning, "A deep link that is not the game's callback link was refused.");
                }
                catch (SocketException ex)
                {
                    _log.Write(LogLevel.Warning, $"A deep link could not be read: {ex.Message}");
                }
            }
        }
    }

    // One line of UTF-8 up to a newline or the end; null when longer than max bytes or not UTF-8.
    private static string? ReadLine(Socket socket, int max)
    {
        var buffer = new byte[max + 1];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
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
