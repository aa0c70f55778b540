using Mortival.Engine;
using Mortival.Realtime;
using Mortival.Game.Tests.Match.Support;
using Mortival.Testing;

namespace Mortival.Game.Tests.Room;

/// <summary>
/// Clients of one in-memory relay that run the room state machine themselves: each has its account in the
/// settings store, the match interface with its popups and notice bar, and the network manager; an exit's scene
/// reload is counted in <see cref="Reloads"/>. <see cref="SetOffline"/> forces the device offline through the
/// engine's setting. With a <c>gameServer</c> the wager popups stay and both clients register and accept the match
/// there, as the match scene does.
/// </summary>
internal sealed class RoomClients : IDisposable
{
    public const string LevelName = "RoomTestLevel";

    public RoomClients(string masterAccount = "alice", string otherAccount = "bob", int latencyMs = 40, LevelTemplates.Entry[]? level = null,
        ILogSink? masterLog = null, ILogSink? otherLog = null, int udpPort = 0, string? gameServer = null)
    {
        _gameServer = gameServer;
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

    private readonly string? _gameServer;

    public TwoClients Pair { get; }
    public GameClient Master => Pair.Master;
    public GameClient Other => Pair.Other;
    public SimulatedClients Sim => Pair.Sim;
    /// <summary>Scene reloads (exits) per client.</summary>
    public Dictionary<GameClient, int> Reloads { get; } = new();

    public QXNetworkManagerBase Manager(GameClient c) => c.Caller.m_nwManager!;

    public static QXUIHandler Ui(GameClient c) => c.Caller.m_uiHandler!;

    /// <summary>The popup <paramref name="popup"/> of <paramref name="c"/> is shown (and not on its way out).</summary>
    public static bool Shown(GameClient c, Func<QXUIHandler, BasePopup?> popup) =>
        c.Run(() => popup(Ui(c)) is { IsShown: true, IsHiding: false });

    /// <summary>The notice bar's text on <paramref name="c"/>, or null while it shows nothing.</summary>
    public static string? Notice(GameClient c) =>
        c.Run(() => QXInformUI.I is { } n && n.SceneObject.ActiveSelf ? n.m_text?.Text : null);

    /// <summary>A third client on the same relay with its own account (over <paramref name="realtime"/> when given).</summary>
    public GameClient Third(string account, ILogSink? log = null, RealtimeClient? realtime = null)
    {
        var c = new GameClient(Sim.AddHost(20, seed: 3, log: log), realtime ?? Sim.NewRealtimeClient(), w => PlayerTemplates.Register(w), ZombieTestRig.Provider);
        Prepare(c, account, false);
        return c;
    }

    public void SetOffline(GameClient c, bool offline) => c.Run(() => c.Host.Context.Platform.ForceOffline = offline);

    /// <summary>A zombie standing at the spawn slot <paramref name="slot"/> (13 to 16 are inside the view) from
    /// <paramref name="at"/> seconds of the match, for a minute.</summary>
    public static LevelTemplates.Entry Stander(int slot, float at = 0.5f) => new(at, slot, ZombieTemplates.Stander01, 0f, Direction.stay, TimeToHide: 60f);

    /// <summary>A point in the view 5 units from <paramref name="p"/> (toward the middle in x, lower): a tap
    /// there is away from a crosshair at <paramref name="p"/>.</summary>
    public static Vec3 AwayFrom(Vec3 p) => p + new Vec3(p.X > 0 ? -4f : 4f, -3f, 0);

    /// <summary>A tap on <paramref name="c"/>'s screen over the world point <paramref name="world"/>, through the
    /// engine's input; it lands at the client's next frame.</summary>
    public static void TapAt(GameClient c, Vec3 world) => c.Run(() => Input.Current.QueueTap(Camera.Main!.WorldToScreen(world)));

    /// <summary>A tap on the HUD's shoot button of <paramref name="c"/>, through the engine's input.</summary>
    public static void TapShootButton(GameClient c) =>
        c.Run(() => Input.Current.QueueTap(Ui(c).GetShootButton()!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center));

    private void Prepare(GameClient c, string account, bool withLevel)
    {
        Reloads[c] = 0;
        c.Run(() =>
        {
            c.Host.World.RegisterScene(QXUIHandler.SceneName, _ => Reloads[c]++);
            // Without a game server the wager popups are left out, so the room's own steps run as in a scene
            // without them (the other client takes the match id at once; the wager flow has its own tests).
            var ui = MatchInterface.Build(c.Host.World, c.Caller);
            if (_gameServer is { } server)
                GameServerSettings.Install(c.Host.Context, new GameServerSettings(server));
            else
                ui.m_popupSettingToken = null;
            c.Host.World.Add(NoticeBarTemplate.Build());
            var settings = c.Host.Context.Settings;
            settings.SetString(ZEPHandler._username, account);
            settings.SetString(ZEPHandler._user_id, account[..1] + "1");
            c.Host.World.FindActive<QXOnlineLevelBuilder>()!.m_lvlName = withLevel ? [LevelName] : [];
            MatchSceneCore.AddNetworkManager(c.Caller);
        });
    }

    /// <summary>The whole road to a running match: the master searches, finds nothing and creates its room on the
    /// no-room popup's retry (or, without <paramref name="search"/>, creates it at once), the other joins, the master publishes the match id, both press ready.</summary>
    public void PlayToStart(bool search = true)
    {
        PlayToRoomReady(publishMatchId: true, search);
        Other.Run(() => Ui(Other).popupReady!.m_BtnReady!.OnClick.Invoke());
        Master.Run(() => Ui(Master).popupReady!.m_BtnReady!.OnClick.Invoke());
        RunUntil(() => Master.Clock.IsGameStarted && Other.Clock.IsGameStarted, "both matches started", 10_000);
    }

    /// <summary>Up to the ready popups on both: room created and full, players on both, the match id published
    /// (when <paramref name="publishMatchId"/>) and known on the other client.</summary>
    public void PlayToRoomReady(bool publishMatchId, bool search = true)
    {
        RunUntil(Master, () => Master.Net.IsConnectedAndReady, "master connected");
        if (search)
        {
            Master.Run(() => Ui(Master).ShowWaitingPopup());
            RunUntil(() => Shown(Master, u => u.popupNotFound), "the no-room popup");
        }
        Master.Run(() => Assert.True(Manager(Master).CreateRoom()));
        RunUntil(Master, () => Master.Net.InRoom, "room created");
        Other.Run(() => Ui(Other).ShowWaitingPopup());
        RunUntil(() => Master.Run(() => Master.Net.CurrentRoom is { IsOpen: false }) && Pair.Both.All(c => Pair.Opp(c)?.PPlayer != null),
            "room ready, players on both");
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
