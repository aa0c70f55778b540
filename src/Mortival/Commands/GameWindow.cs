using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Mortival.Engine;
using Mortival.Engine.Desktop;
using Mortival.Game;
using Mortival.Realtime;
using Mortival.Realtime.Transports;

namespace Mortival.Cli.Commands;

/// <summary>
/// The game's window, starting at the login scene "ZEPLogin": the game-server settings of the data folder and
/// the command line, the deep-link socket (so <c>mortival --deeplink</c> reaches this game), the link handler's
/// desktop entry on the first run (not over another install's), and a link to take at once when the game was
/// started by one. After the login it opens the match scene "IngameScene", whose matches are played through the
/// relay given.
/// </summary>
internal static class GameWindow
{
    /// <summary>Marks, in the data folder, that the first run has written the desktop entry.</summary>
    public const string FirstRunMark = "desktop_entry_written";

    /// <summary>The game server to play on: its command-line options (<c>--server</c>, <c>--web</c>,
    /// <c>--registry</c>, <c>--server-certificate</c>) and the relay (null: the one beside the game server).
    /// <see cref="Latest"/>, when set, gives where they are now, for servers that may move while the window is
    /// open (another window's, taken over when it closes): read from any thread.</summary>
    public sealed record Server(IReadOnlyList<string> SettingsArgs, RelayAddress? Relay)
    {
        public Func<Server>? Latest { get; init; }

        public Server Now => Latest?.Invoke() ?? this;
    }

    public static int Run(IReadOnlyList<string> settingsArgs, string? deepLink, RelayAddress? relay = null, int? fps = null) =>
        Run(Task.FromResult(new Server(settingsArgs, relay)), deepLink, fps);

