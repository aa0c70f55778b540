using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mortival.Game.Tests.Server;

/// <summary>
/// A plain socket on 127.0.0.1 that answers every request with <paramref name="head"/> and then whatever
/// <paramref name="body"/> writes, counting the bytes the socket took. On a raw socket a write fails once the client
/// has gone, so the count is what the client could have read, not what a web server would go on discarding.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private long _sent;

    public HostileServer(string head, Func<Func<ReadOnlyMemory<byte>, ValueTask>, Task> body)
    {
        _listener.Start();
        Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(() => ServeAsync(Encoding.ASCII.GetBytes(head), body));
    }

    /// <summary>The root address, ending with "/".</summary>
    public string Address { get; }

    /// <summary>Bytes of head and body the socket took so far.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task ServeAsync(byte[] head, Func<Func<ReadOnlyMemory<byte>, ValueTask>, Task> body)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using var _ = socket;
                try
                {
                    // The request is read up to the end of its head; its body, if any, is of no interest here.
                    var buffer = new byte[16 * 1024];
                    var seen = new StringBuilder();
                    while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var n = await socket.ReceiveAsync(buffer, _stop.Token);
                        if (n == 0)
                            return;
                        seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    async ValueTask Write(ReadOnlyMemory<byte> bytes)
                    {
                        while (bytes.Length > 0)
                        {
                            var n = await socket.SendAsync(bytes, _stop.Token);
                            Interlocked.Add(ref _sent, n);
                            bytes = bytes[n..];
                        }
                    }
                    await Write(head);
                    await body(Write);
                }
                catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // The client stopped reading and closed: that ends the reply.
                }
            });
        }
    }
}
