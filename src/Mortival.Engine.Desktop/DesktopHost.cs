using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Mortival.Engine.Desktop;

/// <summary>
/// Runs one engine context in a MonoGame window: each MonoGame update feeds the window's input to the engine and
/// runs one engine frame (<see cref="FrameLoop.RunFrame"/>, frame time cut to <see cref="DesktopHostOptions.MaxDeltaTime"/>),
/// then each draw builds the <see cref="DrawList"/> and draws it; a <see cref="FramePacer"/> holds the frames to
/// <see cref="DesktopHostOptions.MaxFrameRate"/>, so a still screen does not draw as fast as the machine can where
/// the driver does not wait for the display. The engine's <see cref="Screen"/> follows the
/// window's size; F11 toggles full screen. The engine's reachability follows the operating system's network state
/// (<see cref="NetworkReachabilityMonitor"/>), and the window minimised or hidden is a pause, shown again a resume
/// (<see cref="PlatformServices"/>). <see cref="Run"/> blocks on the calling thread, which must be the
/// process's main thread, until the window closes.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly HostGame _game;
    private readonly NetworkReachabilityMonitor _reachability = new();
    private readonly ImagePreload _preload;
    private readonly Task<(string Path, FontSystem Fonts)> _font;

    public DesktopHost(EngineContext context, DesktopHostOptions options)
    {
        // First: the pictures decode and the font is looked up (fc-match, a process) and loaded while the window
        // and its graphics are made.
        _preload = new ImagePreload(options.AssetsPath, options.PreloadImages);
        _font = Task.Run(() =>
        {
            var path = SystemFont.Find(options.FontPath);
            return (path, MonoGameDrawBackend.LoadFont(path));
        });
        Context = context;
        Options = options;
        context.Platform.OpenUrlHandler = url => BrowserOpener.Open(url, context.Platform.ReportOpenUrlFailed);
        _reachability.Attach(context.Platform);
        if (options.ForceOffline)
            context.Platform.ForceOffline = true;
        _game = new HostGame(this);
    }

    public EngineContext Context { get; }
    public DesktopHostOptions Options { get; }

    /// <summary>When set, every presented frame is marked in it.</summary>
    public FrameTimeRecorder? FrameTimes { get; set; }

    /// <summary>Average time of each part of a frame since the last reset.</summary>
    public FramePhases Phases { get; } = new();

    /// <summary>Time from the process's start to the end of the first presented frame.</summary>
    public TimeSpan? TimeToFirstFrame { get; internal set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; internal set; }

    /// <summary>Raised on the main thread after each frame was drawn, inside the engine context.</summary>
    public event Action<DesktopHost>? FrameDrawn;

    /// <summary>Raised once the window and graphics exist, before the first engine frame, inside the engine
    /// context: the place to build the first scene.</summary>
    public event Action<DesktopHost>? Started;

    /// <summary>The exception that stopped the host, if any (rethrown by <see cref="Run"/>).</summary>
    internal Exception? Failure { get; set; }

    /// <summary>Opens the window and runs until it is closed or an exit condition of the options is met.</summary>
    public void Run()
    {
        _game.Run();
        if (Failure != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(Failure).Throw();
    }

    /// <summary>Closes the window after the current frame.</summary>
    public void Exit() => _game.Exit();

    internal void RaiseStarted() => Started?.Invoke(this);

    internal void RaiseFrameDrawn() => FrameDrawn?.Invoke(this);

    public void Dispose()
    {
        _game.Dispose();
        _reachability.Dispose();
    }

    private sealed class HostGame : Game
    {
        private const int DefaultFrameRate = 60;

        private readonly DesktopHost _host;
        private readonly GraphicsDeviceManager _graphics;
        private readonly DrawList _drawList = new();
        private readonly DesktopInput _input = new();
        private readonly long _startTimestamp = Stopwatch.GetTimestamp();
        private MonoGameDrawBackend? _backend;
        private MonoGameAudioBackend? _audio;
        private FramePacer? _pacer;
        private KeyboardState _previousKeys;
        private bool _resizing;
        private long _engineTicks, _buildTicks, _submitTicks;
        private bool _exiting;
        private bool _hidden;

        public HostGame(DesktopHost host)
        {
            _host = host;
            var o = host.Options;
            _graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = o.Width,
                PreferredBackBufferHeight = o.Height,
                IsFullScreen = o.FullScreen,
                HardwareModeSwitch = false,
                SynchronizeWithVerticalRetrace = o.VSync,
            };
            IsFixedTimeStep = false;
            IsMouseVisible = o.ShowMouseCursor;
        }

        private EngineContext Ctx => _host.Context;

        protected override void Initialize()
        {
            Window.Title = _host.Options.Title;
            Window.AllowUserResizing = true;
            Window.ClientSizeChanged += OnClientSizeChanged;
            Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
            Window.KeyDown += (_, e) => _input.OnKeyDown(e.Key);
            _input.Pointer = X11Pointer.TryOpen();
            base.Initialize();
        }

        protected override void LoadContent()
        {
            var o = _host.Options;
            var (font, fonts) = _host._font.GetAwaiter().GetResult();
            Ctx.LogSink.Write(LogLevel.Debug, $"Text font: {font}");
            // Labels that fit their text measure it in the font it is drawn with.
            Ctx.SetService<ITextMeasure>(new FontTextMeasure(fonts));
            _backend = new MonoGameDrawBackend(GraphicsDevice, new TextureCache(GraphicsDevice, o.AssetsPath, Ctx.LogSink, _host._preload), fonts)
            {
                KeepBackdrop = o.KeepBackdrop,
            };
            _audio = new MonoGameAudioBackend(o.AssetsPath, Ctx.LogSink);
            Ctx.Service<AudioSystem>().Backend = _audio;
            UpdateScreen();
            _pacer = PacerFor(o, SdlWindowState.RefreshRate(Window.Handle));
            Ctx.LogSink.Write(LogLevel.Debug, _pacer == null
                ? $"Frame rate: no limit, vsync {(o.VSync ? "on" : "off")}"
                : $"Frame rate: at most {_pacer.FramesPerSecond} a second, vsync {(o.VSync ? "on" : "off")}");
            using (Ctx.Enter())
                _host.RaiseStarted();
        }

        protected override void Update(GameTime gameTime)
        {
            if (_exiting)
                return;
            _pacer?.WaitForFrame();
            var o = _host.Options;
            var dt = o.FixedFrameTime ?? (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, o.MaxDeltaTime);
            var keys = Keyboard.GetState();
            if (keys.IsKeyDown(Keys.F11) && !_previousKeys.IsKeyDown(Keys.F11))
                ToggleFullScreen();
            _previousKeys = keys;

            FollowWindow();
            UpdateScreen();
            // From the first frame shown on: the window is created hidden and shown a moment later.
            if (_host.FramesDrawn > 0 && SdlWindowState.IsMinimisedOrHidden(Window.Handle) is { } hidden && hidden != _hidden)
            {
                _hidden = hidden;
                Ctx.Platform.ReportPaused(hidden);
            }
            _input.Poll(Ctx.Service<Input>(), IsActive, Window.ClientBounds);
            var t0 = Stopwatch.GetTimestamp();
            try
            {
                FrameLoop.RunFrame(Ctx, dt);
            }
            catch (Exception e)
            {
                Fail(e);
            }
            _engineTicks = Stopwatch.GetTimestamp() - t0;
            ReportErrors();
            if (o.ExitAfterSeconds > 0 && Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds >= o.ExitAfterSeconds)
                Stop();
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            if (_backend == null || _exiting)
                return;
            using (Ctx.Enter())
            {
                var t0 = Stopwatch.GetTimestamp();
                _drawList.Build(Ctx);
                var t1 = Stopwatch.GetTimestamp();
                _drawList.Submit(_backend);
                _buildTicks = t1 - t0;
                _submitTicks = Stopwatch.GetTimestamp() - t1;
            }
            _host.FramesDrawn++;
            var o = _host.Options;
            if (o.ExitAfterFrames > 0 && _host.FramesDrawn >= o.ExitAfterFrames)
            {
                if (o.ScreenshotPath != null)
                {
                    Screenshot.Save(GraphicsDevice, o.ScreenshotPath);
                    Ctx.LogSink.Write(LogLevel.Info, $"Screenshot saved to {Path.GetFullPath(o.ScreenshotPath)}");
                }
                Stop();
            }
            base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            var t0 = Stopwatch.GetTimestamp();
            base.EndDraw();
            _host.Phases.Add(_engineTicks, _buildTicks, _submitTicks, Stopwatch.GetTimestamp() - t0, _backend?.BackdropCopied == true);
            _host.TimeToFirstFrame ??= DateTime.Now - Process.GetCurrentProcess().StartTime;
            _host.FrameTimes?.Mark();
            using (Ctx.Enter())
            {
                try
                {
                    _host.RaiseFrameDrawn();
                }
                catch (Exception e)
                {
                    Fail(e);
                }
            }
        }

        // Where the driver has vsync the display's beat is the one the pacer keeps too; without it (a virtual
        // screen), the pacer alone keeps the window from drawing as fast as it can.
        private static FramePacer? PacerFor(DesktopHostOptions o, int? refreshRate) => o.MaxFrameRate switch
        {
            0 => null,
            { } fps => new FramePacer(fps),
            null when o.VSync => new FramePacer(refreshRate ?? DefaultFrameRate),
            null => null,
        };

        // Guarded calls are written out in place: a delegate per call would allocate on every frame.
        private void Fail(Exception e)
        {
            _host.Failure ??= e;
            Stop();
        }

        private void Stop()
        {
            _exiting = true;
            Exit();
        }

        private void ReportErrors()
        {
            if (Ctx.World.Errors.Count == 0)
                return;
            foreach (var e in Ctx.World.TakeErrors())
                Ctx.LogSink.Write(LogLevel.Error, $"Exception in {e.Where}: {e.Exception}");
        }

        private void ToggleFullScreen()
        {
            var full = !_graphics.IsFullScreen;
            _graphics.IsFullScreen = full;
            if (full)
            {
                var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
            }
            else
            {
                _graphics.PreferredBackBufferWidth = _host.Options.Width;
                _graphics.PreferredBackBufferHeight = _host.Options.Height;
            }
            _graphics.ApplyChanges();
            Ctx.LogSink.Write(LogLevel.Info, $"Full screen {(full ? "on" : "off")}: window {Window.ClientBounds.Width}x{Window.ClientBounds.Height}");
        }

        private void OnClientSizeChanged(object? sender, EventArgs e) => FollowWindow();

        // The back buffer follows the window's client area. A window system may refuse a size (a full-screen
        // request without a window manager, a tiling manager): what counts is the size the window really got.
        private void FollowWindow()
        {
            var bounds = Window.ClientBounds;
            if (_resizing || bounds.Width <= 0 || bounds.Height <= 0)
                return;
            var pp = GraphicsDevice.PresentationParameters;
            if (pp.BackBufferWidth == bounds.Width && pp.BackBufferHeight == bounds.Height)
                return;
            _resizing = true;
            _graphics.PreferredBackBufferWidth = bounds.Width;
            _graphics.PreferredBackBufferHeight = bounds.Height;
            _graphics.ApplyChanges();
            _resizing = false;
        }

        private void UpdateScreen()
        {
            var pp = GraphicsDevice.PresentationParameters;
            var screen = Ctx.Service<Screen>();
            screen.Width = pp.BackBufferWidth;
            screen.Height = pp.BackBufferHeight;
            Microsoft.Xna.Framework.Input.Touch.TouchPanel.DisplayWidth = pp.BackBufferWidth;
            Microsoft.Xna.Framework.Input.Touch.TouchPanel.DisplayHeight = pp.BackBufferHeight;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _backend?.Dispose();
                _audio?.Dispose();
                _input.Pointer?.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
