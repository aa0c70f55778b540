using System.Diagnostics;
using System.Net;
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
/// and plays on it with a bot of its own; when the first closes, the second takes the servers over (the same
/// database, new ports its window and bot move to). The bot plays people only and keeps its account in the data
/// folder. The window opens while the server, relay and bot start on worker threads (a request the game makes
/// before they answer waits for them); a server that cannot start closes the window with its reason. Closing the
/// window stops the bot, once it has played out and reported a match under way, and what this process started,
/// once the matches under way on its relay have ended.
/// </summary>
internal static class AllInOneCommand
{
    public const string PortsFileName = "local-game.json";

    // Held while a window starts the local servers, so two that see them gone do not both start them.
    private const string TakeoverLockName = "local-game.lock";

    // How often a window playing on another's servers looks whether they are still there.
    private static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(200);

    /// <summary>Runs the all-in-one until its window closes; <paramref name="fps"/> and <paramref name="skillLevel"/>
    /// as <c>--fps</c> and <c>--bot-skill</c> give them.</summary>
    public static int Run(int? fps = null, string skillLevel = BotSkill.DefaultLevel)
    {
        var data = DataFolder.Default();
        DataFolder.Prepare(data);
        var assets = AssetFolder.Find();
        BotSkill? skill = null;
        using (var loggers = CreateLoggers())
        {
            var logger = loggers.CreateLogger("Mortival");
            if (assets == null)
                logger.LogError("No assets folder found next to the program or above it; set MORTIVAL_ASSETS.");
            else
                skill = BotCommand.LoadSkill(assets, skillLevel, error => logger.LogError("{Error}", error));
        }
        if (assets == null || skill == null)
            return 1;
        var local = Task.Run(() => LocalGame.Start(data, assets, skill));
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

    private static async Task<GameWindow.Server> ServerOf(Task<LocalGame> local) => (await local.ConfigureAwait(false)).Window;

    private static ILoggerFactory CreateLoggers() => LoggerFactory.Create(logging =>
        ServeCommand.ConfigureLogging(logging.AddFilter("Mortival.Bot", Microsoft.Extensions.Logging.LogLevel.Warning)));

    /// <summary>
    /// The game server this window plays on (its own, or the one another <c>mortival</c> of this data folder
    /// runs, taken over when that one closes) and the bot opponent, with the loggers of both. The addresses are
    /// read from any thread; they change only at a takeover.
    /// </summary>
    private sealed class LocalGame
    {
        private readonly ILoggerFactory _loggers;
        private readonly ILogger _logger;
        private readonly string _data;
        private readonly string _portsFile;
        private readonly BotAccount _account;
        private readonly BotOpponent _bot;
        private readonly CancellationTokenSource _closing = new();
        private readonly Thread? _watch;
        private LocalServer? _own;
        private volatile Where _where;

        private LocalGame(ILoggerFactory loggers, ILogger logger, string data, LocalServer? own, LocalPorts ports, string assets, BotSkill skill)
        {
            _loggers = loggers;
            _logger = logger;
            _data = data;
            _portsFile = Path.Combine(data, PortsFileName);
            _own = own;
            _where = new Where(ports, this);
            _account = BotAccount.Claim(data, new LoggerLogSink(loggers.CreateLogger("Mortival.Bot")));
            var botOptions = new BotOptions(ports.Server, _where.Relay, 1, null, new LinkShape(), false)
            {
                Threads = 1,
                Kind = Game.PlayerKind.PeopleOnlyBot,
                Skill = skill,
                NamePrefix = _account.NamePrefix,
                Password = _account.Password,
                // Its summary is not shown: its end does not wait for the books.
                EscrowWait = TimeSpan.Zero,
                Where = () => (_where.Ports.Server, _where.Relay),
            };
            _bot = new BotOpponent(botOptions, assets, new LoggerLogSink(loggers.CreateLogger("Mortival.Bot")), logger);
            if (own == null)
            {
                _watch = new Thread(Watch) { IsBackground = true, Name = "mortival-local-watch" };
                _watch.Start();
            }
        }

        /// <summary>The game server and relay the window plays on now.</summary>
        public GameWindow.Server Window => _where.Window;

        public LocalPorts Ports => _where.Ports;

        /// <summary>Finds or starts the server and starts the bot; a server that cannot start is logged with what
        /// to do, and thrown as an <see cref="InvalidOperationException"/> with the reason.</summary>
        public static LocalGame Start(string data, string assets, BotSkill skill)
        {
            var loggers = CreateLoggers();
            var logger = loggers.CreateLogger("Mortival");
            var ports = LocalPorts.Read(Path.Combine(data, PortsFileName));
            if (ports != null && ports.IsAlive())
            {
                logger.LogInformation("Playing on the game server already running at {Server} (relay {Relay})", ports.Server, ports.Relay);
                return new LocalGame(loggers, logger, data, null, ports, assets, skill);
            }
            LocalServer own;
            try
            {
                own = StartOwn(data, loggers, logger);
            }
            catch (InvalidOperationException)
            {
                loggers.Dispose();
                throw;
            }
            return new LocalGame(loggers, logger, data, own, own.Ports, assets, skill);
        }

        // Starts this process's servers on the data folder's database and writes where they listen.
        private static LocalServer StartOwn(string data, ILoggerFactory loggers, ILogger logger)
        {
            var database = Path.Combine(data, "gameserver.db");
            LocalServer own;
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
                throw new InvalidOperationException($"the local game server did not start ({ex.Message})", ex);
            }
            AtomicFile.WriteAllText(Path.Combine(data, PortsFileName), own.Ports.ToJson());
            logger.LogInformation("Game server at {Server}, device registry at {Registry}, relay at {Relay}", own.Ports.Server, own.Ports.Registry, own.Ports.Relay);
            return own;
        }

        // A window playing on another's servers: once they are gone (their window closed, its record removed, or
        // its process ended) this one runs them, or moves to those another window of the folder runs by then.
        private void Watch()
        {
            while (!_closing.Token.WaitHandle.WaitOne(WatchInterval))
            {
                var written = LocalPorts.Read(_portsFile);
                if (written != null && written.Pid != Environment.ProcessId && written == _where.Ports && written.IsRunning())
                    continue;
                // Its record gone, the window that runs them is closing: it plays the matches on its relay out (this
                // window's among them) and then frees the database, which one server holds at a time.
                if (written == null && _where.Ports.IsRunning())
                    continue;
                try
                {
                    using var takeover = TakeoverLock();
                    written = LocalPorts.Read(_portsFile);
                    if (written != null && written.Pid != Environment.ProcessId && written.IsAlive())
                    {
                        if (written != _where.Ports)
                            MoveTo(written);
                        continue;
                    }
                    _logger.LogInformation("The game server this window played on has closed: this window runs it now");
                    var own = StartOwn(_data, _loggers, _logger);
                    lock (this)
                    {
                        if (_closing.IsCancellationRequested)
                        {
                            own.Stop(_logger, TimeSpan.Zero);
                            return;
                        }
                        _own = own;
                    }
                    MoveTo(own.Ports);
                    return;
                }
                catch (Exception ex) when (ex is IOException or InvalidOperationException)
                {
                    // Another window is taking over, or the start failed (logged): look again.
                }
            }
        }

        private void MoveTo(LocalPorts ports)
        {
            _where = new Where(ports, this);
            _logger.LogInformation("Now playing on the game server at {Server} (relay {Relay})", ports.Server, ports.Relay);
        }

        private FileStream TakeoverLock()
        {
            var path = Path.Combine(_data, TakeoverLockName);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (true)
            {
                try
                {
                    return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException) when (DateTime.UtcNow < deadline && !_closing.IsCancellationRequested)
                {
                    Thread.Sleep(50);
                }
            }
        }

        /// <summary>Stops the bot, which first plays out and reports a match under way (the window may have closed in
        /// the middle of it), then what this process started, once the matches other windows play on it have ended.</summary>
        public void Stop()
        {
            LocalServer? own;
            lock (this)
            {
                _closing.Cancel();
                own = _own;
            }
            _watch?.Join();
            // Only this process's own record goes (a later instance may have written its own meanwhile): at once,
            // so another window of the folder takes the servers over while this one plays out.
            if (own != null && LocalPorts.Read(_portsFile)?.Pid == Environment.ProcessId)
                File.Delete(_portsFile);
            _bot.Stop();
            _account.Dispose();
            own?.Stop(_logger, BotOpponent.PlayOutLimit);
            _loggers.Dispose();
        }

        // Where the window and the bot play now: the ports, and the window's view of them.
        private sealed class Where
        {
            public Where(LocalPorts ports, LocalGame game)
            {
                Ports = ports;
                Relay = RelayAddress.Parse(ports.Relay, out _)!;
                Window = new GameWindow.Server(["--server", ports.Server, "--web", ports.Web, "--registry", ports.Registry], Relay)
                {
                    Latest = () => game.Window,
                };
            }

            public LocalPorts Ports { get; }
            public RelayAddress Relay { get; }
            public GameWindow.Server Window { get; }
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

        /// <summary>The process that wrote the file still runs.</summary>
        public bool IsRunning()
        {
            try
            {
                using var process = Process.GetProcessById(Pid);
                return !process.HasExited;
            }
            catch (ArgumentException)
            {
                return false;
            }
        }

        /// <summary>The process that wrote the file still runs and its game server answers on the address.</summary>
        public bool IsAlive()
        {
            if (!IsRunning())
                return false;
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
    internal sealed class LocalServer(GameServerHost server, RelayServer relay, LocalPorts ports) : IAsyncDisposable
    {
        public LocalPorts Ports { get; } = ports;

        public RelayServer Relay => relay;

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
                // Only this machine's windows play here.
                var relayPort = relay.Start(0, IPAddress.Loopback);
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

        /// <summary>Stops, once no room of the relay holds a match (two members) or after <paramref name="limit"/>:
        /// the windows that moved on play their matches under way out here.</summary>
        public void Stop(ILogger logger, TimeSpan limit)
        {
            var waited = Stopwatch.StartNew();
            if (relay.FullRooms > 0)
                logger.LogInformation("Waiting for the matches under way on this relay to end (at most {Seconds:0} s)", limit.TotalSeconds);
            while (relay.FullRooms > 0 && waited.Elapsed < limit)
                Thread.Sleep(100);
            DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        public async ValueTask DisposeAsync()
        {
            relay.Dispose();
            await server.DisposeAsync();
        }
    }
}
