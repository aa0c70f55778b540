using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Mortival.Cli.Bot;
using Mortival.Engine;
using Mortival.GameServer;
using Mortival.Realtime.Transports;
using Mortival.Relay;

namespace Mortival.Cli.Commands;

/// <summary>
/// <c>mortival</c> with no arguments: the game server (SQLite in the data folder), the device registry and the relay
/// on loopback at free ports, one bot opponent in this process, and the game window at its login screen. The ports
/// go to <see cref="PortsFileName"/> in the data folder, so a second <c>mortival</c> finds the running server
/// and plays on it with a bot of its own. Closing the window stops the bot and what this process started.
/// </summary>
internal static class AllInOneCommand
{
    public const string PortsFileName = "local-game.json";
    private static readonly TimeSpan BotStopWait = TimeSpan.FromSeconds(5);

    public static int Run()
    {
        var data = DataFolder.Default();
        Directory.CreateDirectory(data);
        using var loggers = LoggerFactory.Create(logging => ServeCommand.ConfigureLogging(logging.AddFilter("Mortival.Bot", Microsoft.Extensions.Logging.LogLevel.Warning)));
        var logger = loggers.CreateLogger("Mortival");
        var assets = AssetFolder.Find();
        if (assets == null)
        {
            logger.LogError("No assets folder found next to the program or above it; set MORTIVAL_ASSETS.");
            return 1;
        }
        var portsFile = Path.Combine(data, PortsFileName);
        LocalServer? own = null;
        var ports = LocalPorts.Read(portsFile);
        if (ports != null && ports.IsAlive())
            logger.LogInformation("Playing on the game server already running at {Server} (relay {Relay})", ports.Server, ports.Relay);
        else
        {
            try
            {
                own = LocalServer.Start(Path.Combine(data, "gameserver.db"), loggers);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or System.Net.Sockets.SocketException
                or System.Data.Common.DbException or HttpRequestException)
            {
                logger.LogError("Cannot start the local game server: {Reason}. Its ports are taken or its database {Path} "
                    + "is in use; close the other program or run mortival play --server URL --relay HOST:PORT.",
                    ex.Message, Path.Combine(data, "gameserver.db"));
                return 1;
            }
            ports = own.Ports;
            AtomicFile.WriteAllText(portsFile, ports.ToJson());
            logger.LogInformation("Game server at {Server}, device registry at {Registry}, relay at {Relay}", ports.Server, ports.Registry, ports.Relay);
        }

        var relay = RelayAddress.Parse(ports.Relay, out _)!;
        using var stopBot = new CancellationTokenSource();
        var botOptions = new BotOptions(ports.Server, relay, 1, null, new LinkShape(), false) { Threads = 1 };
        var bot = Task.Run(() => BotRun.Run(botOptions, assets, new LoggerLogSink(loggers.CreateLogger("Mortival.Bot")), TextWriter.Null, null, stopBot.Token));
        try
        {
            return GameWindow.Run(["--server", ports.Server, "--web", ports.Web, "--registry", ports.Registry], null, relay);
        }
        finally
        {
            stopBot.Cancel();
            if (!bot.Wait(BotStopWait))
                logger.LogWarning("The bot did not stop within {Seconds} s", BotStopWait.TotalSeconds);
            if (own != null)
            {
                // Only this process's own record goes: a later instance may have written its own meanwhile.
                if (LocalPorts.Read(portsFile)?.Pid == Environment.ProcessId)
                    File.Delete(portsFile);
                own.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>Where the local game is listening, as written in the data folder by the process that runs it.</summary>
    internal sealed record LocalPorts(int Pid, string Server, string Web, string Registry, string Relay)
    {
        private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

        public static LocalPorts? Read(string path)
        {
            try
            {
                var ports = JsonSerializer.Deserialize<LocalPorts>(File.ReadAllText(path), Json);
                return ports is { Server: not null, Web: not null, Registry: not null, Relay: not null } ? ports : null;
            }
            catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        public string ToJson() => JsonSerializer.Serialize(this, Json);

        /// <summary>The process that wrote the file still runs and its game server answers on the address.</summary>
        public bool IsAlive()
        {
            try
            {
                using var process = Process.GetProcessById(Pid);
                if (process.HasExited)
                    return false;
            }
            catch (ArgumentException)
            {
                return false;
            }
            if (!Uri.TryCreate(Server, UriKind.Absolute, out var uri) || !uri.IsLoopback)
                return false;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            try
            {
                // Any HTTP answer is the server; only no answer at all is not.
                using var _ = http.GetAsync(uri).GetAwaiter().GetResult();
                return true;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                return false;
            }
        }
    }

    /// <summary>The game server, device registry and relay this process runs on loopback.</summary>
    private sealed class LocalServer(GameServerHost server, RelayServer relay, LocalPorts ports) : IAsyncDisposable
    {
        public LocalPorts Ports { get; } = ports;

        public static LocalServer Start(string databasePath, ILoggerFactory loggers)
        {
            var server = GameServerApp.StartAsync(new GameServerOptions
            {
                DatabasePath = databasePath,
                HttpUrl = "http://127.0.0.1:0/api/",
                RegistryPort = 0,
                SettlementGrace = TimeSpan.FromSeconds(ServeCommand.DefaultSettlementGraceSeconds),
                ConfigureLogging = ServeCommand.ConfigureLogging,
            }).GetAwaiter().GetResult();
            var relay = new RelayServer(logger: loggers.CreateLogger<RelayServer>());
            try
            {
                var relayPort = relay.Start(0);
                var web = new Uri(server.BaseUri, "/").ToString();
                var registry = server.RegistryUri is { } r ? $"{r.Host}:{r.Port}" : "127.0.0.1:" + ServeCommand.DefaultRegistryPort;
                return new LocalServer(server, relay, new LocalPorts(Environment.ProcessId, server.BaseUri.ToString(), web, registry, $"127.0.0.1:{relayPort}"));
            }
            catch
            {
                relay.Dispose();
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            relay.Dispose();
            await server.DisposeAsync();
        }
    }
}
