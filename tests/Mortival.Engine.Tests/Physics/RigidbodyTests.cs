/*
 * Checks how a 2D body is integrated against values worked out by hand. Body creates a host with
 * one Rigidbody2D and applies the optional set-up in the same host.Run; the tests then advance
 * time with host.Step. Physics runs in fixed steps of 0.02 s, so a host step of 0.02 gives one
 * fixed step and two of 0.01 make one.
 */
namespace Mortival.Engine.Tests.Physics;

public class RigidbodyTests
{
    private static (HeadlessHost host, Rigidbody2D body) Body(Action<Rigidbody2D>? setUp = null)
    {
        var host = new HeadlessHost();
        Rigidbody2D body = null!;
        host.Run(() =>
        {
            body = host.World.Create("shell").AddComponent<Rigidbody2D>();
            setUp?.Invoke(body);
        });
        return (host, body);
    }

    [Fact]
    public void Gravity_accelerates_and_moves_the_body_once_per_fixed_step()
    {
        var (host, body) = Body();
        host.Step(0.01f, 100); // 1 s = 50 fixed steps
        // 50 x 0.02 x -9.81 = -9.81. The position below comes to about -5.003 instead of the
        // -4.905 of exact free fall, because each step moves the body with the velocity it has
        // just updated.
        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        // Semi-implicit Euler: y = -g dt^2 n(n+1)/2
        Assert.Equal(-9.81f * 0.0004f * 50 * 51 / 2, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_force_acts_for_one_step_an_impulse_at_once_and_torque_turns_the_object()
    {
        var (host, body) = Body(b =>
        {
            b.GravityScale = 0;
            b.Mass = 2;
            b.Inertia = 0.5f;
            b.AngularDrag = 0;
        });
        host.Run(() =>
        {
            body.AddForce(new Vec2(100, 0));                   // 100 / 2 * 0.02 = 1 unit/s
            body.AddForce(new Vec2(0, 4), ForceMode2D.Impulse); // 4 / 2 = 2 units/s now
            body.AddTorque(0.5f, ForceMode2D.Impulse);          // 0.5 / 0.5 = 1 rad/s
        });
        // The impulse shows at once; X is still 0 because the plain force waits for the next fixed
        // step.
        Assert.Equal(new Vec2(0, 2), body.Velocity);
        // Angular velocity is in degrees per second, so 1 rad/s reads as about 57.3.
        Assert.Equal(180f / MathF.PI, body.AngularVelocity, 3);
        host.Step(0.02f);
        Assert.Equal(1f, body.Velocity.X, 4);
        host.Step(0.02f);
        Assert.Equal(1f, body.Velocity.X, 4); // the force was used up
        Assert.Equal(0.04f, body.Transform.Position.X, 4);
        Assert.Equal(2 * 180f / MathF.PI * 0.02f, body.Transform.Rotation, 3);
    }

    [Fact]
    public void Drag_damps_and_inactive_or_static_bodies_stay()
    {
        var (host, body) = Body(b =>
        {
            b.GravityScale = 0;
            b.LinearDrag = 1;
            b.Velocity = new Vec2(10, 0);
        });
        host.Step(0.02f);
        // Drag divides by 1 + drag x dt: 10 / 1.02 = 9.804. Multiplying by 0.98 would give 9.800
        // and fail at three decimals.
        Assert.Equal(10f / 1.02f, body.Velocity.X, 3);
        host.Run(() => body.SceneObject.SetActive(false));
        var x = body.Transform.Position.X;
        host.Step(0.02f, 5);
        // Compared without a tolerance, since the inactive body must not move at all despite the
        // velocity it had.
        Assert.Equal(x, body.Transform.Position.X);
        host.Run(() =>
        {
            body.SceneObject.SetActive(true);
            body.BodyType = RigidbodyType2D.Static;
        });
        host.Step(0.02f, 5);
        Assert.Equal(x, body.Transform.Position.X);
    }
}
