/*
 * Pins down the arithmetic of the joystick mover: clamping, braking and acceleration. StickStep
 * sets the two axes, steps the host by 0.02 s and then calls JoystickMove, so each call is one
 * update of velocity and position. A test may write m_vel first to begin from a known motion, and
 * the expected values follow from moving the velocity a fixed share of the way to its goal.
 */
using Mortival.Engine;

namespace Mortival.Game.Tests.Player;

public class MovementTests
{
    private const float W = ControlScene.HalfWidth;
    private const float H = ControlScene.HalfHeight;

    /// <summary>
    /// The last row lies exactly on both edges and keeps its velocity: an axis stops when the
    /// position had to be pulled back, not when it merely touches.
    /// </summary>
    [Theory]
    // position, clamped position, whether the x and y velocities stop
    [InlineData(1f, 2f, 1f, 2f, false, false)]
    [InlineData(-12f, 0f, -W, 0f, true, false)]
    [InlineData(12f, 7f, W, H, true, true)]
    [InlineData(3f, -9f, 3f, -H, false, true)]
    [InlineData(-W, H, -W, H, false, false)]
    public void Clamp_keeps_the_position_on_screen_and_stops_the_velocity_across_a_touched_edge(
        float x, float y, float cx, float cy, bool stopX, bool stopY)
    {
        var scene = new ControlScene();
        var (pos, vel) = scene.Host.Run(() =>
        {
            var v = new Vec3(3, -4, 0);
            // The velocity goes in by reference and is changed in place; z passes through
            // unclamped.
            var p = Movement.ClampPos(new Vec3(x, y, -2), ref v);
            return (p, v);
        });
        Assert.Equal(cx, pos.X, 3);
        Assert.Equal(cy, pos.Y, 3);
        Assert.Equal(-2f, pos.Z);
        Assert.Equal(stopX ? 0f : 3f, vel.X);
        Assert.Equal(stopY ? 0f : -4f, vel.Y);
    }

    [Fact]
    public void Releasing_the_stick_brakes_at_20_per_second()
    {
        var scene = new ControlScene();
        scene.Movement.m_vel = new Vec3(10, -5, 0);
        scene.StickStep(0f);
        Assert.Equal(new Vec3(6, -3, 0), scene.Movement.m_vel); // 1 - 0.02 × 20 = 0.6
        scene.StickStep(0.004f); // a reading of 0.0008 after the speed of 0.2 counts as released
        // The brake applies again: 6 × 0.6 = 3.6. Together with the next test, which accepts 0.001
        // as a deflection, this places the release threshold between the two readings.
        Assert.Equal(3.6f, scene.Movement.m_vel.X, 4);
    }

    [Fact]
    public void Any_deflection_aims_at_full_speed_and_reversing_pulls_three_times_as_hard_until_the_motion_turns()
    {
        var scene = new ControlScene();
        scene.StickStep(0.005f); // 0.001 after the speed: full speed is the goal
        Assert.Equal(2f, scene.Movement.m_vel.X, 4); // (50 - 0) × 0.02 × 2

        // The share per step is 0.02 × 2 × k, so 0.12 against the motion and 0.04 with it. The
        // velocity goes 10, 2.8, −3.536, −5.395; the sign before the step picks k, so the step
        // that crosses zero still uses 3.
        scene.Movement.m_vel = new Vec3(10, 0, 0);
        scene.StickStep(-1f);
        Assert.Equal(10f - 60f * 0.12f, scene.Movement.m_vel.X, 4); // against the motion: k = 3
        var v = scene.Movement.m_vel.X;
        scene.StickStep(-1f);
        Assert.Equal(v + (-50f - v) * 0.12f, scene.Movement.m_vel.X, 4); // still against it
        v = scene.Movement.m_vel.X;
        Assert.True(v < 0);
        scene.StickStep(-1f);
        Assert.Equal(v + (-50f - v) * 0.04f, scene.Movement.m_vel.X, 4); // with the motion: k = 1
    }

    [Fact]
    public void Crosshair_held_at_the_left_edge_leaves_it_at_once_when_the_stick_turns_right()
    {
        var scene = new ControlScene();
        // Enough steps to reach the edge and be held there. The clamp zeroes the velocity, so the
        // first step to the right starts from rest: 50 × 0.04 = 2 units/s, or 0.04 units in 0.02
        // s.
        for (var i = 0; i < 40; i++)
            scene.StickStep(-1f);
        Assert.Equal(-W, scene.Crosshair.Position.X, 3);
        Assert.Equal(0f, scene.Movement.m_vel.X);

        scene.StickStep(1f);
        Assert.Equal(2f, scene.Movement.m_vel.X, 4);
        Assert.Equal(-W + 0.04f, scene.Crosshair.Position.X, 3);
        Assert.Equal(-1f, scene.Crosshair.Position.Z);
    }
}
