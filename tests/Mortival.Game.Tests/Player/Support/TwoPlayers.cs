using Mortival.Engine;
using Mortival.Game.Tests.Effects;
using Mortival.Game.Tests.Match.Support;
using Mortival.Realtime;
using Mortival.Realtime.Transports;
using Mortival.Testing;

namespace Mortival.Game.Tests.Player.Support;

/// <summary>
/// Two game clients in one room of the in-memory relay, each with its own "TestPlayer": A is the master client,
/// B joined second. Optionally a level made of <see cref="LevelEntries"/> is created by A as the room's object
/// and the match is started on both through the room clock.
/// </summary>
internal sealed class TwoPlayers : IDisposable
{
    public const string Version = "_PRODUCT_MORTIVAL_1.0.0";
    public const string LevelName = "TestLevel";

    private TwoPlayers(SimulatedClients sim, MatchClient a, MatchClient b)
    {
        Sim = sim;
        A = a;
        B = b;
    }

    public SimulatedClients Sim { get; }
    public MatchClient A { get; }
    public MatchClient B { get; }

    /// <summary>Joins both clients and spawns their players; with <paramref name="level"/> entries also builds
    /// the level and runs until both match clocks have started.</summary>
    public static TwoPlayers Start(Action<World>? templates = null, params LevelTemplates.Entry[] level) =>
        Start(0, templates, level);

    /// <summary>As <see cref="Start(Action{World}?, LevelTemplates.Entry[])"/>, with every message delayed by
    /// <paramref name="latencyMs"/> one way.</summary>
    public static TwoPlayers Start(int latencyMs, Action<World>? templates, params LevelTemplates.Entry[] level)
    {
        var sim = new SimulatedClients(new InMemoryNetworkOptions { LatencyMs = latencyMs });
        MatchClient Client(string nick)
        {
            var c = new MatchClient(sim.AddHost(20), sim.NewRealtimeClient(), w =>
            {
                PlayerTemplates.Register(w);
                EffectScene.RegisterTemplates(w);
                templates?.Invoke(w);
                w.RegisterTemplate(LevelName, () => LevelTemplates.Build(LevelName, level));
            });
            c.Run(() =>
            {
                c.Net.NickName = nick;
                Assert.True(c.Net.Connect(Version));
            });
            return c;
        }

        var a = Client("alice_a1");
        var b = Client("bob_b2");
        Until(sim, () => a.Run(() => a.Net.IsConnectedAndReady) && b.Run(() => b.Net.IsConnectedAndReady), "both connected");
        a.Run(() => Assert.True(a.Net.CreateRoom("room-1", new RoomOptions { MaxPlayers = 2 })));
        Until(sim, () => a.Run(() => a.Net.InRoom), "A in its room");
        b.Run(() => Assert.True(b.Net.JoinRandomRoom()));
        Until(sim, () => a.Run(() => a.Net.PlayerList.Count) == 2 && b.Run(() => b.Net.InRoom), "B in A's room");

        if (level.Length > 0)
            a.Run(() => Assert.NotNull(a.Net.InstantiateRoomObject(LevelName, Vec3.Zero)));
        a.Run(() => a.Net.Instantiate(PlayerTemplates.TestPlayer, new Vec3(-2, 2, 0)));
        b.Run(() => b.Net.Instantiate(PlayerTemplates.TestPlayer, new Vec3(2, 2, 0)));
        var players = new TwoPlayers(sim, a, b);
        Until(sim, () => players.Local(a) != null && players.Opp(a) != null && players.Local(b) != null && players.Opp(b) != null,
            "both players on both clients");

        if (level.Length > 0)
        {
            a.Run(() => a.RoomTimer.UpdateRoomStartTimestamp());
            a.Run(() => a.Clock.ReadyToPlay());
            b.Run(() => b.Clock.ReadyToPlay());
            Until(sim, () => a.Clock.IsGameStarted && b.Clock.IsGameStarted, "both matches started", 8000);
            Until(sim, () => a.Run(() => QXLevel.I!.m_zombies.Count) == level.Length && b.Run(() => QXLevel.I!.m_zombies.Count) == level.Length,
                "the zombies spawned on both");
        }
        return players;
    }

    public QXTestPlayer? Local(MatchClient c) => c.Run(() => QXNWGameManager.I.LocalPlayer);

    public QXTestPlayer? Opp(MatchClient c) => c.Run(() => QXNWGameManager.I.OppPlayer);

    /// <summary>The first zombie of the level on <paramref name="c"/>.</summary>
    public QXZombie Zombie(MatchClient c) => c.Run(() => QXLevel.I!.m_zombies[0]);

    public void Run(long ms) => Sim.Run(ms);

    public void Dispose() => Sim.Dispose();

    private static void Until(SimulatedClients sim, Func<bool> condition, string what, long maxMs = 5000) =>
        Assert.True(sim.RunUntil(condition, maxMs), $"timed out waiting for: {what}");
}
