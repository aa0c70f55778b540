using Microsoft.Extensions.Logging;
using Mortival.Engine;
using Mortival.Engine.Desktop;
using Mortival.Game;

namespace Mortival.Cli.Commands;

/// <summary>
/// The game's window, starting at the login scene "ZEPLogin": the game-server settings of the data folder and
/// the command line, the deep-link socket (so <c>mortival --deeplink</c> reaches this game), the link handler's
/// desktop entry on the first run, and a link to take at once when the game was started by one.
/// </summary>
internal static class GameWindow
{
    /// <summary>Marks, in the data folder, that the first run has written the desktop entry.</summary>
    public const string FirstRunMark = "desktop_entry_written";

    public static int Run(IReadOnlyList<string> settingsArgs, string? deepLink)
    {
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            })
            .SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information));
        var logger = loggers.CreateLogger("mortival");
        var sink = new LoggerLogSink(logger);
        var assets = AssetFolder.Find();
        if (assets == null)
        {
            logger.LogError("No assets folder found next to the program or above it; set MORTIVAL_ASSETS.");
            return 1;
        }
        var context = new EngineContext(SystemClock.Instance, sink) { AssetsPath = assets };
        GameServerSettings.Install(context, GameServerSettings.Load(context.DataPath, settingsArgs, sink));
        context.Run(() => LoginScene.Register(context.World));
        InstallDesktopEntryOnFirstRun(context.DataPath, sink);

        using var links = DeepLinkInbox.Listen(context);
        if (deepLink != null)
            context.Service<DeepLinkInbox>().Post(deepLink);
        using var host = new DesktopHost(context, new DesktopHostOptions { Title = "Mortival", AssetsPath = assets });
        host.Started += _ => context.World.LoadScene(LoginScene.Name);
        host.FrameDrawn += h =>
        {
            if (h.FramesDrawn == 1)
                logger.LogInformation("Login screen shown {Ms:0} ms after the process started", h.TimeToFirstFrame!.Value.TotalMilliseconds);
        };
        host.Run();
        return 0;
    }

    private static void InstallDesktopEntryOnFirstRun(string dataPath, ILogSink sink)
    {
        var mark = Path.Combine(dataPath, FirstRunMark);
        if (File.Exists(mark) || !OperatingSystem.IsLinux())
            return;
        if (DesktopEntry.Install(sink))
            AtomicFile.WriteAllText(mark, DesktopEntry.ApplicationsFolder() + "\n");
    }
}
