using Mortival.Engine;
using Mortival.Game.Tests.Effects;
using Mortival.Testing;

namespace Mortival.Game.Tests.Match.Support;

/// <summary>The two-client rooms the match tests start from, built on <see cref="TwoClients"/> with the test rig.</summary>
internal static class Pairs
{
    public const string MatchLevel = "TestMatchLevel";
    public const string PlayerLevel = "TestLevel";

    /// <summary>Two clients in one room (the test rig for zombies).</summary>
    public static TwoClients Room(TwoClientsOptions? options = null) =>
        new((options ?? new TwoClientsOptions()) with { Rigs = ZombieTestRig.Provider });

    /// <summary>Two clients with their players and a level of <paramref name="entries"/> created by the master's
    /// level builder as a room object; both match clocks started from the master's room stamp. <paramref name="setup"/>
    /// runs on each client (the master first) before it connects; with <paramref name="udpRelay"/> the clients reach
    /// that relay over UDP in real time instead of the in-memory one.</summary>
    public static TwoClients Match(LevelTemplates.Entry[] entries, int latencyMs = 40, int masterFrameMs = 16, int otherFrameMs = 25,
        ILogSink? masterLog = null, ILogSink? otherLog = null, Action<GameClient>? setup = null, (string Host, int Port)? udpRelay = null)
    {
        var m = Room(new TwoClientsOptions
        {
            UdpRelay = udpRelay,
            LatencyMs = latencyMs,
            MasterFrameMs = masterFrameMs,
            OtherFrameMs = otherFrameMs,
            MasterLog = masterLog,
            OtherLog = otherLog,
            Templates = w => w.RegisterTemplate(MatchLevel, () => LevelTemplates.Build(MatchLevel, entries)),
            Setup = c =>
            {
                c.Run(() => c.Host.World.FindActive<QXOnlineLevelBuilder>()!.m_lvlName = [MatchLevel]);
                setup?.Invoke(c);
            },
        });
        m.SpawnPlayers();
        m.RunUntil(() => m.Both.All(c => c.Run(() => QXLevel.I != null)), "the level on both");
        m.StartMatch();
        return m;
    }

    /// <summary>Two clients at 20 ms frames, each with its "TestPlayer" (the master's at (-2, 2), the other's at
    /// (2, 2)) and the player and effect templates; with <paramref name="level"/> entries the master also creates
    /// that level as the room's object and both matches are started and their zombies spawned.</summary>
    public static TwoClients Players(int latencyMs, Action<World>? templates, params LevelTemplates.Entry[] level)
    {
        var m = Room(new TwoClientsOptions
        {
            LatencyMs = latencyMs,
            MasterFrameMs = 20,
            OtherFrameMs = 20,
            Templates = w =>
            {
                PlayerTemplates.Register(w);
                EffectScene.RegisterTemplates(w);
                templates?.Invoke(w);
                w.RegisterTemplate(PlayerLevel, () => LevelTemplates.Build(PlayerLevel, level));
            },
        });
        if (level.Length > 0)
            m.Master.Run(() => Assert.NotNull(m.Master.Net.InstantiateRoomObject(PlayerLevel, Vec3.Zero)));
        m.SpawnPlayers(new Vec3(-2, 2, 0), new Vec3(2, 2, 0));
        if (level.Length > 0)
        {
            m.StartMatch();
            m.RunUntil(() => m.Both.All(c => c.Run(() => QXLevel.I!.m_zombies.Count) == level.Length), "the zombies spawned on both");
        }
        return m;
    }

    public static TwoClients Players(Action<World>? templates = null, params LevelTemplates.Entry[] level) =>
        Players(0, templates, level);

    /// <summary>Each client credits the master's player <paramref name="master"/> points and the other's
    /// <paramref name="other"/>, as its kill handlers do for the kills both see.</summary>
    public static void Credit(this TwoClients m, int master, int other)
    {
        foreach (var c in m.Both)
        {
            var (pm, pc) = m.Players(c);
            c.Run(() =>
            {
                pm.AddScore(master);
                pc.AddScore(other);
            });
        }
    }

    /// <summary>The crosshair shot of <paramref name="c"/>'s player at the head of <paramref name="slot"/>'s zombie,
    /// through the shot handler: the kill call.</summary>
    public static void KillCall(GameClient c, QXZombieSpawn slot) => c.Run(() =>
    {
        QXNWGameManager.I.LocalPlayer!.Transform.Position = slot.m_activeZombie!.HeadMarker!.Position;
        c.Host.World.FindActive<QXShootHandler>()!.Shoot();
        Assert.True(slot.IsKillSent, "the shot did not send the kill call");
    });

    /// <summary>The first zombie of the level on <paramref name="c"/>.</summary>
    public static QXZombie Zombie(this TwoClients m, GameClient c) => c.Run(() => QXLevel.I!.m_zombies[0]);
}
