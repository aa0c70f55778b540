using System.IO.Compression;
using System.Text;

namespace Mortival.Game.Tests.Server;

/// <summary>
/// A server that answers more than a reply can be: the body is read only up to the bound (after decompression),
/// and the request then fails at the network level with the reason, whatever the server goes on sending.
/// </summary>
public sealed class ReplySizeTests : IAsyncLifetime
{
    private const string TooLarge = "The reply is larger than 1 MB; it was not read.";

    private RecordingServer _server = null!;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // 32 MB of zeros in some 32 KB: a few of these and a client that inflates whatever it gets is out of memory.
    private static readonly Lazy<byte[]> s_bomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal))
        {
            var zeros = new byte[1024 * 1024];
            for (var i = 0; i < 32; i++)
                gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    public static TheoryData<string> Hostile => new() { "declares 1 GB", "streams without end", "a gzip bomb", "1 MB and one byte" };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_reply_past_1_MB_fails_with_the_reason_and_is_not_read_further(string reply)
    {
        const string ok = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n";
        using var server = reply switch
        {
            "declares 1 GB" => new HostileServer(ok + "Content-Length: 1073741824\r\n\r\n", Zeros(1L << 30)),
            "streams without end" => new HostileServer(ok + "Connection: close\r\n\r\n", Zeros(null)),
            "a gzip bomb" => new HostileServer(ok + $"Content-Encoding: gzip\r\nContent-Length: {s_bomb.Value.Length}\r\n\r\n",
                write => write(s_bomb.Value).AsTask()),
            _ => new HostileServer(ok + $"Content-Length: {GameHttp.MaxReplyBytes + 1}\r\n\r\n", Zeros(GameHttp.MaxReplyBytes + 1)),
        };
        using var client = new TestClient(server.Address);
        client.Do(h => h.UserGetBalance("u1"));

        var seen = client.NextReply();
        Assert.Equal((API.GetBalance, false, TooLarge), (seen.Api, seen.Success, seen.Json));
        // What the socket took before the client stopped: the bound plus what the sockets buffer, not the gigabyte.
        Assert.InRange(server.Sent, 0, 64L * 1024 * 1024);
    }

    [Fact]
    public void A_reply_of_exactly_1_MB_is_read_whole()
    {
        const string head = """{"error":false,"data":""";
        var body = head + new string('7', GameHttp.MaxReplyBytes - head.Length - 1) + "}";
        _server.Reply = _ => new CannedReply(Body: body);
        using var client = new TestClient(_server.Address);
        client.Do(h => h.UserGetBalance("u1"));

        var seen = client.NextReply();
        Assert.True(seen.Success);
        Assert.Equal(GameHttp.MaxReplyBytes, Encoding.UTF8.GetByteCount(seen.Json));
        Assert.Equal(body, seen.Json);
    }

    // Zeros, in total bytes or without end.
    private static Func<Func<ReadOnlyMemory<byte>, ValueTask>, Task> Zeros(long? total) => async write =>
    {
        var chunk = new byte[64 * 1024];
        for (var left = total ?? long.MaxValue; left > 0; left -= chunk.Length)
            await write(chunk.AsMemory(0, (int)Math.Min(chunk.Length, left)));
    };
}
