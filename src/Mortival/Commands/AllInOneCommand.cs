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
/// and plays on it with a bot of its own. The window opens while the server, relay and bot start on worker threads
/// (a request the game makes before they answer waits for them); a server that cannot start closes the window with
/// its reason. Closing the window stops the bot, once it has played out and reported a match under way, and what
/// this process started.
/// </summary>
internal static class AllInOneCommand
{
    public const string PortsFileName = "local-game.json";

    /// <summary>Runs the all-in-one until its window closes; <paramref name="fps"/> as <c>--fps</c> gives it.</summary>
    public static int Run(int? fps = null)
    {
        var data = DataFolder.Default();
        DataFolder.Prepare(data);
        var assets = AssetFolder.Find();
        if (assets == null)
        {
            using var loggers = CreateLoggers();
            loggers.CreateLogger("Mortival").LogError("No assets folder found next to the program or above it; set MORTIVAL_ASSETS.");
            return 1;
        }
        var local = Task.Run(() => LocalGame.Start(data, assets));
        try
        {
            return GameWindow.Run(ServerOf(local), null, fps);
        }
        finally
        {
            // A window closed while the server was still starting waits for its start, then stops it in order.
            LocalGame? game = null;
            try
            {
                game = local.GetAwaiter().GetResult();
            }
            catch (InvalidOperationException)
            {
                // Logged where it failed; the window closed with it.
            }
            game?.Stop();
        }
    }

    private static async Task<GameWindow.Server> ServerOf(Task<LocalGame> local)
    {
        var ports = (await local.ConfigureAwait(false)).Ports;
        return new GameWindow.Server(["--server", ports.Server, "--web", ports.Web, "--registry", ports.Registry],
            RelayAddress.Parse(ports.Relay, out _)!);
    }

    private static ILoggerFactory CreateLoggers() => LoggerFactory.Create(logging =>
        ServeCommand.ConfigureLogging(logging.AddFilter("Mortival.Bot", Microsoft.Extensions.Logging.LogLevel.Warning)));

    /// <summary>
    /// The game server this window plays on (its own, or the one another <c>mortival</c> of this data folder
    /// runs) and the bot opponent, with the loggers of both.
    /// </summary>
    private sealed class LocalGame
    {
        private readonly ILoggerFactory _loggers;
        private readonly string _portsFile;
        private readonly LocalServer? _own;
        private readonly BotOpponent _bot;

        private LocalGame(ILoggerFactory loggers, ILogger logger, string portsFile, LocalServer? own, LocalPorts ports, string assets)
        {
            _loggers = loggers;
            _portsFile = portsFile;
            _own = own;
            Ports = ports;
            var relay = RelayAddress.Parse(ports.Relay, out _)!;
            var botOptions = new BotOptions(ports.Server, relay, 1, null, new LinkShape(), false) { Threads = 1 };
            _bot = new BotOpponent(botOptions, assets, new LoggerLogSink(loggers.CreateLogger("Mortival.Bot")), logger);
        }

        public LocalPorts Ports { get; }

        /// <summary>Finds or starts the server and starts the bot; a server that cannot start is logged with what
        /// to do, and thrown as an <see cref="InvalidOperationException"/> with the reason.</summary>
        public static LocalGame Start(string data, string assets)
        {
            var loggers = CreateLoggers();
            var logger = loggers.CreateLogger("Mortival");
            var portsFile = Path.Combine(data, PortsFileName);
            var ports = LocalPorts.Read(portsFile);
            if (ports != null && ports.IsAlive())
            {
                logger.LogInformation("Playing on the game server already running at {Server} (relay {Relay})", ports.Server, ports.Relay);
                return new LocalGame(loggers, logger, portsFile, null, ports, assets);
            }
            LocalServer own;
            var database = Path.Combine(data, "gameserver.db");
            try
            {
                own = LocalServer.Start(database, loggers);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or System.Net.Sockets.SocketException
                or System.Data.Common.DbException or HttpRequestException)
            {
                logger.LogError("Cannot start the local game server: {Reason}. Its ports are taken or its database {Path} "
                    + "is in use; close the other program or run mortival play --server URL --relay HOST:PORT.",
                    ex.Message, database);
                loggers.Dispose();
                throw new InvalidOperationException($"the local game server did not start ({ex.Message})", ex);
            }
            AtomicFile.WriteAllText(portsFile, own.Ports.ToJson());
            logger.LogInformation("Game server at {Server}, device registry at {Registry}, relay at {Relay}", own.Ports.Server, own.Ports.Registry, own.Ports.Relay);
            return new LocalGame(loggers, logger, portsFile, own, own.Ports, assets);
        }

        /// <summary>Stops the bot, which first plays out and reports a match under way (the window may have closed in
        /// the middle of it), then what this process started.</summary>
        public void Stop()
        {
            _bot.Stop();
            if (_own != null)
            {
                // Only this process's own record goes: a later instance may have written its own meanwhile.
                if (LocalPorts.Read(_portsFile)?.Pid == Environment.ProcessId)
                    File.Delete(_portsFile);
                _own.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            _loggers.Dispose();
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
