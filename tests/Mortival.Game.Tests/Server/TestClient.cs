using System.Diagnostics;
using Mortival.Engine;
using Mortival.Testing;

namespace Mortival.Game.Tests.Server;

/// <summary>
/// One game client on a headless host, pointed at a game server, with a recording listener and log. Frames are
/// stepped in real time so that HTTP replies can arrive between them.
/// </summary>
public sealed class TestClient : IDisposable
{
    private readonly bool _ownsData;

    public TestClient(string baseUrl, string? registryHost = null, string? dataPath = null)
    {
        _ownsData = dataPath == null;
        Host = new HeadlessHost(log: Log, dataPath: dataPath);
        GameServerSettings.Install(Host.Context, new GameServerSettings(baseUrl, registryHost: registryHost ?? GameServerSettings.DefaultRegistryHost));
        Handler = Host.Run(() => ZEPHandler.Instance);
        Listen();
    }

    public RecordingLogSink Log { get; } = new();
    public HeadlessHost Host { get; }
    public ZEPHandler Handler { get; }
    public List<SeenReply> Replies { get; } = new();
    public string DataPath => Host.Context.DataPath;

    /// <summary>The listener that records into <see cref="Replies"/>.</summary>
    public HandleResultListener Recorder => (api, success, json) => Replies.Add(new SeenReply(api, success, json,
        EngineContext.CurrentOrNull == Host.Context, Environment.CurrentManagedThreadId, Host.Time.FrameCount));

    public void Listen() => Handler.m_handleResultListener = Recorder;

    /// <summary>Runs <paramref name="call"/> inside the client, as a screen would inside a frame.</summary>
    public void Do(Action<ZEPHandler> call) => Host.Run(() => call(Handler));

    public void Do(Action call) => Host.Run(call);

    public T Do<T>(Func<T> call) => Host.Run(call);

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="timeoutMs"/> of real time pass.</summary>
    public bool StepUntil(Func<bool> condition, int timeoutMs = 10_000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
                return false;
            Host.Step(1f / 60);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps until the next reply has been seen and returns it.</summary>
    public SeenReply NextReply(int timeoutMs = 10_000)
    {
        var before = Replies.Count;
        Assert.True(StepUntil(() => Replies.Count > before, timeoutMs), "no reply arrived in time");
        return Replies[before];
    }

    /// <summary>Steps until no request of the handler is in flight.</summary>
    public void Settle() => Assert.True(StepUntil(() => Host.Context.Routines.Count == 0), "requests still in flight");

    public void Dispose()
    {
        if (_ownsData && Directory.Exists(DataPath))
            Directory.Delete(DataPath, recursive: true);
    }
}
