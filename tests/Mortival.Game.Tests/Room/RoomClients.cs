using Mortival.Engine;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>
/// Clients of one in-memory relay that run the room state machine themselves: each has its account in the
/// settings store, the network manager and a <see cref="ScreenLog"/>; <see cref="SetOffline"/> forces the
/// device offline through the engine's setting.
/// </summary>
internal sealed class RoomClients : IDisposable
{
    public const string LevelName = "RoomTestLevel";

    public RoomClients(string masterAccount = "alice", string otherAccount = "bob", int latencyMs = 40, LevelTemplates.Entry[]? level = null,
        ILogSink? masterLog = null, ILogSink? otherLog = null, int udpPort = 0)
    {
        var entries = level ?? [];
        var made = 0;
        Pair = new TwoClients(new TwoClientsOptions
        {
            Connect = false,
            UdpRelay = udpPort != 0 ? ("127.0.0.1", udpPort) : null,
            LatencyMs = latencyMs,
            MasterLog = masterLog,
            OtherLog = otherLog,
            Rigs = ZombieTestRig.Provider,
            Templates = w =>
            {
                PlayerTemplates.Register(w);
                w.RegisterTemplate(LevelName, () => LevelTemplates.Build(LevelName, entries));
            },
            Setup = c => Prepare(c, made++ == 0 ? masterAccount : otherAccount, entries.Length > 0),
        });
    }

    public TwoClients Pair { get; }
    public GameClient Master => Pair.Master;
    public GameClient Other => Pair.Other;
    public SimulatedClients Sim => Pair.Sim;
    public Dictionary<GameClient, ScreenLog> Screens { get; } = new();

    public QXNetworkManagerBase Manager(GameClient c) => c.Caller.m_nwManager!;

    public ScreenLog Screen(GameClient c) => Screens[c];

    /// <summary>A third client on the same relay with its own account.</summary>
    public GameClient Third(string account, ILogSink? log = null)
    {
        var c = new GameClient(Sim.AddHost(20, seed: 3, log: log), Sim.NewRealtimeClient(), w => PlayerTemplates.Register(w), ZombieTestRig.Provider);
        Prepare(c, account, false);
        return c;
    }

    public void SetOffline(GameClient c, bool offline) => c.Run(() => c.Host.Context.Platform.ForceOffline = offline);

    private void Prepare(GameClient c, string account, bool withLevel)
    {
        var screens = new ScreenLog(() => Sim.Elapsed);
        Screens[c] = screens;
        c.Run(() =>
        {
            var settings = c.Host.Context.Settings;
            settings.SetString(ZEPHandler._username, account);
            settings.SetString(ZEPHandler._user_id, account[..1] + "1");
            c.Host.World.FindActive<QXOnlineLevelBuilder>()!.m_lvlName = withLevel ? [LevelName] : [];
            MatchSceneCore.AddNetworkManager(c.Caller).m_screens = screens;
        });
    }

    /// <summary>The whole road to a running match: the master searches, finds nothing and creates its room on the
    /// no-room popup's retry (or, without <paramref name="search"/>, creates it at once), the other joins, the master publishes the match id, both press ready.</summary>
    public void PlayToStart(bool search = true)
    {
        PlayToRoomReady(publishMatchId: true, search);
        Other.Run(() => Manager(Other).Ready());
        Master.Run(() => Manager(Master).Ready());
        RunUntil(() => Master.Clock.IsGameStarted && Other.Clock.IsGameStarted, "both matches started", 10_000);
    }

    /// <summary>Up to the ready popups on both: room created and full, players on both, the match id published
    /// (when <paramref name="publishMatchId"/>) and known on the other client.</summary>
    public void PlayToRoomReady(bool publishMatchId, bool search = true)
    {
        RunUntil(Master, () => Master.Net.IsConnectedAndReady, "master connected");
        if (search)
        {
            Master.Run(() => Manager(Master).JoinRandomRoom());
            RunUntil(() => Screen(Master).Saw("show NotFound"), "the no-room popup");
        }
        Master.Run(() => Assert.True(Manager(Master).CreateRoom()));
        RunUntil(Master, () => Master.Net.InRoom, "room created");
        Other.Run(() => Manager(Other).JoinRandomRoom());
        RunUntil(() => Screen(Master).Saw("show SettingToken") && Pair.Both.All(c => Pair.Opp(c)?.PPlayer != null), "room ready, players on both");
        if (!publishMatchId)
            return;
        Master.Run(() =>
        {
            QXNWGameManager.I.MatchID = "match-1";
            Master.RoomTimer.MasterSetMatchID("match-1");
        });
        RunUntil(Other, () => QXNWGameManager.I.MatchID == "match-1", "match id on the other client");
    }

    public void RunUntil(Func<bool> condition, string what, long maxMs = 10_000) => Pair.RunUntil(condition, what, maxMs);

    public void RunUntil(GameClient c, Func<bool> condition, string what, long maxMs = 10_000) => Pair.RunUntil(c, condition, what, maxMs);

    public void Dispose() => Pair.Dispose();
}
