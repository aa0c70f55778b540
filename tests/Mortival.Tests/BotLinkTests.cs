using System.Diagnostics;
using Mortival.Cli.Bot;
using Mortival.Realtime;
using Mortival.Realtime.Transports;
using Mortival.Testing;

namespace Mortival.Tests;

/// <summary>A bot's shaped link to a real relay over UDP on loopback: each new connection meets its own losses.</summary>
public sealed class BotLinkTests : IAsyncLifetime
{
    private const double Loss = 0.4;

    private readonly string _data = Directory.CreateTempSubdirectory("mortival-botlink-").FullName;
    private MortivalProcess? _relay;
    private int _port;

    public async Task InitializeAsync()
    {
        _relay = MortivalProcess.Start(_data, "relay", "--port", "0");
        _port = int.Parse((await _relay.WaitForAsync(@"listening on UDP port (\d+)")).Groups[1].Value);
    }

    // A link whose first connect loses every request on the way out: the connect fails. Pressing Play again opens a
    // new connection, which must not meet the same drops again, or the bot would never get on.
    [Fact]
    public void A_connect_that_the_losses_defeated_gets_through_on_a_later_connection()
    {
        var seed = SeedLosingFirstDatagramsOut(12);
        var made = 0;
        using var client = new RealtimeClient(BotClient.Link(() => new RelayAddress("127.0.0.1", _port), new LinkShape(Loss: Loss), seed,
            cuttable: false, _ => made++));
        var ends = new List<string>();
        client.ConnectionFailed += cause => ends.Add($"failed {cause}");
        client.ConnectedToMaster += () => ends.Add("connected");

        for (var attempt = 0; attempt < 4 && !ends.Contains("connected"); attempt++)
        {
            Assert.True(client.Connect(nickname: "bot", userId: "bot", gameVersion: "test"));
            var watch = Stopwatch.StartNew();
            while (client.State is ClientState.Connecting && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                client.Service();
                Thread.Sleep(5);
            }
        }

        Assert.Equal("failed ConnectionFailed", ends[0]);
        Assert.Equal("connected", ends[^1]);
        Assert.Equal(ends.Count, made);
        // On and able to play: it opens a room.
        Assert.True(client.CreateRoom("bot-room", new RoomOptions { MaxPlayers = 2 }));
        var joined = Stopwatch.StartNew();
        while (!client.InRoom && client.State != ClientState.Disconnected && joined.Elapsed < TimeSpan.FromSeconds(30))
        {
            client.Service();
            Thread.Sleep(5);
        }
        Assert.True(client.InRoom, $"not in the room: {client.State}");
    }

    // The first link seed whose way out drops its first n datagrams (the shaper draws the loss, then the delay, for
    // each datagram): a connect, whose requests are all it sends, cannot get through on it.
    private static int SeedLosingFirstDatagramsOut(int n)
    {
        for (var seed = 1; ; seed++)
        {
            var random = new Random(seed);
            var lost = 0;
            while (lost < n && random.NextDouble() < Loss)
            {
                random.NextDouble();
                lost++;
            }
            if (lost == n)
                return seed;
        }
    }

    public async Task DisposeAsync()
    {
        if (_relay != null)
            await _relay.DisposeAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
