/*
 * Opens a desktop window on one of four scenes and can save a screenshot of it or measure its
 * frame times. Create's action checks the options in turn and returns 2 at the first bad one,
 * before any window exists; the rest go into a DemoOptions for Run. Run sets up logging and turns
 * missing or bad assets into exit code 1. RunWindow builds the scene, gives its EngineContext to a
 * DesktopHost and blocks until the host ends. While benchmarking, a FrameDrawn handler moves from
 * warm-up to measuring to exit, through local variables that the report after the loop reads.
 */
using System.CommandLine;
using Microsoft.Extensions.Logging;
using Mortival.Cli.Demo;
using Mortival.Cli.Preview;
using Mortival.Engine;
using Mortival.Engine.Desktop;
using Mortival.Realtime.Transports;

namespace Mortival.Cli.Commands;

/// <summary>`mortival demo`: a window with the scene's background, walking zombies, particles, a crosshair and the
/// frame rate, or with <c>--level</c> a real match of that level played alone; either can also save a screenshot
/// or measure frame times.</summary>
internal static class DemoCommand
{
    // Long enough for the particles, living 2.5 s, to build up to their count before frames are measured.
    private const double BenchWarmUpSeconds = 3.0;
    /// <summary>
    /// One count every 30 drawn frames is enough for a mean and a minimum; counting on each frame
    /// would add its own cost to the times being measured.
    /// </summary>
    private const int ParticleSampleFrames = 30;

