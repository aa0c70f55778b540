using Mortival.Realtime.Timing;
using Mortival.Realtime.Transports;
using Mortival.Relay;
using Mortival.Relay.Directory;
using Mortival.Testing;

namespace Mortival.Realtime.Tests.Cluster;

/// <summary>
/// Relays on one Redis room directory and their clients over real UDP on loopback: the relays either in this
/// process (<see cref="InProcess"/>) or as <c>mortival relay</c> processes (<see cref="ProcessesAsync"/>).
/// </summary>
public sealed class ClusterHarness : IAsyncDisposable
{
    private readonly List<TestClient> _clients = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mortival-cluster-" + Guid.NewGuid().ToString("N"));

    private ClusterHarness(RedisServer? redis) => Redis = redis;

    public RedisServer? Redis { get; }

    public List<RelayServer> Relays { get; } = new();

    public List<MortivalProcess> Processes { get; } = new();

    /// <summary>The relays' UDP ports, by relay index.</summary>
    public List<int> Ports { get; } = new();

    public IReadOnlyList<TestClient> Clients => _clients;

    /// <summary><paramref name="count"/> relays in this process on the directory at <paramref name="redis"/> ("HOST:PORT"),
    /// taking rooms of up to <paramref name="maxRoomPlayers"/>.</summary>
    public static ClusterHarness InProcess(int count, RedisServer? redis, string? endpoint = null, TimeSpan? ttl = null, int maxRoomPlayers = 2)
    {
        var h = new ClusterHarness(redis);
        var watches = new List<DirectoryWatch>();
        for (var i = 0; i < count; i++)
        {
            var watch = new DirectoryWatch();
            watches.Add(watch);
            var relay = new RelayServer(new RelayOptions
            {
                MaxRoomPlayers = maxRoomPlayers,
                Directory = new DirectoryOptions { Redis = endpoint ?? redis!.Endpoint, TimeToLive = ttl ?? TimeSpan.FromSeconds(10) },
            }, watch);
            h.Relays.Add(relay);
            h.Ports.Add(relay.Start(0));
        }
        // Until its directory is connected a relay serves its own rooms alone; on the harness's own directory the
        // tests are about the relays together, so each is waited for, as the processes are.
        var deadline = Environment.TickCount64 + 10_000;
        while (endpoint is null && !watches.All(w => w.Connected))
        {
            Assert.True(Environment.TickCount64 < deadline, "a relay's directory did not connect");
            Thread.Sleep(5);
        }
        return h;
    }

    /// <summary>Notes when a relay's directory says it is connected (the line the process harness waits for).</summary>
    private sealed class DirectoryWatch : Microsoft.Extensions.Logging.ILogger<RelayServer>
    {
        private volatile bool _connected;

        public bool Connected => _connected;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var message = formatter(state, exception);
            if (message.StartsWith("Room directory at ", StringComparison.Ordinal) && message.Contains(" connected;", StringComparison.Ordinal))
                _connected = true;
        }
    }

    /// <summary><paramref name="count"/> <c>mortival relay</c> processes on <paramref name="redis"/>, each waited for until its directory is connected.</summary>
    public static async Task<ClusterHarness> ProcessesAsync(int count, RedisServer redis, double ttlSeconds)
    {
        var h = new ClusterHarness(redis);
        for (var i = 0; i < count; i++)
            h.Processes.Add(MortivalProcess.Start(h._data, "relay", "--port", "0", "--directory", redis.Url,
                "--directory-ttl", ttlSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        foreach (var process in h.Processes)
        {
            h.Ports.Add(int.Parse((await process.WaitForAsync(@"listening on UDP port (\d+)")).Groups[1].Value));
            await process.WaitForAsync("Room directory at .* connected");
        }
        return h;
    }

    /// <summary>A client whose home is relay <paramref name="relay"/>, connected there.</summary>
    public TestClient Connect(int relay, string nickname)
    {
        var client = NewClient(relay, nickname);
        Assert.True(client.Client.Connect(nickname, nickname, RelayHarness.Version));
        PumpUntil(() => client.Client.IsConnectedAndReady, $"{nickname} connected to relay {relay}");
        return client;
    }

    public TestClient NewClient(int relay, string nickname)
    {
        var port = Ports[relay];
        var client = new TestClient(nickname, () => new UdpClientTransport("127.0.0.1", port), SystemTimeSource.Instance);
        _clients.Add(client);
        return client;
    }

    public void ServiceAll()
    {
        foreach (var client in _clients)
            client.Client.Service();
    }

    /// <summary>Services every client until <paramref name="condition"/> holds; fails after <paramref name="timeoutMs"/> with every client's events.</summary>
    public void PumpUntil(Func<bool> condition, string what, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                Assert.Fail($"Timed out waiting for: {what}\n{string.Join("\n", _clients)}");
            ServiceAll();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
            client.Client.Dispose();
        foreach (var relay in Relays)
            relay.Dispose();
        foreach (var process in Processes)
            await process.DisposeAsync();
        Redis?.Dispose();
        try
        {
            System.IO.Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
