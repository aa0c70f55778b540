using Mortival.Engine;
using Mortival.Game;
using Mortival.Realtime;
using Mortival.Realtime.Transports;
using Mortival.Relay;
using Xunit;

namespace Mortival.Testing;

/// <summary>
/// One game client for tests: a headless host with the match templates and the match scene core on a realtime
/// client. <see cref="Solo"/> gives a client alone in its room of an in-memory relay that runs on the host's own
/// clock, so a test steps the host frame by frame and every call, property and clock reading still travels
/// through the relay. Two clients in one room are a <see cref="TwoClients"/>.
/// </summary>
public sealed class GameClient
{
    public const string Version = "_PRODUCT_MORTIVAL_1.0.0";

    public GameClient(HeadlessHost host, RealtimeClient realtime, Action<World>? templates = null, Func<string, SkeletonData?>? rigs = null)
    {
        Host = host;
        host.Run(() =>
        {
            NetworkService.Of(host.Context).Attach(realtime);
            MatchTemplates.Register(host.World, rigs ?? GameAssets.TryRig);
            templates?.Invoke(host.World);
            Caller = MatchSceneCore.Build(host.World);
        });
    }

    /// <summary>A client on its own host, alone in a room named "solo" of an in-memory relay on the host's clock;
    /// connecting and creating the room take frames of no time, so the host's clock still reads its start. Its
    /// level builder builds nothing: the test adds the level it needs.</summary>
    public static GameClient Solo(Func<string, SkeletonData?>? rigs = null, ILogSink? log = null, Action<World>? templates = null)
    {
        var host = new HeadlessHost(log: log);
        var time = new HostClockTime(host.Clock);
        var network = new InMemoryNetwork(time);
        var relay = new RelayServer(null, null, time);
        relay.Start(network.CreateServerTransport());
        // First in every frame, as a remote relay would have answered by then.
        host.Context.Stages.Input += relay.Service;
        var c = new GameClient(host, new RealtimeClient(network.CreateClientTransport, time), templates, rigs);
        c.Run(() =>
        {
            // The test adds the level it needs; the builder would otherwise build the scene's own on joining.
            if (host.World.FindActive<QXOnlineLevelBuilder>() is { } builder)
                builder.m_lvlName = [];
            c.Net.NickName = "solo_1";
            Assert.True(c.Net.Connect(Version));
        });
        c.StepUntil(() => c.Net.IsConnectedAndReady && c.Net.ServerTimestamp != 0, "connected");
        c.Run(() => Assert.True(c.Net.CreateRoom("solo", new RoomOptions { MaxPlayers = 2 })));
        c.StepUntil(() => c.Net.InRoom, "in its room");
        return c;
    }

    public HeadlessHost Host { get; }
    public QXNetWorkClassCaller Caller { get; private set; } = null!;
    public QXGameSyncManagerBase Clock => Caller.m_gsyncManager!;
    public QXNetworkRoomTimer RoomTimer => Caller.m_nwRoomTimer!;
    public NetworkService Net => NetworkService.Of(Host.Context);
    public QXLevel? Level => Host.Run(() => QXLevel.I);

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> func) => Host.Run(func);

    /// <summary>Steps frames of no time until <paramref name="condition"/> holds inside this client: for what
    /// only waits on the relay of a solo client.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 100)
    {
        for (var i = 0; i < maxFrames && !Run(condition); i++)
            Host.Step(0f);
        Assert.True(Run(condition), $"timed out waiting for: {what}");
    }

    /// <summary>Solo: stamps the room so that the room clock reads <paramref name="roomTimeMs"/> now, waits for the
    /// stamp to come back from the relay (frames of no time) and makes the match clock ready.</summary>
    public void ReadyAt(int roomTimeMs)
    {
        var stamp = Run(() => unchecked(Net.ServerTimestamp - roomTimeMs));
        Run(() => Net.SetRoomProperty(QXNetworkRoomTimer.StartTimeKey, stamp));
        StepUntil(() => RoomTimer.IsRoomTimeSet && RoomTimer.roomStartTimestamp == stamp, "the room stamp");
        Run(Clock.ReadyToPlay);
    }

    /// <summary>A level of <paramref name="entries"/> created as the room's object.</summary>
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

    /// <summary>Adds an object with the component <typeparamref name="T"/> to the world.</summary>
    public T Add<T>(string name)
        where T : Component, new() =>
        Run(() =>
        {
            var obj = new SceneObject(name);
            var c = obj.AddComponent<T>();
            Host.World.Add(obj);
            return c;
        });

    /// <summary>Solo: leaves the room (frames of no time), for what a client outside a room does.</summary>
    public void LeaveRoom()
    {
        Run(() => Assert.True(Net.LeaveRoom()));
        StepUntil(() => !Net.InRoom, "out of the room");
    }

    /// <summary>Steps frames of <paramref name="dt"/> until the match has started (solo, own clock).</summary>
    public void StepUntilStarted(float dt = 0.02f)
    {
        Assert.True(Host.RunUntil(() => Clock.IsGameStarted, 10, dt), "the match did not start");
    }
}
