using Mortival.Engine;
using Mortival.Game.Tests.Room;
using Mortival.Testing;

namespace Mortival.Game.Tests.Shots;

/// <summary>
/// The drag control's shot in the real match scene of two clients: a tap on the drag surface away from the
/// crosshair fires the crosshair shot, so what lies under the crosshair is hit and the kill travels as the kill
/// call, whatever lies under the tap.
/// </summary>
public sealed class DragTapTests
{
    private static readonly LevelTemplates.Entry[] Level = [RoomClients.Stander(14), RoomClients.Stander(16)];

    public enum TapAt { OtherZombiesHead, Sky }

    [Theory]
    [InlineData(TapAt.OtherZombiesHead)]
    [InlineData(TapAt.Sky)]
    public void A_tap_away_from_the_crosshair_hits_what_is_under_the_crosshair(TapAt tapAt)
    {
        var masterLog = new RecordingLogSink();
        using var r = new RoomClients(level: Level, masterLog: masterLog);
        r.PlayToStart(search: false);
        var m = r.Master;
        Assert.False(m.Run(() => GameConfig.JoystickControl));
        r.RunUntil(() => r.Pair.Both.All(c => c.Run(() => QXLevel.I!.m_zombies.Count(z => z.IsAlive())) == 2), "both zombies on both");
        // The connecting popup fades out after the start; its backdrop lets the pointer through by then.
        r.Sim.Run(300);

        var (aimed, other) = (r.Pair.Slot(m, 0), r.Pair.Slot(m, 1));
        var head = m.Run(() => aimed.m_activeZombie!.HeadMarker!.Position);
        var otherHead = m.Run(() => other.m_activeZombie!.HeadMarker!.Position);
        var tap = tapAt == TapAt.OtherZombiesHead ? otherHead : RoomClients.AwayFrom(head);
        Assert.True(Vec2.Distance(head.XY, tap.XY) > 2.5f, "the tap is not away from the crosshair");
        m.Run(() => QXNWGameManager.I.LocalPlayer!.Transform.Position = head);
        RoomClients.TapAt(m, tap);

        r.RunUntil(() => r.Pair.Both.All(c => r.Pair.Slot(c, 0).IsEnded), "the aimed zombie's kill on both");
        r.Sim.Run(300);
        foreach (var c in r.Pair.Both)
        {
            var (pm, pc) = r.Pair.Players(c);
            Assert.Equal((1, 0), c.Run(() => (pm.GetScore(), pc.GetScore())));
            Assert.True(c.Run(() => r.Pair.Slot(c, 1).m_activeZombie.IsAlive()), "the zombie under the tap was hit");
        }
        // The crosshair shot: its kill call, no claim, no bullet hole where the tap landed; the crosshair stayed.
        Assert.Equal(1, masterLog.Count("[QXShootHandler] head shot on"));
        Assert.Equal(0, masterLog.Count("AskOpponentRPC"));
        Assert.Equal(0, m.Run(() => QXNetWorkClassCaller.I!.m_effHandler!.SceneObject.Children.Count(o => o.Name == EffectTemplates.BulletHole)));
        Assert.Equal(head, m.Run(() => QXNWGameManager.I.LocalPlayer!.Transform.Position));
    }
}