    /// <summary>
    /// Most checks here sit in the action and not in validators, since several depend on more than
    /// one option; each prints one message and returns 2.
    /// </summary>
    public static Command Create()
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the window as PNG to FILE after --frames frames, then exit." };
        // The value matters only together with --screenshot; the action passes 0 frames otherwise.
        var frames = new Option<int>("--frames") { Description = "Frames to draw before the screenshot (default 60).", DefaultValueFactory = _ => 60 };
        var bench = new Option<double>("--bench") { Description = "Run SECONDS without vsync, print the frame-time median and 99th percentile, exit." };
        var zombies = new Option<int?>("--zombies") { Description = "Engine demo: number of walking zombies (default 12)." };
        var particles = new Option<int?>("--particles") { Description = "Engine demo: live particles to keep up (default 150)." };
        var level = new Option<string?>("--level")
        {
            Description = $"Play a match of this level alone ({string.Join(", ", PreviewSettings.Levels)}) instead of the engine demo.",
        };
        var relay = new Option<string?>("--relay")
        {
            Description = $"With --level: play through the relay at HOST:PORT (the local one is {RelayAddress.Local}) instead of one inside this process.",
        };
        var menu = new Option<bool>("--menu")
        {
            Description = "Show the match scene's menu (account and settings popups) with a new account on an embedded game server.",
        };
        var match = new Option<bool>("--match")
        {
            Description = $"Show the game's match scene signed in as --user (password in ${MatchWindow.PasswordVariable}) on --server, playing through --relay.",
        };
        var server = new Option<string?>("--server") { Description = "With --match: the game server's base address, e.g. http://127.0.0.1:5080/api/." };
        var certificate = ServerCertificateOption.Create();
        var user = new Option<string?>("--user") { Description = "With --match: the account to sign in with." };
        var autoplay = new Option<bool>("--autoplay") { Description = "With --level: the crosshair aims at zombies and shoots by itself (on with --bench)." };
        var drag = new Option<bool>("--drag") { Description = "With --level: play in the drag mode (the drag surface and the keys) instead of the joystick mode." };
        var show = new Option<string?>("--show")
        {
            Description = $"With --level: stage a screen of the match interface ({string.Join(", ", PreviewShowcase.Screens)}).",
        };
        var longNames = new Option<bool>("--long-names") { Description = "With --show: both players have the longest name sign-up accepts." };
        var assets = new Option<string?>("--assets") { Description = "The assets folder (default: found next to the program or above it)." };
        var font = new Option<string?>("--font") { Description = "A TTF font for the text (default: the system's sans-serif)." };
        var size = new Option<string?>("--size") { Description = "Window size WIDTHxHEIGHT (default 1280x720)." };
        var fullScreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)." };
        var drawBackdrop = new Option<bool>("--draw-backdrop") { Description = "Draw the backdrop in full every frame instead of copying it while it stays the same (to compare)." };

        var command = new Command("demo", "Show the engine demo (background, walking zombies, particles, crosshair, frame rate), or with --level a match of that level played alone.")
        {
            screenshot, frames, bench, zombies, particles, level, menu, match, server, certificate, user, relay, autoplay, drag, show, longNames, assets, font, size, fullScreen, drawBackdrop,
        };
        command.SetAction(parse =>
        {
            // ParseSize answers (0, 0) for text it cannot use, so testing the width alone is
            // enough.
            var (w, h) = ParseSize(parse.GetValue(size));
            if (w <= 0)
            {
                Console.Error.WriteLine($"mortival demo: --size \"{parse.GetValue(size)}\" is not WIDTHxHEIGHT, e.g. 1280x720.");
                return 2;
            }
            string? levelName = null;
            // From here on levelName is what FindLevel returned and not the text as typed; null
            // means that no level was asked for.
            if (parse.GetValue(level) is { } asked)
            {
                levelName = PreviewSettings.FindLevel(asked);
                if (levelName == null)
                {
                    Console.Error.WriteLine($"mortival demo: unknown level \"{asked}\"; the levels are {string.Join(", ", PreviewSettings.Levels)}.");
                    return 2;
                }
            }
            // Counts how many scene choices were made: --level with --menu gives 2 and is refused,
            // while 0 is fine and leads to the engine demo.
            if (new[] { levelName != null, parse.GetValue(menu), parse.GetValue(match) }.Count(x => x) > 1)
            {
                Console.Error.WriteLine("mortival demo: --level, --menu and --match each choose the scene; give one of them.");
                return 2;
            }
            // Read whether or not --match is given, but a missing password is an error only with
            // --match.
            var password = Environment.GetEnvironmentVariable(MatchWindow.PasswordVariable);
            if (parse.GetValue(match) && (parse.GetValue(server) == null || parse.GetValue(user) == null || string.IsNullOrEmpty(password)))
            {
                Console.Error.WriteLine($"mortival demo: --match needs --server URL, --user NAME and the password in ${MatchWindow.PasswordVariable}.");
                return 2;
            }
            RelayAddress? relayAddress = null;
            // relayAddress ends up null both when the option is absent and when its text does not
            // parse; the first half of the condition keeps the absent case out of the error.
            if (parse.GetValue(relay) is { } given && (relayAddress = RelayAddress.Parse(given, out var relayError)) == null)
            {
                Console.Error.WriteLine($"mortival demo: --relay {relayError}");
                return 2;
            }
            var screen = parse.GetValue(show);
            // Staged screens exist only inside a level's match, so a missing level is reported
            // first and an unknown screen name second.
            if (screen != null && (levelName == null || !PreviewShowcase.Screens.Contains(screen)))
            {
                Console.Error.WriteLine(levelName == null
                    ? "mortival demo: --show needs --level."
                    : $"mortival demo: unknown screen \"{screen}\"; the screens are {string.Join(", ", PreviewShowcase.Screens)}.");
                return 2;
            }
            // Comes after the check of the name, so NeedsRival is only asked about a screen that
            // PreviewShowcase lists.
            if (screen != null && relayAddress != null && PreviewShowcase.NeedsRival(screen))
            {
                Console.Error.WriteLine($"mortival demo: --show {screen} needs the relay inside this process, for its rival; leave out --relay.");
                return 2;
            }
            var shot = parse.GetValue(screenshot);
            var benchSeconds = parse.GetValue(bench);
            // Defaults depend on the mode: with --bench 10 and no counts given the engine demo
            // gets 200 zombies and 500 particles instead of 12 and 150, and a level plays itself.
            // Counts that are given win in both modes. A screenshot draws at least 1 frame, even
            // with --frames 0.
            return Run(new DemoOptions
            {
                Screenshot = shot,
                Frames = shot != null ? Math.Max(1, parse.GetValue(frames)) : 0,
                BenchSeconds = benchSeconds,
                Zombies = parse.GetValue(zombies) ?? (benchSeconds > 0 ? 200 : 12),
                Particles = parse.GetValue(particles) ?? (benchSeconds > 0 ? 500 : 150),
                Assets = parse.GetValue(assets),
                Font = parse.GetValue(font),
                Width = w,
                Height = h,
                FullScreen = parse.GetValue(fullScreen),
                KeepBackdrop = !parse.GetValue(drawBackdrop),
                Level = levelName,
                Menu = parse.GetValue(menu),
                Match = parse.GetValue(match),
                Server = parse.GetValue(server),
                ServerCertificate = ServerCertificateOption.Load(parse.GetValue(certificate)),
                User = parse.GetValue(user),
                Password = password,
                Relay = relayAddress,
                Autoplay = parse.GetValue(autoplay) || (levelName != null && benchSeconds > 0),
                DragMode = parse.GetValue(drag),
                Show = screen,
                LongNames = parse.GetValue(longNames),
            });
        });
        return command;
    }

    /// <summary>Runs the demo window; returns the process exit code.</summary>
    public static int Run(DemoOptions options)
    {
        // Disposing the factory on return lets the console logger write out the lines it still has
        // queued, so the last messages are not lost when the process ends.
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            })
            .SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information));
        var logger = loggers.CreateLogger("mortival.demo");
        try
        {
            // The scene and the host are disposed inside RunWindow, so cleanup has already run by
            // the time the catch logs. The filter lets through only faults a user can mend, such
            // as a wrong folder; others keep their stack trace.
            return RunWindow(options, new LoggerLogSink(logger), logger);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or DemoAssetException)
        {
            // The message is passed as an argument and not as the template, so braces in a path
            // are not taken for placeholders.
            logger.LogError("{Message}", e.Message);
            return 1;
        }
    }

    private static int RunWindow(DemoOptions options, ILogSink sink, ILogger logger)
    {
        var assetsPath = FindAssets(options.Assets);
        // Create refuses more than one choice, but Run is public, so for options built elsewhere
        // the order decides: Level, then Menu, then Match. The scene is declared before the host
        // and is therefore disposed after it, when the window no longer uses its context.
        using var scene = options.Level != null ? LevelPreviewScene(options, assetsPath, sink)
            : options.Menu ? MenuShowcase.Create(options, assetsPath, sink)
            : options.Match ? MatchWindow.Create(options, assetsPath, sink)
            : EngineDemoScene(options, assetsPath, sink);
        var context = scene.Context;

        var bench = options.BenchSeconds > 0;
        // Vsync is off for a benchmark, where it would hold frame times to the display's rate, and
        // for a screenshot, which need not wait for the display.
        var hostOptions = new DesktopHostOptions
        {
            Title = scene.Title,
            Width = options.Width,
            Height = options.Height,
            FullScreen = options.FullScreen,
            KeepBackdrop = options.KeepBackdrop,
            AssetsPath = assetsPath,
            FontPath = options.Font,
            ShowMouseCursor = scene.ShowsCursor,
            VSync = !bench && options.Screenshot == null,
            ScreenshotPath = options.Screenshot,
            ExitAfterFrames = options.Frames,
            // A screenshot shows the scene as it is after --frames frames of 1/60 s, however fast the machine draws.
            FixedFrameTime = options.Screenshot != null ? 1f / 60 : null,

        };
        using var host = new DesktopHost(context, hostOptions);
        // A null recorder is also the sign, in the handler and in the report, that no benchmark
        // was asked for.
        var recorder = bench ? new FrameTimeRecorder() : null;
        // The handler has to be attached before host.Run, which raises the event; the scene is
        // loaded only then.
        host.Started += _ => context.World.LoadScene(scene.Name);
        var warmedUp = false;
        var benchStart = 0.0;
        var gen0 = 0;
        var allocated = 0L;
        int particleSamples = 0, particleMin = int.MaxValue;
        long particleSum = 0;
        // Runs after each drawn frame. Without a benchmark it only logs the first frame. With one,
        // it takes a single branch per frame: start measuring, end the run, or sample the
        // particles.
        host.FrameDrawn += h =>
        {
            if (h.FramesDrawn == 1)
                logger.LogInformation("First frame drawn {Ms:0} ms after the process started", h.TimeToFirstFrame!.Value.TotalMilliseconds);
            if (recorder == null)
                return;
            // Both conditions must hold: a level that takes 5 s to start its match is measured
            // from then on and not from 3 s, so its loading stays out of the figures.
            if (!warmedUp && context.Time.TimeSinceStart >= BenchWarmUpSeconds && scene.IsRunning())
            {
                warmedUp = true;
                benchStart = context.Time.TimeSinceStart;
                recorder.Reset();
                h.Phases.Reset();
                // The collection count and allocated bytes are baselines, subtracted after the run
                // so that warm-up does not count.
                gen0 = GC.CollectionCount(0);
                allocated = GC.GetTotalAllocatedBytes();
                // Attached only now, so the recorder sees no frame of the warm-up.
                h.FrameTimes = recorder;
            }
            else if (warmedUp && context.Time.TimeSinceStart - benchStart >= options.BenchSeconds)
            {
                // With --bench 10 and a warm-up that ended at 3.0 s, this is the first frame at or
                // after 13.0 s.
                h.Exit();
            }
            else if (warmedUp && h.FramesDrawn % ParticleSampleFrames == 0)
            {
                var live = context.Run(() => DemoScene.Stats(context.World)).Particles;
                particleSamples++;
                particleSum += live;
                // particleMin starts at int.MaxValue, so the first sample always replaces it; the
                // report shows it only if there was a sample.
                particleMin = Math.Min(particleMin, live);
            }
        };
        host.Run();

        // Read while the scene is still alive: its cleanup runs only when this method returns.
        var summary = context.Run(scene.Summary);
        if (options.Level != null)
            logger.LogInformation("{Summary}", summary);
        if (recorder != null)
        {
            // Invariant formatting keeps the decimal point whatever the machine's culture, so the
            // line can be parsed. The mean is an integer division, so 1499 over 3 samples prints
            // as 499.
            Console.WriteLine(FormattableString.Invariant(
                $"frames {recorder.Count} in {context.Time.TimeSinceStart - benchStart:0.0} s; frame time median {recorder.Median:0.00} ms, p99 {recorder.Percentile(99):0.00} ms; {summary}{(particleSamples > 0 ? $" (while measured: mean {particleSum / particleSamples}, least {particleMin})" : "")}; first frame {host.TimeToFirstFrame?.TotalMilliseconds:0} ms after start"));
            // Closing the window during warm-up leaves the recorder empty, hence the guard against
            // dividing by zero. The byte count covers all threads of the process: 3,000,000 bytes
            // over 600 frames print as 5000.
            var perFrame = recorder.Count > 0 ? (GC.GetTotalAllocatedBytes() - allocated) / recorder.Count : 0;
            Console.WriteLine(FormattableString.Invariant(
                $"per frame: {host.Phases}; {perFrame} bytes allocated, {GC.CollectionCount(0) - gen0} gen0 collections in all"));
        }
        return 0;
    }

    /// <summary>
    /// This scene counts as running at once, so its benchmark waits for the warm-up time alone. It
    /// passes null where the level preview passes its cleanup action.
    /// </summary>
    private static DemoWindowScene EngineDemoScene(DemoOptions options, string assetsPath, ILogSink sink)
    {
        var content = DemoContent.Load(assetsPath);
        var context = new EngineContext(SystemClock.Instance, sink, options.Seed) { AssetsPath = assetsPath };
        // Registers the scene without showing it; the host's Started handler loads it by the same
        // DemoScene.Name.
        context.Run(() => DemoScene.Register(context.World, content, options));
        return new DemoWindowScene(context, DemoScene.Name, "Mortival demo", false, () => true, () =>
        {
            var stats = DemoScene.Stats(context.World);
            return FormattableString.Invariant($"{stats.Zombies} zombies, {stats.Particles} live particles");
        }, null);
    }

    // A match of the level played alone. The client keeps its settings and pending matches in a folder of its
    // own for the run, so the preview never touches the player's.
    private static DemoWindowScene LevelPreviewScene(DemoOptions options, string assetsPath, ILogSink sink)
    {
        // Loaded before the temporary folder is created, so a fault in the assets leaves no folder
        // behind.
        var rigs = PreviewContent.Load(assetsPath);
        // The system picks a unique name, so two previews running at once do not share settings.
        var data = Directory.CreateTempSubdirectory("mortival-preview-").FullName;
        var context = new EngineContext(null, sink, options.Seed, data) { AssetsPath = assetsPath };
        // The clock is built on the context's own Time, which exists only once the context does;
        // hence the null in the constructor and the assignment here, before the session is given
        // the context.
        context.Clock = new SceneClock(context.Time, DateTime.Now);
        var level = options.Level!;
        var session = new PreviewSession(context, new PreviewSettings { Level = level, Autoplay = options.Autoplay, DragMode = options.DragMode, Show = options.Show, LongNames = options.LongNames, Rig = rigs }, options.Relay);
        return new DemoWindowScene(context, PreviewScene.Name, $"Mortival: {level}", true,
            () => PreviewScene.Stats(context.World).Started,
            () =>
            {
                var s = PreviewScene.Stats(context.World);
                return FormattableString.Invariant(
                    $"{level} match {session.MatchNumber}: playing time {s.PlayingTime:0.0} s, score {s.Score}, {s.Zombies} zombies, {s.Particles} live particles");
            },
            () =>
            {
                // The session goes first, because its client keeps its files in this folder;
                // deleting it under a live client could fail or lose a write.
                session.Dispose();
                Directory.Delete(data, recursive: true);
            });
    }

    /// <summary>
    /// Returns an existing folder or throws; Run turns the exception into a logged line and exit
    /// code 1.
    /// </summary>
    private static string FindAssets(string? given)
    {
        // A folder that was named but does not exist is an error; the search is not tried instead,
        // so a typing mistake cannot quietly load other assets.
        if (given != null)
            return Directory.Exists(given)
                ? Path.GetFullPath(given)
                : throw new DirectoryNotFoundException($"The assets folder {Path.GetFullPath(given)} does not exist.");
        return AssetFolder.Find() ?? throw new DirectoryNotFoundException(
            $"No assets folder found: looked for a folder named \"assets\" in {AppContext.BaseDirectory} and the folders above it. " +
            "Pass --assets DIR or set MORTIVAL_ASSETS.");
    }

    /// <summary>
    /// Returns (0, 0) as the sign of unusable text, which no valid size can equal since both sides
    /// must be at least 64.
    /// </summary>
    private static (int W, int H) ParseSize(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return (1280, 720);
        // "1280x720" and "1280X720" both give (1280, 720). "1280x" fails on its empty second part,
        // "800x600x2" has three parts, and "32x720" is too narrow, so those give (0, 0).
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 64 && h >= 64
            ? (w, h)
            : (0, 0);
    }
}