    /// <summary>
    /// Runs the window until it closes. <paramref name="server"/> may still be starting: the window and the login
    /// screen do not wait for it, the game's requests do; one that fails closes the window with its reason (exit 1).
    /// With <paramref name="fps"/> the window draws at most that many frames a second and does not wait for the
    /// display; without it, it waits for the display and draws at most at its refresh rate.
    /// </summary>
    public static int Run(Task<Server> server, string? deepLink, int? fps = null)
    {
        // Made beside the window's own start (25-30 ms); a line logged before it is there waits for it.
        var loggers = Task.Run(() => LoggerFactory.Create(b => b
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            })
            .SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information)));
        try
        {
            return Run(server, deepLink, fps, new PendingLogger(loggers.ContinueWith(t => t.GetAwaiter().GetResult().CreateLogger("mortival"),
                TaskContinuationOptions.ExecuteSynchronously)));
        }
        finally
        {
            loggers.GetAwaiter().GetResult().Dispose();
        }
    }

    private static int Run(Task<Server> server, string? deepLink, int? fps, ILogger logger)
    {
        var sink = new LoggerLogSink(logger);
        using var netLog = LiteNetLog.Attach((level, line) =>
            sink.Write(level is LiteNetLib.NetLogLevel.Error or LiteNetLib.NetLogLevel.Warning ? Engine.LogLevel.Warning : Engine.LogLevel.Debug, line));
        var assets = AssetFolder.Find();
        if (assets == null)
        {
            logger.LogError("No assets folder found next to the program or above it; set MORTIVAL_ASSETS.");
            return 1;
        }
        var context = new EngineContext(SystemClock.Instance, sink) { AssetsPath = assets };
        if (SecretStores.ForThisDevice(context.DataPath) is { } secrets)
            context.SetService(secrets);
        var settings = SettingsOf(server, context.DataPath, sink);
        GameServerSettings.InstallWhenKnown(context, settings);
        // A connection is made only after a login, which needs the server: by then both are known.
        using var realtime = new RealtimeClient(() =>
            (server.GetAwaiter().GetResult().Now.Relay ?? DefaultRelay(settings.GetAwaiter().GetResult())).CreateTransport());
        context.Platform.Paused += realtime.Pause;
        context.Platform.Resumed += realtime.Resume;
        context.Run(() =>
        {
            NetworkService.Of(context).Attach(realtime);
            MatchTemplates.Register(context.World, GameAssets.TryRig);
            IngameScene.Register(context.World);
            LoginScene.Register(context.World);
        });
        // It runs the desktop's own tools (processes): beside the window, which does not need it.
        var desktopEntry = Task.Run(() => InstallDesktopEntryOnFirstRun(context.DataPath, sink));

        using var links = DeepLinkInbox.Listen(context);
        if (deepLink != null)
            context.Service<DeepLinkInbox>().Post(deepLink);
        using var host = new DesktopHost(context, new DesktopHostOptions
        {
            Title = "Mortival",
            AssetsPath = assets,
            PreloadImages = LoginScene.OpeningPictures,
            VSync = fps == null,
            MaxFrameRate = fps,
        });
        // Ctrl+C and SIGTERM close the window as its close button does, so what the caller started stops in order.
        var closeAsked = 0;
        void AskToClose(PosixSignalContext signal)
        {
            signal.Cancel = true;
            Volatile.Write(ref closeAsked, 1);
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToClose);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToClose);
        host.Started += _ => context.World.LoadScene(LoginScene.Name);
        var exitCode = 0;
        Server? playingOn = null;
        host.FrameDrawn += h =>
        {
            if (server.IsCompletedSuccessfully && server.Result.Latest != null)
                playingOn = MoveWhenMoved(context, realtime, playingOn ??= server.Result.Now, sink);
            if (server.IsFaulted && exitCode == 0)
            {
                logger.LogError("Closing: {Reason}.", server.Exception.GetBaseException().Message);
                exitCode = 1;
                h.Exit();
            }
            if (Volatile.Read(ref closeAsked) == 1)
                h.Exit();
            if (h.FramesDrawn == 1)
                logger.LogInformation("Login screen shown {Ms:0} ms after the process started", h.TimeToFirstFrame!.Value.TotalMilliseconds);
        };
        host.Run();
        desktopEntry.GetAwaiter().GetResult();
        return exitCode;
    }

    // Read on the calling thread when the server is known at once, so that what is wrong with the settings is
    // logged before the window opens.
    private static Task<GameServerSettings> SettingsOf(Task<Server> server, string dataPath, ILogSink sink) =>
        server.IsCompletedSuccessfully
            ? Task.FromResult(GameServerSettings.Load(dataPath, server.Result.SettingsArgs, sink))
            : server.ContinueWith(t => GameServerSettings.Load(dataPath, t.GetAwaiter().GetResult().SettingsArgs, sink),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    // Servers that moved: their settings for every request from now on, and a client outside a room leaves the old
    // relay (its next connection goes to the new one); a room under way plays out where it is.
    private static Server MoveWhenMoved(EngineContext context, RealtimeClient realtime, Server playingOn, ILogSink sink)
    {
        var now = playingOn.Now;
        if (ReferenceEquals(now, playingOn))
            return playingOn;
        if (realtime.InRoom)
            return playingOn;
        context.Run(() =>
        {
            GameServerSettings.Install(context, GameServerSettings.Load(context.DataPath, now.SettingsArgs, sink));
            realtime.Disconnect();
        });
        return now;
    }

    /// <summary>Without <c>--relay</c>: the relay <c>mortival serve</c> runs beside the game server.</summary>
    private static RelayAddress DefaultRelay(GameServerSettings settings) =>
        new(Uri.TryCreate(settings.BaseUrl, UriKind.Absolute, out var uri) ? uri.Host : "127.0.0.1", RelayAddress.DefaultPort);

    /// <summary>On the first run in <paramref name="dataPath"/>, the link handler's entry in the user's applications
    /// folder (or <paramref name="applicationsFolder"/>, where no default handler is set), unless another install's
    /// is there: then every run looks again, and takes the links once that install is gone.</summary>
    internal static void InstallDesktopEntryOnFirstRun(string dataPath, ILogSink sink, string? applicationsFolder = null)
    {
        var mark = Path.Combine(dataPath, FirstRunMark);
        if (File.Exists(mark) || !OperatingSystem.IsLinux())
            return;
        if (DesktopEntry.InstallUnlessTaken(sink, applicationsFolder))
            AtomicFile.WriteAllText(mark, (applicationsFolder ?? DesktopEntry.ApplicationsFolder()) + "\n");
    }
}
