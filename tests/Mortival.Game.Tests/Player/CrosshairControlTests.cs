using Mortival.Engine;
using Mortival.Game.Tests.Room;
using Mortival.Testing;

namespace Mortival.Game.Tests.Player;

/// <summary>
/// The crosshair under the player's hands in the real match scene of two clients: a drag on the drag surface
/// moves it with every move while the button is still held, and the movement keys steer it in both control modes.
/// </summary>
public sealed class CrosshairControlTests
{
    [Fact]
    public void A_held_drag_moves_the_crosshair_with_each_move_before_the_release()
    {
        using var r = StartedMatch(joystick: false);
        var m = r.Master;
        var start = Crosshair(m);
        Pointer(m, PointerPhase.Down, start);
        r.Sim.Run(100);
        for (var i = 1; i <= 4; i++)
        {
            var finger = start + new Vec3(0.5f, 0.25f, 0) * i;
            Pointer(m, PointerPhase.Move, finger);
            r.Sim.Run(60);
            Assert.True(m.Run(() => Input.Current.IsPointerHeld(0)));
            AssertNear(finger, Crosshair(m));
        }
        var end = Crosshair(m);
        Pointer(m, PointerPhase.Up, end);
        r.Sim.Run(200);
        AssertNear(end, Crosshair(m));
        // A grab is no shot: the magazine is still full.
        Assert.Equal(5, m.Run(() => m.Caller.m_bulletManager!.m_currentBulletCount));
    }

    [Theory]
    // control mode (true: joystick, false: drag), key held, the way the crosshair goes
    [InlineData(true, Key.D, 1, 0)]
    [InlineData(true, Key.Up, 0, 1)]
    [InlineData(false, Key.D, 1, 0)]
    [InlineData(false, Key.Left, -1, 0)]
    [InlineData(false, Key.W, 0, 1)]
    [InlineData(false, Key.Down, 0, -1)]
    public void The_movement_keys_steer_the_crosshair_in_both_control_modes_and_it_stops_when_they_are_let_go(
        bool joystick, Key key, int dx, int dy)
    {
        using var r = StartedMatch(joystick);
        var m = r.Master;
        var start = Crosshair(m);
        m.Run(() => Input.Current.SetKey(key, true));
        // From rest toward 50 units/s at 2/s: about 1.8 units in 0.2 s, well inside the screen.
        r.Sim.Run(200);
        var moved = Crosshair(m) - start;
        Assert.True(moved.X * dx + moved.Y * dy > 1f, $"moved {moved} with {key}");
        Assert.True(MathF.Abs(moved.X * dy) + MathF.Abs(moved.Y * dx) < 1e-3f, $"moved {moved} across the way of {key}");

        m.Run(() => Input.Current.SetKey(key, false));
        r.Sim.Run(400); // braking at 20/s leaves nothing to see
        var stopped = Crosshair(m);
        r.Sim.Run(300);
        AssertNear(stopped, Crosshair(m), 0.01f);
    }

    private static RoomClients StartedMatch(bool joystick)
    {
        var r = new RoomClients();
        r.Master.Run(() => GameConfig.JoystickControl = joystick);
        r.PlayToStart(search: false);
        // The connecting popup fades out after the start; its backdrop lets the pointer through by then.
        r.Sim.Run(300);
        return r;
    }

    private static Vec3 Crosshair(GameClient c) => c.Run(() => QXNWGameManager.I.LocalPlayer!.Transform.Position);

    private static void Pointer(GameClient c, PointerPhase phase, Vec3 world) =>
        c.Run(() => Input.Current.QueuePointer(phase, 0, Camera.Main!.WorldToScreen(world)));

    private static void AssertNear(Vec3 expected, Vec3 actual, float within = 1e-3f) =>
        Assert.True(Vec2.Distance(expected.XY, actual.XY) < within, $"crosshair at {actual}, expected {expected}");
}
