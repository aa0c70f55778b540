using Mortival.Engine;

namespace Mortival.Game.Tests.Match.Support;

/// <summary>
/// Two clients in one room with their player entities and a level of the given slots (created by the master's
/// level builder as a room object), both match clocks started from the master's room stamp.
/// </summary>
internal sealed class MatchPair : IDisposable
{
    public const string LevelName = "TestMatchLevel";
    public const string PlayerTemplate = PlayerTemplates.TestPlayer;

    public MatchPair(LevelTemplates.Entry[] entries, int latencyMs = 40, int masterFrameMs = 16, int otherFrameMs = 25,
        LogCapture? masterLog = null, LogCapture? otherLog = null)
    {
        Room = new RoomPair(latencyMs, masterFrameMs, otherFrameMs, w => Templates(w, entries), masterLog, otherLog,
            setup: c => c.Run(() => c.Host.World.FindActive<QXOnlineLevelBuilder>()!.m_lvlName = [LevelName]));
        foreach (var c in Room.Both)
            c.Run(() => c.Net.Instantiate(PlayerTemplate, Vec3.Zero));
        Room.RunUntil(() => Room.Both.All(c => c.Run(() =>
            QXNWGameManager.I.LocalPlayer != null && QXNWGameManager.I.OppPlayer?.PPlayer != null && QXLevel.I != null)), "players and level");
        Master.Run(Master.RoomTimer.UpdateRoomStartTimestamp);
        Room.RunUntil(() => Other.Run(() => Other.RoomTimer.IsRoomTimeSet) && Master.RoomTimer.roomStartTimestamp != 0
                            && Other.RoomTimer.roomStartTimestamp == Master.RoomTimer.roomStartTimestamp, "room stamp");
        foreach (var c in Room.Both)
            c.Run(c.Clock.ReadyToPlay);
        Room.RunUntil(() => Master.Clock.IsGameStarted && Other.Clock.IsGameStarted, "both started", 8_000);
    }

    public RoomPair Room { get; }
    public MatchClient Master => Room.Master;
    public MatchClient Other => Room.Other;

    /// <summary>The player entities as seen on <paramref name="c"/>: (master's, other's).</summary>
    public (QXTestPlayer M, QXTestPlayer C) Players(MatchClient c) => c.Run(() =>
    {
        var gm = QXNWGameManager.I;
        return c == Master ? (gm.LocalPlayer!, gm.OppPlayer!) : (gm.OppPlayer!, gm.LocalPlayer!);
    });

    /// <summary>The slot of <paramref name="index"/> (in level order) on <paramref name="c"/>.</summary>
    public QXZombieSpawn Slot(MatchClient c, int index) =>
        c.Run(() => QXLevel.I!.SceneObject.GetChild(index).GetComponent<QXZombieSpawn>()!);

    public void WaitForZombie(int index) =>
        Room.RunUntil(() => Room.Both.All(c => Slot(c, index).m_activeZombie.IsAlive()), $"zombie {index} on both");

    private static void Templates(World w, LevelTemplates.Entry[] entries)
    {
        w.RegisterTemplate(LevelName, () => LevelTemplates.Build(LevelName, entries));
    }

    public void Dispose() => Room.Dispose();
}
