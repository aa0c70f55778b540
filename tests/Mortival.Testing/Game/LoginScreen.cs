using System.Diagnostics;
using Mortival.Engine;
using Mortival.Game;
using Xunit;

namespace Mortival.Testing;

/// <summary>
/// One client on a headless host running the real login scene "ZEPLogin" on a 1280×720 screen, pointed at a game
/// server. The match scene is a stand-in that only counts its loads; what the game opens in the browser is
/// recorded. Frames are stepped in real time so that HTTP replies arrive between them; the engine clock advances
/// 1/60 s a frame.
/// </summary>
public sealed class LoginScreen : IDisposable
{
    private readonly bool _ownsData;

    public LoginScreen(string baseUrl, string? registryHost = null, string? dataPath = null, Action<EngineContext>? before = null)
        : this(Task.FromResult(new GameServerSettings(baseUrl, registryHost: registryHost ?? GameServerSettings.DefaultRegistryHost)), dataPath, before)
    {
    }

    /// <summary>The login screen with its game server's settings still to come (a game server that is starting).</summary>
    public LoginScreen(Task<GameServerSettings> settings, string? dataPath = null, Action<EngineContext>? before = null)
    {
        _ownsData = dataPath == null;
        Host = new HeadlessHost(log: Log, dataPath: dataPath);
        Host.Run(() =>
        {
            var screen = Host.Context.Service<Screen>();
            (screen.Width, screen.Height) = (1280, 720);
            GameServerSettings.InstallWhenKnown(Host.Context, settings);
            Host.Context.Platform.OpenUrlHandler = url => Opened.Enqueue(url);
            before?.Invoke(Host.Context);
            LoginScene.Register(Host.World);
            Host.World.RegisterScene(QXUIHandler.SceneName, _ => IngameLoads++);
            Host.World.LoadScene(LoginScene.Name);
        });
        Step();
    }

    public RecordingLogSink Log { get; } = new();
    public HeadlessHost Host { get; }
    public System.Collections.Concurrent.ConcurrentQueue<string> Opened { get; } = new();
    public int IngameLoads { get; private set; }
    public string DataPath => Host.Context.DataPath;

    public ZEPLoginHandler Handler => Host.Run(() => Host.World.FindActive<ZEPLoginHandler>()!);
    public WalletDeeplinks Deeplinks => Host.Run(() => Host.World.FindActive<WalletDeeplinks>()!);
    public string Notice => Host.Run(() => QXInformUI.I?.m_text?.Text ?? "");
    public bool Waiting => Host.Run(() => Handler.m_waitingCanvas!.ActiveSelf);
    public bool InMatchScene => Host.Run(() => Host.World.ActiveScene) == QXUIHandler.SceneName;

    public void Step(int frames = 1) => Host.Step(1f / 60, frames);

    public T Run<T>(Func<T> f) => Host.Run(f);

    public void Run(Action a) => Host.Run(a);

    /// <summary>Presses and releases the pointer over the named button, as a click of the user, and steps a frame.</summary>
    public void Click(string path)
    {
        var center = Host.Run(() => Find(path).GetComponent<RectTransform>()!.GetScreenRect().Center);
        Host.Run(() => Input.Current.QueueTap(center));
        // Past the show clip of a popup the click opens, so the next click finds its widgets in place.
        Step(15);
    }

    /// <summary>Clicks into the field and types <paramref name="text"/> ("\t" presses Tab, "\r" Enter).</summary>
    public void Type(string fieldPath, string text)
    {
        Click(fieldPath);
        TypeHere(text);
    }

    /// <summary>Types into the focused field: characters through the text queue, each "\t" as a Tab press.</summary>
    public void TypeHere(string text)
    {
        var parts = text.Split('\t');
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0)
                PressTab();
            if (parts[i].Length == 0)
                continue;
            Host.Run(() => Input.Current.QueueText(parts[i]));
            Step();
        }
    }

    public void PressTab()
    {
        Host.Run(() => Input.Current.SetKey(Key.Tab, true));
        Step();
        Host.Run(() => Input.Current.SetKey(Key.Tab, false));
        Step();
    }

    public SceneObject Find(string path) => Host.Run(() =>
    {
        var parts = path.Split('/');
        var obj = Host.World.FindObject(parts[0]) ?? throw new InvalidOperationException($"no object \"{parts[0]}\"");
        foreach (var p in parts.Skip(1))
            obj = QXHelper.FindChildRecursive(obj, p) ?? throw new InvalidOperationException($"no \"{p}\" under \"{obj.Name}\"");
        return obj;
    });

    /// <summary>Steps frames until <paramref name="condition"/> holds (checked inside the client) or the time runs out.</summary>
    public bool StepUntil(Func<bool> condition, int timeoutMs = 10_000)
    {
        var watch = Stopwatch.StartNew();
        while (!Host.Run(condition))
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
                return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Run(() =>
        {
            foreach (var w in Host.World.FindAllActive<WebViewController>())
                w.webView?.Dispose();
        });
        if (_ownsData && Directory.Exists(DataPath))
            Directory.Delete(DataPath, recursive: true);
    }
}
