using Mortival.Engine;
using Mortival.Realtime;

namespace Mortival.Game.Tests.Match.Support;

/// <summary>
/// One game client for match tests: a headless host with the match templates (zombies on the test rig) and the
/// match scene core, either offline (a room of one) or on a realtime client.
/// </summary>
internal sealed class MatchClient
{
    public MatchClient(HeadlessHost host, RealtimeClient? realtime = null, Action<World>? templates = null)
    {
        Host = host;
        host.Run(() =>
        {
            var net = NetworkService.Of(host.Context);
            if (realtime != null)
                net.Attach(realtime);
            else
                net.OfflineMode = true;
            MatchTemplates.Register(host.World, ZombieTestRig.Provider);
            templates?.Invoke(host.World);
            Caller = MatchSceneCore.Build(host.World);
        });
    }

    /// <summary>An offline client on its own host (clock advanced by each frame).</summary>
    public static MatchClient Offline(LogCapture? log = null, Action<World>? templates = null) =>
        new(new HeadlessHost(log: log), null, templates);

    public HeadlessHost Host { get; }
    public QXNetWorkClassCaller Caller { get; private set; } = null!;
    public QXGameSyncManagerBase Clock => Caller.m_gsyncManager!;
    public QXNetworkRoomTimer RoomTimer => Caller.m_nwRoomTimer!;
    public NetworkService Net => NetworkService.Of(Host.Context);
    public QXLevel? Level => Host.Run(() => QXLevel.I);

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> func) => Host.Run(func);

    /// <summary>Offline: stamps the room so that the room clock reads <paramref name="roomTimeMs"/> now, and makes
    /// the match clock ready.</summary>
    public void ReadyOffline(int roomTimeMs)
    {
        Run(() =>
        {
            Net.SetRoomProperty(QXNetworkRoomTimer.StartTimeKey, unchecked(Net.ServerTimestamp - roomTimeMs));
            Clock.ReadyToPlay();
        });
    }

    /// <summary>Offline: a level of <paramref name="entries"/> created as the room's object.</summary>
    public QXLevel AddLevel(params LevelTemplates.Entry[] entries)
    {
        return Run(() =>
        {
            const string name = "TestLevel";
            Host.World.RegisterTemplate(name, () => LevelTemplates.Build(name, entries));
            var obj = Net.InstantiateRoomObject(name, Vec3.Zero)!;
            return obj.GetComponent<QXLevel>()!;
        });
    }

    /// <summary>Adds a recording entity to the match (it registers with the clock before its first step).</summary>
    public RecordingEntity AddRecorder() =>
        Run(() =>
        {
            var obj = new SceneObject("Recorder");
            var e = obj.AddComponent<RecordingEntity>();
            Host.World.Add(obj);
            return e;
        });

    /// <summary>Steps frames of <paramref name="dt"/> until the match has started (offline, own clock).</summary>
    public void StepUntilStarted(float dt = 0.02f)
    {
        Assert.True(Host.RunUntil(() => Clock.IsGameStarted, 10, dt), "the match did not start");
    }
}
